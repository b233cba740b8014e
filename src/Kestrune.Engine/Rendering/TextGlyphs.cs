namespace Kestrune.Engine.Rendering;

/// <summary>
/// The characters the game's texts use. A font atlas holds only these (the Hangul block alone has
/// 11,172 syllables), so texts are registered when they load; a character first met while drawing
/// is added too and shows from the next frame on. Main thread only.
/// </summary>
public static class TextGlyphs
{
    static readonly HashSet<int> codepoints = [];

    /// <summary>Moves whenever a character is added; the backend rebuilds its atlas then.</summary>
    public static int version { get; private set; }

    public static int count => codepoints.Count;

    /// <summary>Adds every character of <paramref name="text"/> (surrogate pairs as one character).</summary>
    public static void Register(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            Add(cp);
        }
    }

    public static bool Contains(int codepoint) => codepoints.Contains(codepoint);

    public static void Add(int codepoint)
    {
        if (codepoint < 32 || codepoint > 0x10FFFF) return;
        if (codepoints.Add(codepoint)) version++;
    }

    /// <summary>All registered characters, ascending.</summary>
    public static int[] ToArray()
    {
        var result = new int[codepoints.Count];
        codepoints.CopyTo(result);
        Array.Sort(result);
        return result;
    }
}
