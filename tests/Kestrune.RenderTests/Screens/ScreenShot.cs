using System.Diagnostics;
using System.Globalization;

namespace Kestrune.RenderTests.Screens;

/// <summary>Takes a screen's picture in a child process and decodes it.</summary>
internal static class ScreenShot
{
    /// <summary>Where the pictures stay for a look after the run: beside the test build, so two checkouts
    /// testing at once never overwrite each other's pictures.</summary>
    public static string Folder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screens")).FullName;

    public static (Picture Picture, string Path) Take(string scenario, int frames)
    {
        var (exit, output, result) = TakeOnce(scenario, frames);
        Assert.True(exit == 0, $"exit code {exit}: {output}");
        return result!.Value;
    }

    static (int Exit, string Output, (Picture, string)? Result) TakeOnce(string scenario, int frames)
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
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The screenshot of {scenario} took over 120 s.");
        }
        process.WaitForExit();
        if (process.ExitCode != 0) return (process.ExitCode, stdout.Result + stderr.Result, null);
        return (0, "", (new Picture(File.ReadAllBytes(path)), path));
    }
}
