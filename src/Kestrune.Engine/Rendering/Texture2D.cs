namespace Kestrune.Engine.Rendering;

/// <summary>
/// An RGBA texture held in memory, rows from the bottom up (pixel (0, 0) is the bottom-left, as
/// texture coordinates are). Pixel changes reach the GPU after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Object
{
    Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1 || width > PngDecoder.MaxSide || height > PngDecoder.MaxSide || (long)width * height > PngDecoder.MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} is outside what textures accept.");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Moves on every <see cref="Apply"/> or load; the backend re-uploads then.</summary>
    internal int version { get; private set; }

    internal ReadOnlySpan<Color32> PixelSpan => pixels;

    /// <summary>Replaces size and pixels with a PNG image. A bad file throws and leaves the texture as it was.</summary>
    public void LoadImage(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var (w, h, rgba) = PngDecoder.Decode(png);
        var result = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            // PNG rows run top-down; ours bottom-up.
            int src = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++, src += 4) result[y * w + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        width = w;
        height = h;
        pixels = result;
        version++;
    }

    /// <summary>Reads a PNG file into a new texture named after the file.</summary>
    public static Texture2D FromPng(string path)
    {
        var texture = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(path) };
        texture.LoadImage(File.ReadAllBytes(path));
        return texture;
    }

    public Color GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => pixels[Index(x, y)] = color;

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != pixels.Length)
            throw new ArgumentException($"Expected {pixels.Length} pixels for {width}x{height}, got {colors.Length}.", nameof(colors));
        Array.Copy(colors, pixels, pixels.Length);
    }

    public void Apply() => version++;

    int Index(int x, int y)
    {
        // Out-of-range reads clamp (or wrap), as sampling does.
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }
        else
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
        }
        return y * width + x;
    }
}
