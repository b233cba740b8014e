using Kestrune.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Kestrune.Engine.Rendering.Texture2D;

namespace Kestrune.Engine.Raylib.UI;

/// <summary>
/// The UI's pictures on a few large pages, so that quads of different sprites, plain colour and text draw
/// from one texture and rlgl keeps them in one draw. The first page holds the font's picture in its top-left
/// corner (mip-mapped, as the font's own texture is) and a white block for plain colour; each texture of
/// at most <see cref="MaxSide"/> pixels a side (and not point-filtered) gets a rectangle of its own, filled
/// in when first drawn, with a border that repeats or clamps its edges as its wrap mode would, so bilinear
/// sampling reads what the texture's own would. Space is not given back. Main thread, inside a window.
/// </summary>
internal sealed unsafe class UIAtlas : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>Larger textures (and those drawn with coordinates outside 0..1) keep their own.</summary>
    public const int MaxSide = 512;
    /// <summary>The font's corner of the first page: a font picture larger than this keeps its own texture.</summary>
    public const int FontSide = 1024;
    const int MaxPages = 4;
    // Bilinear sampling at the edge reads half a texel beyond; two leave room for coordinates a rounding past the edge.
    const int Pad = 2;
    const int WhiteSide = 4;
    // PERF: new pictures copied to the pages per frame, about a millisecond's upload; the rest wait a frame on their own textures.
    const int TexelsPerFrame = 1 << 18;

    /// <summary>How a page is sampled for a quad, passed to the UI shader in the vertices' z.</summary>
    public const float Implicit = 0f, Linear = 1f, Nearest = 2f;

    /// <summary>Where a texture stands on a page: its pixels' top-left corner, in page pixels (rows top-down).</summary>
    public sealed class Slot
    {
        public int Page = -1;
        public int X, Y, Width, Height;
        public int Version = int.MinValue;
        public TextureWrapMode Wrap;
        /// <summary>No room was left for it: the texture draws from its own.</summary>
        public bool Own;
    }

    readonly Dictionary<Texture2D, Slot> slots = new(ReferenceEqualityComparer.Instance);
    readonly List<SkylinePacker> packers = [];
    readonly List<RlTexture> pages = [];
    Color32[] block = [];
    int budget;
    int fontVersion = -1;
    int fontWidth, fontHeight;
    int pageLevels = 1;
    readonly bool levelsCopyable = GlTextureLevels.Load();
    int whiteX, whiteY;

    /// <summary>Whether the font's picture is on the first page (else text draws from the font's own texture).</summary>
    public bool FontOnPage { get; private set; }

    /// <summary>The first page, which holds the font and the white block.</summary>
    public uint FirstPage => pages.Count > 0 ? pages[0].Id : 0;

    /// <summary>The centre of the white block, as page texture coordinates.</summary>
    public float WhiteU => (whiteX + WhiteSide * 0.5f) / PageSize;
    public float WhiteV => (whiteY + WhiteSide * 0.5f) / PageSize;

    public static float PageUv(float pixels) => pixels / PageSize;

    /// <summary>Opens the first page: the font's corner reserved, the white block placed, its mip levels made (the font's go there).</summary>
    public UIAtlas()
    {
        AddPage();
        packers[0].TryPlace(FontSide, FontSide, out _, out _);
        packers[0].TryPlace(WhiteSide, WhiteSide, out whiteX, out whiteY);
        var white = new RlColor(255, 255, 255, 255);
        var pixels = stackalloc RlColor[WhiteSide * WhiteSide];
        for (int i = 0; i < WhiteSide * WhiteSide; i++) pixels[i] = white;
        Rl.UpdateTextureRec(pages[0], new Rectangle(whiteX, whiteY, WhiteSide, WhiteSide), pixels);
        MakeLevels();
    }

    /// <summary>Once per frame, before the first <see cref="TryGet"/>.</summary>
    public void BeginFrame() => budget = TexelsPerFrame;

    /// <summary>
    /// Copies the font's picture into the first page's corner when the font was built again, with its mip levels;
    /// a picture too large for the corner leaves the text on the font's own texture.
    /// </summary>
    public void SyncFont(FontAtlas font)
    {
        if (font.Version == fontVersion) return;
        fontVersion = font.Version;
        var texture = font.Texture;
        FontOnPage = false;
        if (texture.Id == 0 || texture.Width > FontSide || texture.Height > FontSide) return;
        bool shrunk = texture.Width < fontWidth || texture.Height < fontHeight;
        if (shrunk || !CopyLevels(texture))
        {
            if (!CopyAndRemake(texture, shrunk)) return;
        }
        fontWidth = texture.Width;
        fontHeight = texture.Height;
        FontOnPage = true;
    }

    // PERF: each of the font's levels into the page's (made once with the page), a few milliseconds where making a
    // page's levels again takes tens; and the levels are the font's own, bit for bit.
    bool CopyLevels(RlTexture texture)
    {
        bool twoChannel = texture.Format == PixelFormat.UncompressedGrayAlpha;
        if (!levelsCopyable || pageLevels < texture.Mipmaps || (!twoChannel && texture.Format != PixelFormat.UncompressedR8G8B8A8)) return false;
        int n = texture.Width * texture.Height;
        if (block.Length < n) block = new Color32[n];
        fixed (Color32* data = block)
        {
            for (int level = 0; level < Math.Max(1, texture.Mipmaps); level++)
            {
                int w = Math.Max(1, texture.Width >> level), h = Math.Max(1, texture.Height >> level);
                GlTextureLevels.Read(texture.Id, level, data);
                // Two channels read back as grey and alpha; sampled, the texture gives the grey thrice and the alpha.
                if (twoChannel)
                {
                    for (int i = 0; i < w * h; i++) data[i] = new Color32(data[i].r, data[i].r, data[i].r, data[i].g);
                }
                GlTextureLevels.Write(pages[0].Id, level, 0, 0, w, h, data);
            }
        }
        return true;
    }

    // The picture through raylib, and the whole page's levels made again from it.
    bool CopyAndRemake(RlTexture texture, bool shrunk)
    {
        var image = Rl.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null) return false;
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // The corner around the picture stays clear white, as the font's own padding, so edges blend as there.
            if (shrunk) Clear(fontWidth, fontHeight);
            Rl.UpdateTextureRec(pages[0], new Rectangle(0, 0, image.Width, image.Height), image.Data);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        MakeLevels();
        return true;
    }

    void MakeLevels()
    {
        var page = pages[0];
        Rl.GenTextureMipmaps(ref page);
        Rl.SetTextureFilter(page, TextureFilter.Trilinear);
        pages[0] = page;
        pageLevels = page.Mipmaps;
    }

    // The font's corner back to clear white (a font rebuilt smaller).
    void Clear(int width, int height)
    {
        if (block.Length < width * height) block = new Color32[width * height];
        block.AsSpan(0, width * height).Fill(new Color32(255, 255, 255, 0));
        fixed (Color32* data = block) Rl.UpdateTextureRec(pages[0], new Rectangle(0, 0, width, height), data);
    }

    /// <summary>
    /// The texture's place on a page, its pixels copied there first when new or changed, to be sampled bilinear at
    /// the full-size level (<see cref="Linear"/>); false when it draws from its own texture (point-filtered: a page's
    /// nearest texel can fall the other side of an edge than the texture's own; too large; the pages full; or this
    /// frame's copying spent).
    /// </summary>
    public bool TryGet(Texture2D texture, out Slot slot, out uint page)
    {
        page = 0;
        slot = null!;
        if (texture.filterMode == FilterMode.Point || texture.width > MaxSide || texture.height > MaxSide) return false;
        if (!slots.TryGetValue(texture, out slot!))
        {
            slot = new Slot();
            slots.Add(texture, slot);
        }
        if (slot.Own) return false;
        if (slot.Version != texture.version || slot.Wrap != texture.wrapMode)
        {
            if (!Fill(texture, slot)) return false;
        }
        page = pages[slot.Page].Id;
        return true;
    }

    bool Fill(Texture2D texture, Slot slot)
    {
        int w = texture.width, h = texture.height;
        int bw = w + 2 * Pad, bh = h + 2 * Pad;
        // One big picture may go over a fresh frame's budget alone; otherwise it waits for the next frame.
        if (bw * bh > budget && budget < TexelsPerFrame) return false;
        if (slot.Page < 0 || slot.Width != w || slot.Height != h)
        {
            if (!Place(bw, bh, out int page, out int x, out int y))
            {
                slot.Own = true;
                return false;
            }
            slot.Page = page;
            slot.X = x + Pad;
            slot.Y = y + Pad;
            slot.Width = w;
            slot.Height = h;
        }
        budget -= bw * bh;
        if (block.Length < bw * bh) block = new Color32[Math.Max(bw * bh, block.Length * 2)];
        Bordered(texture.PixelSpan, w, h, texture.wrapMode, block.AsSpan(0, bw * bh));
        fixed (Color32* data = block) Rl.UpdateTextureRec(pages[slot.Page], new Rectangle(slot.X - Pad, slot.Y - Pad, bw, bh), data);
        slot.Version = texture.version;
        slot.Wrap = texture.wrapMode;
        return true;
    }

    bool Place(int width, int height, out int page, out int x, out int y)
    {
        for (page = 0; page < packers.Count; page++)
            if (packers[page].TryPlace(width, height, out x, out y)) return true;
        x = y = 0;
        if (packers.Count == MaxPages) return false;
        AddPage();
        return packers[page].TryPlace(width, height, out x, out y);
    }

    /// <summary>
    /// The texture's pixels with <see cref="Pad"/> texels around them, rows top-down as GL takes them: the border
    /// repeats the far edge (wrap Repeat) or the near one (Clamp), as sampling past the edge would.
    /// </summary>
    internal static void Bordered(ReadOnlySpan<Color32> pixels, int w, int h, TextureWrapMode wrap, Span<Color32> into)
    {
        int bw = w + 2 * Pad, bh = h + 2 * Pad;
        for (int by = 0; by < bh; by++)
        {
            int row = h - 1 - Wrap(by - Pad, h, wrap);
            var source = pixels.Slice(row * w, w);
            var target = into.Slice(by * bw, bw);
            source.CopyTo(target.Slice(Pad, w));
            for (int p = 0; p < Pad; p++)
            {
                target[p] = source[Wrap(p - Pad, w, wrap)];
                target[Pad + w + p] = source[Wrap(w + p, w, wrap)];
            }
        }
    }

    static int Wrap(int i, int n, TextureWrapMode wrap) =>
        wrap == TextureWrapMode.Clamp ? Math.Clamp(i, 0, n - 1) : ((i % n) + n) % n;

    void AddPage()
    {
        var image = Rl.GenImageColor(PageSize, PageSize, new RlColor(255, 255, 255, 0));
        var texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(texture, TextureWrap.Clamp);
        pages.Add(texture);
        packers.Add(new SkylinePacker(PageSize, PageSize));
    }

    public void Dispose()
    {
        foreach (var page in pages) Rl.UnloadTexture(page);
        pages.Clear();
        packers.Clear();
        slots.Clear();
    }
}
