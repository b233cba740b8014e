using System.Diagnostics;

namespace Kestrune.TestSupport;

/// <summary>
/// An X server of its own (Xvfb) for one program under test, so programs that each need a screen and a pointer
/// run side by side without their windows or their fake input meeting. The server picks a free display number
/// itself and says which through a pipe; disposing ends it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process process;

    VirtualDisplay(Process process, string name)
    {
        this.process = process;
        Name = name;
    }

    /// <summary>The DISPLAY value of the server, e.g. ":12".</summary>
    public string Name { get; }

    /// <summary>Whether an Xvfb program is there to start.</summary>
    public static bool IsInstalled => FindXvfb() is not null;

    /// <summary>
    /// Starts a server with one screen of <paramref name="width"/>×<paramref name="height"/>; waits, at most
    /// <paramref name="timeout"/> (a minute by default: a loaded machine starts processes slowly), for it to take its display.
    /// </summary>
    public static VirtualDisplay Start(int width = 1280, int height = 1024, TimeSpan? timeout = null)
    {
        string xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed (Debian's package xvfb).");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: the server chooses a free number and writes it on its standard output once it listens.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start Xvfb.");
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeout ?? TimeSpan.FromMinutes(1)) || string.IsNullOrWhiteSpace(line.Result))
        {
            bool exited = process.HasExited;
            if (!exited) process.Kill();
            process.WaitForExit();
            string said;
            lock (errors) said = errors.ToString().Trim();
            process.Dispose();
            throw new InvalidOperationException(exited
                ? $"Xvfb ended before taking a display: {said}"
                : $"Xvfb took no display within {(timeout ?? TimeSpan.FromMinutes(1)).TotalSeconds} s.");
        }
        return new VirtualDisplay(process, ":" + line.Result.Trim());
    }

    static string? FindXvfb()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
