namespace Kestrune.Engine.Content;

/// <summary>
/// Bundle names come from the manifest, i.e. from the network, and become URLs and cache paths:
/// only plain names are accepted.
/// </summary>
public static class ContentBundleNames
{
    public const int MaxLength = 128;

    /// <summary>
    /// True for a name of ASCII letters, digits, '_', '-' and '.', not starting with '.', without "..":
    /// no separators, no parent steps, never absolute.
    /// </summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        if (name[0] == '.' || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.')) return false;
        return true;
    }

    public static string EnsureSafe(string? name) =>
        IsSafe(name) ? name! : throw new ContentException($"unsafe content bundle name '{name}'");

    /// <summary>The part before the first '.' (a bundle name may carry a variant after a dot).</summary>
    public static string BasePart(string name)
    {
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>The part after the first '.', or empty.</summary>
    public static string VariantPart(string name)
    {
        int dot = name.IndexOf('.');
        return dot < 0 ? "" : name[(dot + 1)..];
    }
}
