namespace Kestrune.Engine.Storage;

/// <summary>Whether the game can keep files in a folder, found out by making it and a file in it.</summary>
public static class WritableFolder
{
    /// <summary>
    /// Why no file can be kept in <paramref name="folder"/> (a file in its place, no right to write there, a full
    /// disk), an I/O failure named after <paramref name="named"/>; none when one can.
    /// </summary>
    public static string? Problem(string folder, string named)
    {
        try
        {
            if (File.Exists(folder)) return folder + " is a file, not a folder";
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".probe-" + Guid.NewGuid().ToString("N"));
            using (var file = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                file.WriteByte(0);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return named + ": " + e.Message.TrimEnd('.');
        }
    }
}
