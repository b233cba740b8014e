using Kestrune.Engine;
using Kestrune.Engine.Raylib.UI;
using Kestrune.Engine.Rendering;

namespace Kestrune.RenderTests.UI;

public sealed class UIAtlasTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Packed_rectangles_stay_on_the_page_and_never_overlap(int seed)
    {
        var random = new System.Random(seed);
        var packer = new SkylinePacker(256, 256);
        var placed = new List<(int X, int Y, int W, int H)>();
        int refused = 0;
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(1, 70), h = random.Next(1, 70);
            if (!packer.TryPlace(w, h, out int x, out int y))
            {
                refused++;
                continue;
            }
            Assert.InRange(x, 0, 256 - w);
            Assert.InRange(y, 0, 256 - h);
            foreach (var o in placed)
                Assert.False(x < o.X + o.W && o.X < x + w && y < o.Y + o.H && o.Y < y + h, $"{w}x{h} at ({x}, {y}) overlaps {o}");
            placed.Add((x, y, w, h));
        }
        // The page fills up and then refuses, rather than placing past its edge; and it fills well.
        Assert.True(refused > 0);
        long area = 0;
        foreach (var o in placed) area += o.W * o.H;
        Assert.True(area > 256 * 256 * 6 / 10, $"only {area} of {256 * 256} texels used");
    }

    [Fact]
    public void Equal_tiles_fill_the_page_exactly()
    {
        var packer = new SkylinePacker(128, 128);
        var corners = new HashSet<(int, int)>();
        for (int i = 0; i < 16; i++)
        {
            Assert.True(packer.TryPlace(32, 32, out int x, out int y));
            Assert.True(corners.Add((x, y)));
        }
        Assert.False(packer.TryPlace(1, 1, out _, out _));
    }

    // A 3 x 2 texture (rows bottom-up: a b c over d e f, so the top row is d e f) with two texels of border.
    [Theory]
    [InlineData(TextureWrapMode.Repeat, "efdefde", "bcabcab")]
    [InlineData(TextureWrapMode.Clamp, "dddefff", "aaabccc")]
    public void The_border_repeats_or_clamps_the_edges_as_sampling_would(TextureWrapMode wrap, string topRow, string bottomRow)
    {
        Color32 Texel(char c) => new((byte)c, 0, 0, 255);
        var pixels = "abcdef".Select(Texel).ToArray();
        var into = new Color32[(3 + 4) * (2 + 4)];
        UIAtlas.Bordered(pixels, 3, 2, wrap, into);
        string Row(int r) => new(into.AsSpan(r * 7, 7).ToArray().Select(p => (char)p.r).ToArray());
        // Rows top-down: two border rows, the top row, the bottom row, two border rows.
        Assert.Equal(topRow, Row(2));
        Assert.Equal(bottomRow, Row(3));
        Assert.Equal(wrap == TextureWrapMode.Repeat ? Row(3) : Row(2), Row(1));
        Assert.Equal(wrap == TextureWrapMode.Repeat ? Row(2) : Row(3), Row(4));
    }
}
