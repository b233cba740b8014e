using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>Name-list parsing for content components.</summary>
public sealed class StringUtil : MonoBehaviour
{
    /// <summary>The parts of <paramref name="names"/> split at ";"; none for none or empty text.</summary>
    public static string[]? ParseNames(string? names) => string.IsNullOrEmpty(names) ? null : names.Split(';');
}
