/*
 * Keeps one GPU texture per engine texture and hands it out through Get, which uploads on first
 * use, replaces the upload when the texture's version changes, and sends filter and wrap settings
 * only when they differ from the last ones sent. Entries hold their textures strongly, so both
 * stay until Dispose, which must run while the window's GL context still exists.
 */
using Kestrune.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Kestrune.Engine.Rendering.Texture2D;

namespace Kestrune.Engine.Raylib;

/// <summary>Engine textures uploaded once (again after <c>Apply</c>), rows turned top-down for GL as raylib loads them.</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    sealed class Entry
    {
        public RlTexture Texture;
        /// <summary>
        /// Differs from any ordinary version, so the first Get uploads.
        /// </summary>
        public int Version = int.MinValue;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    /// <summary>
    /// Keyed by identity, so two textures with equal contents keep separate uploads.
    /// </summary>
    readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);

    public RlTexture Get(Texture2D texture)
    {
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            entries.Add(texture, entry);
        }
        if (entry.Version != texture.version)
        {
            // Id 0 means nothing has been uploaded yet, as in a new entry.
            if (entry.Texture.Id != 0) Rl.UnloadTexture(entry.Texture);
            entry.Texture = Upload(texture);
            entry.Version = texture.version;
            // A value no real filter mode has: it forces the block below to run, because a fresh
            // GL texture carries none of the old one's settings.
            entry.Filter = (FilterMode)(-1);
        }
        if (entry.Filter != texture.filterMode || entry.Wrap != texture.wrapMode)
        {
            entry.Filter = texture.filterMode;
            entry.Wrap = texture.wrapMode;
            // Modes other than Point become bilinear, and wraps other than Clamp become repeat.
            Rl.SetTextureFilter(entry.Texture, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Rl.SetTextureWrap(entry.Texture, texture.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        }
        return entry.Texture;
    }

    static RlTexture Upload(Texture2D texture)
    {
        int w = texture.width, h = texture.height;
        var pixels = texture.PixelSpan;
        // Taken from raylib's allocator because UnloadImage frees it with the matching call.
        var data = (Color32*)Rl.MemAlloc((uint)(w * h * 4));
        for (int y = 0; y < h; y++)
        {
            // With h = 4, output row 0 takes source row 3 and output row 3 takes source row 0.
            pixels.Slice((h - 1 - y) * w, w).CopyTo(new Span<Color32>(data + y * w, w));
        }
        var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var result = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        return result;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Texture.Id != 0) Rl.UnloadTexture(entry.Texture);
        }
        entries.Clear();
    }
}
