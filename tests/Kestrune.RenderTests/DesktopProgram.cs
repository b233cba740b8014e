using System.Diagnostics;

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

    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args) => RunWithDisplay(timeout, null, args);

    /// <summary>
    /// Runs with DISPLAY set to <paramref name="display"/> ("" removes it; null keeps this process's). The program's
    /// local server keeps its accounts in a data folder of the test run, never in the user's.
    /// </summary>
    public static (int ExitCode, string Output) RunWithDisplay(TimeSpan timeout, string? display, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Kestrune.Desktop.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.Environment["XDG_DATA_HOME"] = DataFolder.Value;
        // The program's preferences and log stay in the test run's folder too.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(DataFolder.Value, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(DataFolder.Value, "state");
        if (display is "") start.Environment.Remove("DISPLAY");
        else if (display is not null) start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the desktop program.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop program did not finish within {timeout.TotalSeconds} s.");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Starts the program with its data, configuration, state and cache folders below <paramref name="home"/>;
    /// the caller waits for its lines, signals it and waits for its end.
    /// </summary>
    public static Running Start(string home, string? display, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        if (display is "") start.Environment.Remove("DISPLAY");
        else if (display is not null) start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrune.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return new Running(Process.Start(start) ?? throw new InvalidOperationException("Could not start the desktop program."));
    }

    /// <summary>A running child program whose output is collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process process;
        readonly System.Text.StringBuilder output = new();

        public Running(Process process)
        {
            this.process = process;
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

        /// <summary>Waits, at most <paramref name="timeout"/> of wall-clock time, for a line holding <paramref name="text"/>.</summary>
        public bool WaitForOutput(string text, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (Output.Contains(text, StringComparison.Ordinal)) return true;
                if (process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>The exit code, or none when the program still runs after <paramref name="timeout"/>.</summary>
        public int? WaitForExit(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout)) return null;
            process.WaitForExit();  // the output is read to its end
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }
}
