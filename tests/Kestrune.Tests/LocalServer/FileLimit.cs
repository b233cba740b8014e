using System.Runtime.InteropServices;

namespace Kestrune.Tests.LocalServer;

/// <summary>The process's limit of open files (Linux and macOS), read and raised within its hard limit.</summary>
static class FileLimit
{
    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    static int NoFile => OperatingSystem.IsMacOS() ? 8 : 7;

    [DllImport("libc", SetLastError = true)]
    static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    static extern int setrlimit(int resource, ref RLimit limit);

    /// <summary>The soft limit; unbounded where the system has none to ask.</summary>
    public static ulong Current() => !OperatingSystem.IsWindows() && getrlimit(NoFile, out RLimit l) == 0 ? l.Current : ulong.MaxValue;

    /// <summary>Raises the soft limit to <paramref name="wanted"/> when lower, as far as the hard limit allows; whether it is that high now.</summary>
    public static bool EnsureAtLeast(ulong wanted)
    {
        if (OperatingSystem.IsWindows() || getrlimit(NoFile, out RLimit l) != 0)
            return true;
        if (l.Current >= wanted)
            return true;
        l.Current = Math.Min(wanted, l.Max);
        return setrlimit(NoFile, ref l) == 0 && l.Current >= wanted;
    }
}
