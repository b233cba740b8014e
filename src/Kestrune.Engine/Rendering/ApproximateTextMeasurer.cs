using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// Text sizes with no font (headless): half the size per narrow character, the full size per wide
/// one (Hangul, CJK), lines 1.25 sizes apart; close enough to lay out screens in tests.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(string text, float size) => Measure(text.AsSpan(), size);

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float widest = 0, line = 0;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            line += c >= 0x1100 ? size : size * 0.5f;
        }
        return new Vector2(MathF.Max(widest, line), size + (lines - 1) * size * 1.25f);
    }
}
