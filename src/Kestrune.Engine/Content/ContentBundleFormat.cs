namespace Kestrune.Engine.Content;

/// <summary>
/// The bundle file: a zip whose entries are JSON, PNG, WAV/OGG, TTF and plain-text files under
/// forward-slash paths. An asset is found by its entry path or by its short name (the file name up to
/// its first '.'), which is unique among a bundle's assets; scenes are the entries named
/// "scenes/NAME.scene.json" and are found by NAME.
/// </summary>
public static class ContentBundleFormat
{
    public const string SceneFolder = "scenes/";
    public const string SceneExtension = ".scene.json";

    /// <summary>The manifest entry inside the manifest bundle (the bundle named after the platform folder); its short name is the asset name.</summary>
    public const string ManifestEntry = ManifestAssetName + ".json";

    /// <summary>The manifest's asset name inside the manifest bundle.</summary>
    public const string ManifestAssetName = "ContentBundleManifest";

    public const int MaxEntries = 4096;
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    static readonly string[] Extensions = [".json", ".png", ".wav", ".ogg", ".ttf", ".txt"];

    public static bool IsScenePath(string path) =>
        path.StartsWith(SceneFolder, StringComparison.Ordinal) && path.EndsWith(SceneExtension, StringComparison.Ordinal);

    /// <summary>"templates/GameManager.json" gives "GameManager"; "scenes/Title.scene.json" gives "Title".</summary>
    public static string ShortName(string path)
    {
        int slash = path.LastIndexOf('/');
        string file = slash < 0 ? path : path[(slash + 1)..];
        int dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    /// <summary>Whether an entry path is allowed: relative, '/'-separated plain segments, a known extension.</summary>
    public static bool IsValidEntryPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 260) return false;
        if (path[0] == '/' || path.Contains("..", StringComparison.Ordinal) || path.Contains("//", StringComparison.Ordinal)) return false;
        foreach (char c in path)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/')) return false;
        if (path.EndsWith('/')) return false;
        foreach (var ext in Extensions)
            if (path.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
