/*
 * Checks that PngDecoder turns PNG files, embedded here as base64, into a width, a height and RGBA
 * bytes, four per pixel, row by row from the top. One picture covers the row filters, three small
 * ones cover other colour types, and damaged copies of the first must each raise
 * InvalidDataException naming the problem.
 */
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Tests.Rendering;

public class PngDecoderTests
{
    // Made with an independent encoder; each of the five rows uses another filter (none, sub, up, average, paeth).
    const string Rgba3x5 = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAAFCAYAAACAcVaiAAAAP0lEQVR4nGNgEDnxnwuIRYCYkVn+xC8uhp8MIMzEzM3wm5n7JxB/+s3MppBSxs726R872/t/LGAZoBJmhk8MAP8EFptc5QS/AAAAAElFTkSuQmCC";
    // 4-bit palette red, green, blue; tRNS makes green half transparent.
    const string Palette3x1 = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAABBAMAAADpzgmHAAAACVBMVEX/AAAA/wAAAP8tSs2KAAAAAnRSTlP/gAgPs2oAAAALSURBVHicY2BUAAAAJQAieibwAgAAAABJRU5ErkJggg==";
    const string Gray16x2 = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABEAAAAACB2fwVAAAADUlEQVR4nGP4/7+BAQAH/gJ/ct2ANQAAAABJRU5ErkJggg==";
    const string Rgb1x1 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAIAAACQd1PeAAAADElEQVR4nGPgUbIAAACkAGeY0OCYAAAAAElFTkSuQmCC";

    [Fact]
    public void Every_row_filter_is_undone()
    {
        var (width, height, rgba) = PngDecoder.Decode(Convert.FromBase64String(Rgba3x5));

        Assert.Equal((3, 5), (width, height));
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                int o = (y * 3 + x) * 4;
                // The picture was made from this formula. For x = 2, y = 3 the pixel starts at
                // byte 44 and holds 29, 53, 158, 240.
                Assert.Equal(new byte[] { (byte)(10 * x + 3 * y), (byte)(20 + 11 * y), (byte)(200 - 7 * x * y), (byte)(255 - 5 * y) }, rgba[o..(o + 4)]);
            }
        }
    }

    /// <summary>
    /// Pixels without alpha of their own come out opaque at 255, and grey is repeated in red, green
    /// and blue.
    /// </summary>
    [Theory]
    [InlineData(Palette3x1, new byte[] { 255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255 })]
    [InlineData(Gray16x2, new byte[] { 255, 255, 255, 255, 128, 128, 128, 255 })]
    [InlineData(Rgb1x1, new byte[] { 12, 34, 56, 255 })]
    public void Other_colour_types_become_rgba(string png, byte[] expected)
        => Assert.Equal(expected, PngDecoder.Decode(Convert.FromBase64String(png)).Rgba);

    [Fact]
    public void A_damaged_file_is_a_clear_error_not_a_crash()
    {
        var bytes = Convert.FromBase64String(Rgba3x5);

        Assert.Contains("signature", Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(bytes.AsSpan(1))).Message);
        // The signature and header chunk take 33 bytes, so the cut falls inside the length and
        // type fields of the next chunk.
        Assert.Contains("cut short", Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(bytes.AsSpan(0, 40))).Message);

        var flipped = (byte[])bytes.Clone();
        // One flipped bit past the header chunk leaves the file's length intact, so it is the
        // chunk's checksum that must catch it.
        flipped[45] ^= 0x10;
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(flipped)).Message);
    }
}
