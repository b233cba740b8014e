namespace Kestrune.ProtocolGen;

/// <summary>Compares or writes a set of generated files against the disk, for the client's and the server's side alike.</summary>
public static class GeneratedFiles
{
    /// <summary>Files that are missing or differ from <paramref name="expected"/>, then the stale ones; empty when they agree.</summary>
    public static List<string> Drift(SortedDictionary<string, string> expected, Func<IEnumerable<string>> stale)
    {
        var drift = new List<string>();
        foreach (var (path, text) in expected)
        {
            if (!File.Exists(path))
                drift.Add("missing: " + path);
            else if (File.ReadAllText(path) != text)
                drift.Add("differs: " + path);
        }
        foreach (string path in stale())
            drift.Add("stale: " + path);
        return drift;
    }

    /// <summary>Writes the files that changed, then deletes the stale ones; returns how many files it touched.</summary>
    public static int Write(SortedDictionary<string, string> expected, Func<IEnumerable<string>> stale)
    {
        int touched = 0;
        foreach (var (path, text) in expected)
        {
            if (File.Exists(path) && File.ReadAllText(path) == text)
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            touched++;
        }
        foreach (string path in stale())
        {
            File.Delete(path);
            touched++;
        }
        return touched;
    }

    /// <summary>The .cs files directly in <paramref name="folders"/> (those that exist) that are not expected, in ordinal order.</summary>
    public static List<string> Stale(IEnumerable<string> folders, SortedDictionary<string, string> expected) =>
        folders.Distinct().Where(Directory.Exists)
            .SelectMany(dir => Directory.EnumerateFiles(dir, "*.cs", SearchOption.TopDirectoryOnly))
            .Select(Path.GetFullPath)
            .Where(p => !expected.ContainsKey(p))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
}
