using System.Numerics;
using Kestrune.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using Rlgl = Raylib_cs.Rlgl;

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

    /// <summary>Moves each time the atlas is built again: its texture and glyph rectangles changed.</summary>
    public int Version { get; private set; }

    /// <summary>The glyphs' picture (rows top-down); mip-mapped and sampled trilinear when <see cref="Mipmapped"/>, else nearest.</summary>
    public Raylib_cs.Texture2D Texture => font.Texture;

    public bool Mipmapped => font.Texture.Mipmaps > 1;

    /// <summary>Rebuilds the atlas when characters were registered since the last build.</summary>
    public void Refresh()
    {
        if (loadedVersion == TextGlyphs.version) return;
        loadedVersion = TextGlyphs.version;
        Version++;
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
        var own = new OwnGlyphs(this, size, color);
        Walk(text, topLeft, size, ref own);
    }

    /// <summary>
    /// Draws text as <see cref="Draw"/> does, each glyph a quad through rlgl, from a copy of the atlas's picture at
    /// <paramref name="origin"/> (pixels, rows top-down) in <paramref name="texture"/> of <paramref name="textureSize"/>
    /// pixels; the vertices' z is <paramref name="z"/>. The caller has begun nothing: this sets the texture per glyph.
    /// </summary>
    public void DrawGlyphs(string text, Vector2 topLeft, float size, RlColor color, uint texture, Vector2 origin, Vector2 textureSize, float z)
    {
        var quads = new GlyphQuads(this, size / font.BaseSize, color, texture, origin, textureSize, z);
        Walk(text, topLeft, size, ref quads);
    }

    interface IGlyphSink
    {
        void Glyph(int g, float x, float y);
    }

    // Lays the text out line by line and hands each visible glyph, with its pen position, to the sink.
    void Walk<T>(string text, Vector2 topLeft, float size, ref T sink) where T : struct, IGlyphSink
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
            if (cp != ' ' && cp != '\t') sink.Glyph(g, x, y);
            x += Advance(g) * scale;
        }
    }

    readonly struct OwnGlyphs(FontAtlas atlas, float size, RlColor color) : IGlyphSink
    {
        public void Glyph(int g, float x, float y) => Rl.DrawTextCodepoint(atlas.font, atlas.font.Glyphs[g].Value, new Vector2(x, y), size, color);
    }

    // The quad and texture coordinates raylib's own glyph drawing uses, so the picture stays the same.
    readonly struct GlyphQuads(FontAtlas atlas, float scale, RlColor color, uint texture, Vector2 origin, Vector2 textureSize, float z) : IGlyphSink
    {
        public void Glyph(int g, float x, float y)
        {
            var font = atlas.font;
            float pad = font.GlyphPadding;
            var glyph = font.Glyphs[g];
            var rec = font.Recs[g];
            float left = x + glyph.OffsetX * scale - pad * scale, top = y + glyph.OffsetY * scale - pad * scale;
            float right = left + (rec.Width + 2f * pad) * scale, bottom = top + (rec.Height + 2f * pad) * scale;
            float u0 = (origin.X + rec.X - pad) / textureSize.X, v0 = (origin.Y + rec.Y - pad) / textureSize.Y;
            float u1 = (origin.X + rec.X - pad + rec.Width + 2f * pad) / textureSize.X, v1 = (origin.Y + rec.Y - pad + rec.Height + 2f * pad) / textureSize.Y;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex3f(left, top, z);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex3f(left, bottom, z);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex3f(right, bottom, z);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex3f(right, top, z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Width of the widest line and total height, in pixels.</summary>
    public Vector2 Measure(string text, float size) => Measure(text.AsSpan(), size);

    /// <summary>As <see cref="Measure(string, float)"/>, reading the span in place (a text's layout measures its words this way).</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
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

    static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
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
