using System.Collections;
using System.Runtime.InteropServices;

namespace Kestrune.LocalServer;

/// <summary>
/// A shell starts a program in the background with SIGINT ignored, and the .NET runtime then never
/// handles it, so no registration can stop the program on it. The program restarts itself once in place
/// (execve, same process id) with SIGINT at its default, before it opens anything. The local server and
/// the desktop program both do.
/// </summary>
public static class InheritedSignals
{
    const int SIGINT = 2;
    const nint SIG_DFL = 0, SIG_IGN = 1;
    const string ServerMarker = "KESTRUNE_LOCAL_SERVER_SIGINT_RESTORED";

    /// <summary>The local server's restart.</summary>
    public static void RestoreSigint(string[] args) => RestoreSigint(args, ServerMarker);

    /// <summary>
    /// Returns only when SIGINT is not ignored or the restart failed; otherwise the process image is replaced.
    /// <paramref name="marker"/> names the environment variable that tells the restarted program it already
    /// restarted; it is taken out again at once, so a program this one starts decides for itself.
    /// </summary>
    public static void RestoreSigint(string[] args, string marker)
    {
        if (!OperatingSystem.IsLinux())
            return;
        if (Environment.GetEnvironmentVariable(marker) != null)
        {
            Environment.SetEnvironmentVariable(marker, null);
            return;
        }
        if (!SigintIgnored())
            return;
        string? host = Environment.ProcessPath;
        string program = Environment.GetCommandLineArgs()[0];
        if (host == null)
            return;
        // Through the dotnet host the program's assembly comes first; an app host is the program itself.
        bool muxer = Path.GetFileNameWithoutExtension(host) == "dotnet";
        string?[] argv = [host, .. muxer ? [program] : Array.Empty<string>(), .. args, null];
        var env = new List<string?>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            env.Add(e.Key + "=" + e.Value);
        env.Add(marker + "=1");
        env.Add(null);
        signal(SIGINT, SIG_DFL);
        execve(host, argv, [.. env]);
        signal(SIGINT, SIG_IGN); // still here: go on as before
    }

    static bool SigintIgnored()
    {
        // struct sigaction begins with the handler on Linux; the buffer is larger than the whole struct.
        var old = new byte[512];
        return sigaction(SIGINT, 0, old) == 0 && BitConverter.ToInt64(old, 0) == SIG_IGN;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int sigaction(int signum, nint act, [Out] byte[] oldact);

    [DllImport("libc", SetLastError = true)]
    static extern nint signal(int signum, nint handler);

    [DllImport("libc", SetLastError = true)]
    static extern int execve([MarshalAs(UnmanagedType.LPUTF8Str)] string path,
        [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string?[] argv,
        [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string?[] envp); // LPStr is UTF-8 on Unix
}
