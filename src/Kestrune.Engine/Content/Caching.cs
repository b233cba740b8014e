namespace Kestrune.Engine.Content;

/// <summary>
/// The version cache of downloaded bundles in the user's cache folder: one file per bundle name and
/// content hash ("NAME/HASH"). Only files whose hash was verified are ever stored; when the total
/// exceeds <see cref="maximumAvailableDiskSpace"/>, the least recently used files go first.
/// Safe to call from any thread.
/// </summary>
public static class Caching
{
    static readonly object gate = new();
    static string? path;

    /// <summary>The cache folder; defaults to "bundles" in the user's cache folder for the game. Tests point it elsewhere.</summary>
    public static string cachePath
    {
        get { lock (gate) return path ??= DefaultPath(); }
        set { lock (gate) path = System.IO.Path.GetFullPath(value); }
    }

    /// <summary>Back to the default folder (after a test pointed it elsewhere).</summary>
    public static void UseDefaultPath()
    {
        lock (gate) path = null;
    }

    /// <summary>Size cap of the cache in bytes (the launcher asks for 1 GiB).</summary>
    public static long maximumAvailableDiskSpace { get; set; } = 1L << 30;

    /// <summary>Kept for the launcher's setting; cached bundles are stored as downloaded.</summary>
    public static bool compressionEnabled { get; set; }

    public static bool IsVersionCached(string bundleName, Hash128 hash)
    {
        if (!ContentBundleNames.IsSafe(bundleName) || !hash.isValid) return false;
        return File.Exists(FilePath(bundleName, hash));
    }

    /// <summary>
    /// Why downloaded bundles cannot be kept in the cache folder, naming the folder (a file in its place, no
    /// right to write there, a full disk); none when they can. Makes the folder and a file in it to find out.
    /// </summary>
    public static string? Problem()
    {
        string root;
        try
        {
            root = cachePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the game's cache folder cannot be made (" + e.Message.TrimEnd('.') + ")";
        }
        return Storage.WritableFolder.Problem(root, root);
    }

    /// <summary>Deletes every cached bundle; true when the folder is empty afterwards.</summary>
    public static bool ClearCache()
    {
        lock (gate)
        {
            string root = cachePath;
            if (!Directory.Exists(root)) return true;
            try
            {
                Directory.Delete(root, recursive: true);
                return true;
            }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        }
    }

    /// <summary>Total size in bytes of the cached bundles.</summary>
    public static long spaceOccupied
    {
        get
        {
            lock (gate)
            {
                long total = 0;
                foreach (var f in CachedFiles()) total += f.Length;
                return total;
            }
        }
    }

    internal static string FilePath(string bundleName, Hash128 hash) =>
        System.IO.Path.Combine(cachePath, ContentBundleNames.EnsureSafe(bundleName), hash.ToString());

    /// <summary>A fresh temporary file in the bundle's folder for a download in flight (never looked up as cached).</summary>
    internal static string NewPartPath(string bundleName, Hash128 hash)
    {
        string dir = System.IO.Path.Combine(cachePath, ContentBundleNames.EnsureSafe(bundleName));
        Directory.CreateDirectory(dir);
        return System.IO.Path.Combine(dir, hash + "." + Guid.NewGuid().ToString("N") + ".part");
    }

    /// <summary>Reads a cached bundle file and marks it used; none when it is gone.</summary>
    internal static byte[]? ReadCached(string bundleName, Hash128 hash)
    {
        string file = FilePath(bundleName, hash);
        try
        {
            var bytes = File.ReadAllBytes(file);
            try { File.SetLastWriteTimeUtc(file, DateTime.UtcNow); } catch (IOException) { }
            return bytes;
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>Moves a verified temporary file into place, then trims the cache to its cap (keeping the new file).</summary>
    internal static void Store(string partFile, string bundleName, Hash128 hash)
    {
        lock (gate)
        {
            string target = FilePath(bundleName, hash);
            File.Move(partFile, target, overwrite: true);
            File.SetLastWriteTimeUtc(target, DateTime.UtcNow);
            Trim(target);
        }
    }

    static void Trim(string keep)
    {
        var files = new List<FileInfo>(CachedFiles());
        long total = 0;
        foreach (var f in files) total += f.Length;
        if (total <= maximumAvailableDiskSpace) return;
        files.Sort(static (a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        foreach (var f in files)
        {
            if (total <= maximumAvailableDiskSpace) break;
            if (string.Equals(f.FullName, keep, StringComparison.Ordinal)) continue;
            try
            {
                long size = f.Length;
                f.Delete();
                total -= size;
            }
            catch (IOException) { }
        }
    }

    static IEnumerable<FileInfo> CachedFiles()
    {
        var root = new DirectoryInfo(cachePath);
        if (!root.Exists) yield break;
        foreach (var dir in root.EnumerateDirectories())
            foreach (var f in dir.EnumerateFiles())
                if (Hash128.TryParse(f.Name, out _)) yield return f;
    }

    static string DefaultPath() => System.IO.Path.Combine(Application.temporaryCachePath, "bundles");
}
