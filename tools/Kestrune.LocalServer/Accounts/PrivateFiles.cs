namespace Kestrune.LocalServer.Accounts;

/// <summary>
/// Folders and files only their owner may read: the accounts hold every guest id, which is the whole
/// credential of a guest sign-in, and the log names accounts. No-ops where Unix modes do not exist.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder of <paramref name="file"/> and every missing folder above it as 0700.</summary>
    public static void CreateFolderOf(string file)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir == null)
            return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        var missing = new Stack<string>();
        for (string? d = dir; d != null && !Directory.Exists(d); d = Path.GetDirectoryName(d))
            missing.Push(d);
        // Each one on its own: the mode of CreateDirectory reaches the last folder only.
        while (missing.TryPop(out string? d))
            Directory.CreateDirectory(d, FolderMode);
    }

    /// <summary>Creates <paramref name="file"/> empty as 0600 when missing; narrows one that exists with wider modes.</summary>
    public static void Ensure(string file)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(file))
        {
            var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode };
            try
            {
                using var created = new FileStream(file, options);
                return;
            }
            catch (IOException) when (File.Exists(file))
            {
                // made by someone else in between: narrow it below
            }
        }
        Narrow(file);
    }

    /// <summary>Takes group and other bits off a file that exists.</summary>
    public static void Narrow(string file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(file))
            return;
        UnixFileMode mode = File.GetUnixFileMode(file);
        if ((mode & ~FileMode) != 0)
            File.SetUnixFileMode(file, mode & FileMode);
    }
}
