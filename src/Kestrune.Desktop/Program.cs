using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Framework.UI;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.SceneManagement;
using Kestrune.Screens;

namespace Kestrune.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        bool window = !options.Headless;
        if (window && !DisplayProbe.IsAvailable(out string reason))
        {
            if (options.ScreenshotPath is not null)
            {
                Console.Error.WriteLine($"Cannot take a screenshot: {reason}.");
                return 1;
            }
            Console.WriteLine($"Kestrune: {reason}; running headless instead.");
            window = false;
        }

        using LocalServerLauncher? localServer = LocalServerLauncher.Start(options);
        try
        {
            return window ? RunWindow(options) : RunHeadless(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Kestrune stopped: {e.Message}");
            return 1;
        }
    }

    /// <summary>Registers the scenes and loads the first one, the launcher: the one place the game hooks in.</summary>
    static void StartGame(DesktopOptions options)
    {
        if (!LocalizationManager.LoadBuiltIn()) Debug.LogWarning("No term tables found beside the program: texts show their keys.");
        GameWiring.Install();
        GameWiring.StartDiagnostics(LoadSettings(options));
        SharedScreens.EnsureAll();
        DemoScene.Register();
        if (options.Demo)
        {
            SceneManager.LoadScene(DemoScene.Name);
            return;
        }
        var server = LocalServerLauncher.Current;
        FrontEndStartup.Start(server is null
            ? LauncherSettings.Default
            : new LauncherSettings { GateUrl = server.GateUrl, NoticeUrl = server.NoticeUrl });
    }

    static Kestrune.Session.DiagnosticSettings LoadSettings(DesktopOptions options)
    {
        var warnings = new List<string>();
        var settings = Kestrune.Session.DiagnosticSettings.Load(Kestrune.Session.DiagnosticSettings.DefaultPath(),
            Environment.GetEnvironmentVariable, options.Settings, warnings);
        foreach (string warning in warnings) Debug.LogWarning(warning);
        return settings;
    }

    static int RunWindow(DesktopOptions options)
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = options.ScreenshotPath is not null });
        StartGame(options);
        host.Run(options.Frames, options.ScreenshotPath);
        if (options.ScreenshotPath is not null) Console.WriteLine($"Screenshot written to {Path.GetFullPath(options.ScreenshotPath)}.");
        return 0;
    }

    static int RunHeadless(DesktopOptions options)
    {
        using var host = new HeadlessHost();
        StartGame(options);
        if (options.Frames is int frames)
        {
            host.StepFrames(frames);
            Console.WriteLine($"Ran {frames.ToString(System.Globalization.CultureInfo.InvariantCulture)} frames headless.");
            return 0;
        }

        // No frame count: run in real time until the game quits or Ctrl+C.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        var frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested && !host.Runner.QuitRequested)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step(System.Diagnostics.Stopwatch.GetElapsedTime(last, now));
            last = now;
            stop.Token.WaitHandle.WaitOne(frame);
        }
        host.Runner.Shutdown();
        return 0;
    }
}
