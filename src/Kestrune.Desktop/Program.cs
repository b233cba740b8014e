using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Framework.UI;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.SceneManagement;
using Kestrune.Protocol.Game;
using Kestrune.Screens;

namespace Kestrune.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before anything opens: started in the background, SIGINT would never reach the quit signals.
        Kestrune.LocalServer.InheritedSignals.RestoreSigint(args, "KESTRUNE_DESKTOP_SIGINT_RESTORED");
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

        if (options.LocalMap is not null && !LocalMapStart.MapNames(ContentRoot).Contains(options.LocalMap))
        {
            Console.Error.WriteLine($"There is no map \"{options.LocalMap}\". Maps: {string.Join(", ", LocalMapStart.MapNames(ContentRoot))}.");
            return 2;
        }

        // A loadout with two crafts for one slot would start the round without one of them.
        if (options.LocalCrafts is { } crafts && LocalMapStart.CraftSlots(ContentRoot) is { } slots
            && LocalPlay.LoadoutConflict(crafts, id => slots.GetValueOrDefault(id, CRAFT_SLOT.NONE)) is { } conflict)
        {
            Console.Error.WriteLine($"--crafts cannot be carried together: {conflict}. Name at most one craft per slot.");
            return 2;
        }

        using var log = ClientLog.Attach();
        StartupTimes.Step("the log open");
        using var quit = QuitSignals.Listen();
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

        // A gate named in the settings is the one to use: the program's own server would stand unused.
        if (options.StartLocalServer && GateFromSettings(options) != LauncherSettings.Default)
        {
            Console.WriteLine("Kestrune: the setting GateAddress names the gate, so the local server is not started.");
            options = options with { StartLocalServer = false };
        }
        // PERF: the local server starts while the window opens; the game waits for it before its first scene.
        var serverStart = Task.Run(() => LocalServerLauncher.Start(options));
        try
        {
            return window ? RunWindow(options, quit.Token, serverStart) : RunHeadless(options, quit.Token, serverStart);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Kestrune stopped: {e.Message}");
            return 1;
        }
        finally
        {
            serverStart.GetAwaiter().GetResult()?.Dispose();
        }
    }

    static void AwaitServer(Task<LocalServerLauncher?> serverStart)
    {
        if (serverStart.GetAwaiter().GetResult() is not null) StartupTimes.Step("the local server started");
    }

    /// <summary>The content bundles packed beside the program.</summary>
    static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Registers the scenes and loads the first one, the launcher: the one place the game hooks in.</summary>
    static void StartGame(DesktopOptions options)
    {
        if (!LocalizationManager.LoadBuiltIn()) Debug.LogWarning("No term tables found beside the program: texts show their keys.");
        GameWiring.Install();
        GameWiring.StartDiagnostics(LoadSettings(options));
        ProfilerOverlay.Install(ProfilerOverlay.ShownAtStart, static () => DebugKeys.On);
        Kestrune.Framework.AutoQuality.Install();
        SharedScreens.EnsureAll();
        DebugLogOverlay.Ensure();
        DemoScene.Register();
        if (options.Demo)
        {
            SceneManager.LoadScene(DemoScene.Name);
            return;
        }
        StartupTimes.Step("the game wired");
        StartupTimes.FollowScenes();
        if (options.LocalMap is not null)
        {
            LocalPlay.Class = options.LocalClass ?? CHARACTER_CLASS.SILENT_HUNTER;
            LocalPlay.Crafts = options.LocalCrafts;
            LocalPlay.Dummies = options.LocalDummies;
            LocalMapStart.Start(ContentRoot, options.LocalMap);
            return;
        }
        var server = LocalServerLauncher.Current;
        if (server is not null)
        {
            FrontEndStartup.Start(new LauncherSettings { GateUrl = server.GateUrl, NoticeUrl = server.NoticeUrl });
            return;
        }
        // Never another server in its place unasked: the player hears why and chooses.
        if (LocalServerLauncher.Failure is string why)
        {
            FrontEndStartup.OfferQuit(why, Application.Quit, static () => FrontEndStartup.Start(LauncherSettings.Current));
            return;
        }
        FrontEndStartup.Start(LauncherSettings.Current);
    }

    /// <summary>The gate the settings name, read before anything starts; their warnings come with the full read later.</summary>
    static LauncherSettings GateFromSettings(DesktopOptions options)
    {
        var later = new List<string>();
        var values = Kestrune.Session.ProgramSettings.Read(Kestrune.Session.ProgramSettings.DefaultPath(), Environment.GetEnvironmentVariable,
            options.Settings, LauncherSettings.Names, later);
        return LauncherSettings.From(values, later);
    }

    static Kestrune.Session.DiagnosticSettings LoadSettings(DesktopOptions options)
    {
        var warnings = new List<string>();
        // --debug-keys is the setting DebugKeys given on the command line.
        var commandLine = options.DebugKeys
            ? new Dictionary<string, string>(options.Settings) { [nameof(BattleSettings.DebugKeys)] = "true" }
            : options.Settings;
        var settings = GameWiring.ApplySettings(Kestrune.Session.ProgramSettings.DefaultPath(),
            Environment.GetEnvironmentVariable, commandLine, warnings);
        foreach (string warning in warnings) Debug.LogWarning(warning);
        // The custom rooms are the local server's game server unless a setting names another.
        if (LocalServerLauncher.Current is { } server && Kestrune.Screens.MatchSettings.Current.CustomRoomAddress.Length == 0)
            (Kestrune.Screens.MatchSettings.Current with { CustomRoomAddress = server.GameAddress }).Apply();
        return settings;
    }

    static int RunWindow(DesktopOptions options, CancellationToken quit, Task<LocalServerLauncher?> serverStart)
    {
        // Multisampling is the window's own from its opening: the stored level says whether it is wanted.
        GameWiring.RestoreQuality();
        using var host = new DesktopHost(new DesktopHostOptions
        {
            FixedTimeStep = options.ScreenshotPath is not null,
            Multisample = QualityLevels.Multisampled(QualityLevels.current),
        });
        StartupTimes.Step("the window open");
        AwaitServer(serverStart);
        StartGame(options);
        using var probe = options.Probe ? Probe.Listen() : null;
        host.Run(options.Frames, quit.IsCancellationRequested ? null : options.ScreenshotPath, quit);
        if (options.ScreenshotPath is not null) Console.WriteLine($"Screenshot written to {Path.GetFullPath(options.ScreenshotPath)}.");
        return 0;
    }

    /// <summary>Where the round stands, for the line a headless run ends with.</summary>
    static string RoundPhase() => BattleManager.ExistInstance() ? BattleManager.I.battleState.ToString() : "none";

    static int RunHeadless(DesktopOptions options, CancellationToken quit, Task<LocalServerLauncher?> serverStart)
    {
        using var host = new HeadlessHost();
        AwaitServer(serverStart);
        StartGame(options);
        using var probe = options.Probe ? Probe.Listen() : null;
        if (options.Frames is int frames)
        {
            if (options.LocalMap is null)
            {
                int ran = HeadlessLoop.RunFrames(host, frames, quit);
                Console.WriteLine($"Ran {ran.ToString(System.Globalization.CultureInfo.InvariantCulture)} frames headless.");
            }
            else
            {
                // A map loads on the wall clock: its frames are counted from the round's countdown, so a count means the same every run.
                string phase = "none";
                int ran = HeadlessLoop.RunFramesFrom(host, static () => LocalMapStart.RoundStarted, LocalMapStart.RoundStartCeiling, frames, quit,
                    () => phase = RoundPhase());
                Console.WriteLine($"Ran {ran.ToString(System.Globalization.CultureInfo.InvariantCulture)} frames headless from the round's countdown; the round: {phase}.");
            }
        }
        else
        {
            HeadlessLoop.RunRealTime(host, quit);
        }
        return 0;
    }
}
