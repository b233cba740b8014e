using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrune.Engine.Raylib;

namespace Kestrune.RenderTests.Desktop;

/// <summary>
/// An X server resets when its last client leaves, and drops the connections that come in meanwhile:
/// right after a probe that closed its connection, raylib's window would fail and end the process.
/// </summary>
[Collection(InProcess.Name)]
public sealed partial class DisplayResetTests
{
    /// <summary>A test that starts an X server of its own: skipped where Xvfb is not installed.</summary>
    sealed class XvfbFactAttribute : FactAttribute
    {
        public XvfbFactAttribute()
        {
            if (!OperatingSystem.IsLinux() || Xvfb is null) Skip = "Needs Xvfb.";
        }
    }

    static readonly string? Xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    [XvfbFact]
    public void After_a_probe_a_client_leaving_does_not_reset_the_display()
    {
        using var server = Process.Start(new ProcessStartInfo(Xvfb!)
        {
            ArgumentList = { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "320x240x24" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            _ = server.StandardError.ReadToEndAsync();
            var number = server.StandardOutput.ReadLineAsync();
            Assert.True(number.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(number.Result, out _), "the private X server did not start");
            string name = ":" + number.Result;
            Environment.SetEnvironmentVariable("DISPLAY", name);
            Assert.True(DisplayProbe.IsAvailable(out string reason), reason);

            // A client marks the server and leaves, as the probe used to. Had the server reset, the mark would be gone.
            nint first = Connect(name);
            Assert.NotEqual(0, XInternAtom(first, "KESTRUNE_RESET_MARK", 0));
            XCloseDisplay(first);
            nint second = Connect(name);
            try
            {
                Assert.True(XInternAtom(second, "KESTRUNE_RESET_MARK", 1) != 0, "the server reset when the client left");
            }
            finally
            {
                XCloseDisplay(second);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            server.Kill();
            server.WaitForExit();
        }
    }

    /// <summary>Connects, trying again while a resetting server turns connections away (at most 30 s).</summary>
    static nint Connect(string name)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            nint display = XOpenDisplay(name);
            if (display != 0) return display;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"cannot connect to {name}");
            Thread.Sleep(10);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
