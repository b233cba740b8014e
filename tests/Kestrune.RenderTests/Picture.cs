using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.RenderTests;

/// <summary>A decoded screenshot with screen-space sampling (origin bottom-left, as the engine's).</summary>
internal sealed class Picture
{
    readonly byte[] rgba;

    public Picture(byte[] png) => (Width, Height, rgba) = PngDecoder.Decode(png);

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at image column x and row y (row 0 at the top).</summary>
    public Color At(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return new Color(rgba[o] / 255f, rgba[o + 1] / 255f, rgba[o + 2] / 255f, rgba[o + 3] / 255f);
    }

    /// <summary>The pixel under an engine screen point.</summary>
    public Color AtScreen(float x, float y) =>
        At(Math.Clamp((int)x, 0, Width - 1), Math.Clamp(Height - 1 - (int)y, 0, Height - 1));

    public int DistinctColours(int step)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                int o = (y * Width + x) * 4;
                seen.Add((rgba[o] << 16) | (rgba[o + 1] << 8) | rgba[o + 2]);
            }
        return seen.Count;
    }

    /// <summary>How many pixels of an image-space box (top-left x, y, size) satisfy the test.</summary>
    public int CountNear(int x0, int y0, int width, int height, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < Math.Min(Height, y0 + height); y++)
            for (int x = x0; x < Math.Min(Width, x0 + width); x++)
                if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>Chromaticity within a tolerance: lighting scales a colour but keeps its hue.</summary>
    public static bool SameHue(Color seen, Color expected)
    {
        float s = seen.r + seen.g + seen.b, e = expected.r + expected.g + expected.b;
        if (s < 0.05f) return false;
        float dr = seen.r / s - expected.r / e, dg = seen.g / s - expected.g / e, db = seen.b / s - expected.b / e;
        return MathF.Sqrt(dr * dr + dg * dg + db * db) < 0.1f;
    }
}
