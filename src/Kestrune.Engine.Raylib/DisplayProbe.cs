using System.Runtime.InteropServices;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened. Raylib ends the process when it cannot open a display
/// (no exception, not even inside a test run), so this must say yes before any window call.
/// It touches only libX11, never raylib.
/// </summary>
public static partial class DisplayProbe
{
    // An X server resets when its last client leaves (Xvfb does, unless started with -noreset), and during
    // the reset it drops every new connection: a window opened just after the probe closed its connection
    // would fail, and raylib would end the process. So the first connection to each display stays open
    // for the life of the process, and no later close is ever the last one.
    static readonly Dictionary<string, nint> Kept = new(StringComparer.Ordinal);

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAvailable(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Windows and macOS always have a desktop session for a program started by a user.
            reason = "";
            return true;
        }
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display: DISPLAY is not set";
            return false;
        }
        try
        {
            // The name is passed on: the process's own environment may differ from the C library's copy.
            nint display = XOpenDisplay(name);
            if (display == 0)
            {
                reason = $"no display: cannot open X display \"{name}\"";
                return false;
            }
            lock (Kept)
            {
                if (!Kept.TryAdd(name, display)) XCloseDisplay(display);
            }
            reason = "";
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = "no display: libX11 is not installed";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            reason = "no display: libX11 is unusable";
            return false;
        }
    }

    public static bool IsAvailable() => IsAvailable(out _);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
