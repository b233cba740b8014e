using System.Numerics;
using Kestrune.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// A TTF font rasterised for the printable ASCII range plus the characters in <see cref="TextGlyphs"/>,
/// rebuilt when that set grows. Text is laid out here, glyph by glyph, so drawing passes no strings
/// to native code (no per-frame marshalling). Main thread, inside a window.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable, ITextMeasurer
{
    // Rasterised large and mip-mapped so small sizes stay smooth.
    const int BaseSize = 48;

    readonly byte[]? fontFile;
    readonly Dictionary<int, int> glyphIndex = [];
    RlFont font;
    bool ownsFont;
    int loadedVersion = -1;
    int fallbackGlyph;

    public FontAtlas(string? path)
    {
        if (path is not null && File.Exists(path)) fontFile = File.ReadAllBytes(path);
        for (int c = 32; c < 127; c++) TextGlyphs.Add(c);
    }

    /// <summary>False when the TTF file was missing and raylib's built-in font (ASCII only) is used.</summary>
    public bool HasTrueTypeFont => fontFile is not null;

    /// <summary>Rebuilds the atlas when characters were registered since the last build.</summary>
    public void Refresh()
    {
        if (loadedVersion == TextGlyphs.version) return;
        loadedVersion = TextGlyphs.version;
        Unload();
        if (fontFile is not null)
        {
            var codepoints = TextGlyphs.ToArray();
            font = Rl.LoadFontFromMemory(".ttf", fontFile, BaseSize, codepoints, codepoints.Length);
            ownsFont = true;
            if (font.Texture.Id != 0)
            {
                Rl.GenTextureMipmaps(ref font.Texture);
                Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
            }
        }
        if (font.GlyphCount == 0)
        {
            font = Rl.GetFontDefault();
            ownsFont = false;
        }
        glyphIndex.Clear();
        for (int i = 0; i < font.GlyphCount; i++) glyphIndex[font.Glyphs[i].Value] = i;
        fallbackGlyph = glyphIndex.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>Draws text with its top-left corner at <paramref name="topLeft"/> (raylib pixels, Y down).</summary>
    public void Draw(string text, Vector2 topLeft, float size, RlColor color)
    {
        float scale = size / font.BaseSize;
        float x = topLeft.X, y = topLeft.Y;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                x = topLeft.X;
                y += LineHeight(size);
                continue;
            }
            int g = Glyph(cp);
            if (cp != ' ' && cp != '\t') Rl.DrawTextCodepoint(font, font.Glyphs[g].Value, new Vector2(x, y), size, color);
            x += Advance(g) * scale;
        }
    }

    /// <summary>Width of the widest line and total height, in pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        float scale = size / font.BaseSize;
        float width = 0, line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                width = MathF.Max(width, line);
                line = 0;
                lines++;
                continue;
            }
            line += Advance(Glyph(cp)) * scale;
        }
        return new Vector2(MathF.Max(width, line), lines * LineHeight(size) - (LineHeight(size) - size));
    }

    public static float LineHeight(float size) => size * 1.25f;

    int Glyph(int cp)
    {
        if (glyphIndex.TryGetValue(cp, out int g)) return g;
        TextGlyphs.Add(cp);
        return fallbackGlyph;
    }

    float Advance(int g)
    {
        int advance = font.Glyphs[g].AdvanceX;
        return advance != 0 ? advance : font.Recs[g].Width;
    }

    static int NextCodepoint(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    void Unload()
    {
        if (ownsFont) Rl.UnloadFont(font);
        ownsFont = false;
        font = default;
    }

    public void Dispose() => Unload();
}
