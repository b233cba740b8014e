using System.Diagnostics;
using System.Globalization;

namespace Kestrune.RenderTests.Screens;

/// <summary>Takes a screen's picture in a child process and decodes it.</summary>
internal static class ScreenShot
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    /// <summary>Where the pictures stay for a look after the run: beside the test build, so two checkouts
    /// testing at once never overwrite each other's pictures.</summary>
    public static string Folder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screens")).FullName;

    public static (Picture Picture, string Path) Take(string scenario, int frames)
    {
        var (exit, output, result) = TakeOnce(scenario, frames);
        Assert.True(exit == 0, $"exit code {exit}: {output}");
        return result!.Value;
    }

    /// <summary>A long scenario's picture with what the program wrote, within <paramref name="seconds"/> of wall-clock time.</summary>
    public static (Picture Picture, string Path, string Output) TakeLong(string scenario, int frames, double seconds)
    {
        var (exit, output, result) = TakeOnce(scenario, frames, seconds, keepOutput: true);
        Assert.True(exit == 0, $"exit code {exit}: {output}");
        return (result!.Value.Item1, result.Value.Item2, output);
    }

    static (int Exit, string Output, (Picture, string)? Result) TakeOnce(string scenario, int frames, double? seconds = null, bool keepOutput = false)
    {
        string path = Path.Combine(Folder, scenario + ".png");
        File.Delete(path);
        string dll = Path.Combine(AppContext.BaseDirectory, "Kestrune.RenderTests.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { dll, scenario, path, frames.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the screenshot program.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Past the child's own waits (up to three of 60 s on one road, each saying what it lacked), so a
        // slow road on a loaded machine reports itself instead of being killed silent; a long scenario names its own.
        var limit = seconds is { } own ? TimeSpan.FromSeconds(own) : Limit;
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The screenshot of {scenario} took over {limit.TotalSeconds} s: {stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        if (process.ExitCode != 0) return (process.ExitCode, stdout.Result + stderr.Result, null);
        return (0, keepOutput ? stdout.Result : "", (new Picture(File.ReadAllBytes(path)), path));
    }
}
