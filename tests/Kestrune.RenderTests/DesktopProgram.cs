using System.Diagnostics;
using Kestrune.TestSupport;

namespace Kestrune.RenderTests;

/// <summary>Runs the desktop program in a child process, so a native crash cannot take the test run with it.</summary>
internal static class DesktopProgram
{
    static readonly Lazy<string> DataFolder = new(() =>
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-desktop-data").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        };
        return dir;
    });

    /// <summary>
    /// How many child programs (this one's runs and the screenshot program's) run at once: each is a whole process with
    /// a display, and on a loaded machine more of them only slow each other down.
    /// </summary>
    internal static readonly SemaphoreSlim Slots = new(Math.Max(2, Environment.ProcessorCount / 3));

    public static (int ExitCode, string Output) Run(params string[] args) => RunWithDisplay(null, args);

    /// <summary>
    /// Runs with DISPLAY set to <paramref name="display"/> ("" removes it; null gives it a virtual display of its own where
    /// Xvfb is installed, else keeps this process's), waiting while it advances. The program's local server keeps its
    /// accounts, and the program its preferences, log and cache, in a folder of the run's own, never in the user's.
    /// </summary>
    public static (int ExitCode, string Output) RunWithDisplay(string? display, params string[] args)
    {
        Slots.Wait();
        try
        {
            return RunNow(display, args);
        }
        finally
        {
            Slots.Release();
        }
    }

    static (int ExitCode, string Output) RunNow(string? display, string[] args)
    {
        using var screen = OwnDisplay(display, args);
        var start = StartInfo(screen?.Name ?? display, args);
        // A folder of each run's own: runs side by side never share an accounts file, preferences, a log or a cache.
        string home = Directory.CreateDirectory(Path.Combine(DataFolder.Value, "run-" + Guid.NewGuid().ToString("N"))).FullName;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        using var program = new Running(Process.Start(start) ?? throw new InvalidOperationException("Could not start the desktop program."), null);
        if (program.WaitForExit() is not { } exit) throw new TimeoutException($"The desktop program was given up: {program.GaveUp}\n{program.Output}");
        return (exit, program.Output);
    }

    /// <summary>
    /// Starts the program with its data, configuration, state and cache folders below <paramref name="home"/> and DISPLAY
    /// as <see cref="RunWithDisplay"/> sets it; the caller waits for its lines, signals it and waits for its end.
    /// </summary>
    public static Running Start(string home, string? display, params string[] args)
    {
        var screen = OwnDisplay(display, args);
        var start = StartInfo(screen?.Name ?? display, args);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        try
        {
            return new Running(Process.Start(start) ?? throw new InvalidOperationException("Could not start the desktop program."), screen);
        }
        catch
        {
            screen?.Dispose();
            throw;
        }
    }

    /// <summary>A virtual display for a child that asked for none in particular, so children run side by side; none without Xvfb.</summary>
    internal static VirtualDisplay? OwnDisplay(string? display, string[] args) =>
        display is null && !args.Contains("--headless") && OperatingSystem.IsLinux() && VirtualDisplay.IsInstalled ? VirtualDisplay.Start() : null;

    static ProcessStartInfo StartInfo(string? display, string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (display is "") start.Environment.Remove("DISPLAY");
        else if (display is not null) start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrune.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>A running child program whose output is collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process process;
        readonly VirtualDisplay? screen;
        readonly System.Text.StringBuilder output = new();

        public Running(Process process, VirtualDisplay? screen)
        {
            this.process = process;
            this.screen = screen;
            process.OutputDataReceived += Collect;
            process.ErrorDataReceived += Collect;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Id => process.Id;

        public string Output
        {
            get { lock (output) return output.ToString(); }
        }

        void Collect(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
        }

        /// <summary>Why the last wait was given up (the program stalled or ran past the ceiling), or null.</summary>
        public string? GaveUp { get; private set; }

        int Length
        {
            get { lock (output) return output.Length; }
        }

        /// <summary>Waits, while the program advances, for a line holding <paramref name="text"/>.</summary>
        public bool WaitForOutput(string text)
        {
            GaveUp = Waits.Until(() => process.HasExited || Output.Contains(text, StringComparison.Ordinal), process, () => Length);
            return Output.Contains(text, StringComparison.Ordinal);
        }

        /// <summary>The exit code, or none when the program stalled or ran past the ceiling (then <see cref="GaveUp"/> says which).</summary>
        public int? WaitForExit()
        {
            GaveUp = Waits.Until(() => process.HasExited, process, () => Length);
            if (GaveUp is not null) return null;
            process.WaitForExit();  // the output is read to its end
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            screen?.Dispose();
        }
    }
}
