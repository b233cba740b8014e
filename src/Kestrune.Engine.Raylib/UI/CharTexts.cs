namespace Kestrune.Engine.Raylib.UI;

/// <summary>One-character texts of the Basic Multilingual Plane, made once each.</summary>
internal static class CharTexts
{
    static readonly Dictionary<char, string> texts = new();

    public static string Of(char c)
    {
        if (!texts.TryGetValue(c, out var s)) texts[c] = s = c.ToString();
        return s;
    }
}
