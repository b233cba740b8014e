/*
 * Splits a string into stretches that share one size and colour, given as index ranges into the
 * source so no text is copied. Parse looks for '<' and lets TryTag decide whether the bracketed
 * part is a tag; text before a tag is flushed with the style in force so far, and only then does
 * the tag change that style. Sizes and colours nest on two separate stacks that live for one Parse
 * call.
 */
using System.Globalization;

namespace Kestrune.Engine.UI;

/// <summary>Reads the &lt;size=N&gt;, &lt;color=#RRGGBB[AA]|name&gt;, &lt;b&gt; and &lt;i&gt; tags; anything else is text.</summary>
internal static class RichText
{
    /// <summary>A stretch of the parsed text with one style: <see cref="Length"/> characters from <see cref="Start"/>.</summary>
    public readonly record struct Segment(int Start, int Length, float Size, bool HasColor, Color Color);

    /// <summary>
    /// With baseSize 14, the letter a, a bracketed size=20 tag and the letter b give segments (0,
    /// 1, 14) and (10, 1, 20); the tag's own characters fall in the gap.
    /// </summary>
    public static void Parse(string text, float baseSize, bool rich, List<Segment> output)
    {
        output.Clear();
        if (!rich)
        {
            output.Add(new Segment(0, text.Length, baseSize, false, default));
            return;
        }
        Span<float> sizes = stackalloc float[16];
        Span<Color> colors = stackalloc Color[16];
        int sizeDepth = 0, colorDepth = 0;
        int start = 0, i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A trial with apply false leaves the stacks alone, because the text before the
                // tag must still be flushed in the old style. If it fails, the '<' stays as text
                // and the scan moves on by one character.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), sizes, colors, ref sizeDepth, ref colorDepth, apply: false))
                {
                    if (i > start) Flush(start, i, sizes, colors, sizeDepth, colorDepth, baseSize, output);
                    TryTag(text.AsSpan(i + 1, close - i - 1), sizes, colors, ref sizeDepth, ref colorDepth, apply: true);
                    i = close + 1;
                    start = i;
                    continue;
                }
            }
            i++;
        }
        if (text.Length > start) Flush(start, text.Length, sizes, colors, sizeDepth, colorDepth, baseSize, output);
    }

    static void Flush(int from, int to, Span<float> sizes, Span<Color> colors, int sizeDepth, int colorDepth, float baseSize, List<Segment> output)
    {
        output.Add(new Segment(from, to - from, sizeDepth > 0 ? sizes[sizeDepth - 1] : baseSize, colorDepth > 0, colorDepth > 0 ? colors[colorDepth - 1] : default));
    }

    static bool TryTag(ReadOnlySpan<char> tag, Span<float> sizes, Span<Color> colors, ref int sizeDepth, ref int colorDepth, bool apply)
    {
        // Bold and italic tags are cut from the text but leave the style as it is.
        if (tag.SequenceEqual("b") || tag.SequenceEqual("/b") || tag.SequenceEqual("i") || tag.SequenceEqual("/i")) return true;
        // A closing tag with nothing open is still consumed, and the depth stays at zero.
        if (tag.SequenceEqual("/size")) { if (apply && sizeDepth > 0) sizeDepth--; return true; }
        if (tag.SequenceEqual("/color")) { if (apply && colorDepth > 0) colorDepth--; return true; }
        if (tag.StartsWith("size="))
        {
            // The invariant culture keeps "1.5" the same on every system; a size that is zero,
            // negative or unreadable leaves the tag visible as text.
            if (!float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || size <= 0) return false;
            if (apply && sizeDepth < sizes.Length) sizes[sizeDepth++] = size;
            return true;
        }
        if (tag.StartsWith("color="))
        {
            if (!TryColor(tag[6..].Trim('"'), out var c)) return false;
            if (apply && colorDepth < colors.Length) colors[colorDepth++] = c;
            return true;
        }
        return false;
    }

    public static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits get an opaque alpha appended: FF8000 becomes FF8000FF, so red is 1, green
            // 128/255, blue 0 and alpha 1.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        // Names match exactly, in lower case only.
        switch (s)
        {
            case "white": color = Color.white; return true;
            case "black": color = Color.black; return true;
            case "red": color = Color.red; return true;
            case "green": color = Color.green; return true;
            case "blue": color = Color.blue; return true;
            case "yellow": color = Color.yellow; return true;
            case "cyan": color = Color.cyan; return true;
            case "magenta": color = Color.magenta; return true;
            case "grey": case "gray": color = Color.gray; return true;
            case "orange": color = new Color(1f, 0.647f, 0f); return true;
            default: return false;
        }
    }
}
