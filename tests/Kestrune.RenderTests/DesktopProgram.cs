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
}
