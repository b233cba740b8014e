/*
 * Turns the bytes of a PNG file into a width, a height and a packed RGBA array in three passes.
 * Decode walks the chunks, keeps the header, palette and transparency, and joins the image data
 * into one zlib stream, which it inflates to the size the header implies. Unfilter then undoes the
 * row prediction in place, and ToRgba widens the samples to four bytes per pixel. The order
 * matters: both later passes compute offsets from a header and a buffer length that Decode has
 * already checked. Malformed input is reported as InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// Reads PNG files into 8-bit RGBA pixels, top row first. Grey, grey-alpha, RGB, RGBA and palette
/// images of every bit depth; not interlaced ones. Every length is checked against the bytes there
/// are and against a size cap before anything is allocated.
/// </summary>
internal static class PngDecoder
{
    /// <summary>Largest accepted side, in pixels.</summary>
    public const int MaxSide = 16384;

    /// <summary>Largest accepted image, in pixels (a 64 MiB RGBA buffer).</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG file (bad signature).");

        // colorType stays -1 until a header is read, which is how its absence is noticed after the
        // loop.
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        var compressed = new MemoryStream();
        bool ended = false;
        int at = Signature.Length;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: a 4-byte length, a 4-byte type and a 4-byte
            // checksum around no data.
            if (file.Length - at < 12) throw new InvalidDataException("PNG file is cut short.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            // The uint and the int are compared as long, so a length above int.MaxValue is refused
            // here and the casts to int below cannot overflow.
            if (length > file.Length - at - 12) throw new InvalidDataException($"PNG chunk of {length} bytes runs past the end of the file.");
            // The checksum covers the type and the data but not the length, so the slice starts at
            // the type.
            var typeAndData = file.Slice(at + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + (int)length)..]);
            if (Crc32.Compute(typeAndData) != crc) throw new InvalidDataException($"PNG chunk at byte {at} is corrupt (bad checksum).");
            var type = typeAndData[..4];
            var data = typeAndData[4..];
            at += 12 + (int)length;

            if (type.SequenceEqual("IHDR"u8))
            {
                if (data.Length != 13) throw new InvalidDataException("PNG header has the wrong size.");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                // Both limits are needed: 16384x16384 passes the side limit but has 16 times the
                // allowed pixels, while 16384x1024 is exactly at the cap.
                if (width < 1 || height < 1 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                    throw new InvalidDataException($"PNG size {width}x{height} is outside what textures accept.");
                if (!ValidDepth(colorType, bitDepth)) throw new InvalidDataException($"PNG colour type {colorType} with bit depth {bitDepth} is invalid.");
                if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("PNG uses an unknown compression or filter method.");
                if (data[12] != 0) throw new InvalidDataException("Interlaced PNG files are not supported.");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (data.Length % 3 != 0 || data.Length > 256 * 3) throw new InvalidDataException("PNG palette has the wrong size.");
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The zlib stream may be split between chunks at any byte, so the pieces are
                // joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // Bit 0x20 is the lower-case bit of the type's first letter. Unknown chunks with
                // it set, such as gAMA, are optional and skipped; one without it could change how
                // the pixels must be read, so decoding stops.
                throw new InvalidDataException($"PNG has an unknown critical chunk \"{System.Text.Encoding.ASCII.GetString(type)}\".");
            }
        }
        if (colorType < 0) throw new InvalidDataException("PNG has no header.");
        if (colorType == 3 && palette is null) throw new InvalidDataException("Palette PNG has no palette.");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        int stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        // Filters look back one whole pixel, or one byte where several pixels share it, hence the
        // minimum of 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row carries one extra leading byte that names its filter.
        long expected = (long)(stride + 1) * height;

        var raw = new byte[expected];
        compressed.Position = 0;
        using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            try
            {
                // A single Read may return fewer bytes than asked for, so it repeats until the
                // buffer is full or the stream ends.
                while (read < raw.Length)
                {
                    int n = inflater.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException("PNG image data is corrupt.", e);
            }
            if (read != raw.Length) throw new InvalidDataException("PNG image data is shorter than its size says.");
        }

        Unfilter(raw, stride, height, bpp);
        return (width, height, ToRgba(raw, width, height, stride, bitDepth, colorType, palette, transparency));
    }

    static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Restores the rows in place, top down and left to right, because each byte is predicted from
    /// neighbours that must already be restored.
    /// </summary>
    static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int filter = raw[row];
            // On the first row prior is negative; the y > 0 tests below keep it from being used,
            // and missing neighbours count as 0.
            int line = row + 1, prior = line - stride - 1;
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? raw[line + x - bpp] : 0;
                int b = y > 0 ? raw[prior + x] : 0;
                int c = x >= bpp && y > 0 ? raw[prior + x - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row {y} has unknown filter {filter}."),
                };
                // The sum wraps modulo 256, as the filters require: 200 + 100 is stored as 44.
                raw[line + x] = (byte)(raw[line + x] + add);
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Expects unfiltered rows that still have their filter byte, which is why line starts one past
    /// the row. The palette may be null except for colour type 3, where Decode has made sure of it.
    /// </summary>
    static byte[] ToRgba(byte[] raw, int width, int height, int stride, int depth, int colorType, byte[]? palette, byte[]? trns)
    {
        var rgba = new byte[(long)width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int line = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                byte r, g, b, a = 255;
                switch (colorType)
                {
                    case 0:
                    {
                        int v = Sample(raw, line, x, depth);
                        r = g = b = Scale(v, depth);
                        // The transparent grey is compared at the file's own depth, before
                        // scaling, so 16-bit values must match in both bytes.
                        if (trns is { Length: >= 2 } && v == Sample16(trns, 0, depth)) a = 0;
                        break;
                    }
                    case 3:
                    {
                        int i = Sample(raw, line, x, depth);
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"PNG pixel ({x}, {y}) names palette entry {i}, past the palette.");
                        r = palette[i * 3];
                        g = palette[i * 3 + 1];
                        b = palette[i * 3 + 2];
                        // The transparency list may be shorter than the palette; entries beyond it
                        // stay opaque.
                        if (trns is not null && i < trns.Length) a = trns[i];
                        break;
                    }
                    default:
                    {
                        int channels = colorType switch { 2 => 3, 4 => 2, _ => 4 };
                        int bytes = depth / 8;
                        // Samples are big-endian, so at 16 bits the byte at each sample's offset
                        // is its high byte, and the low byte is dropped.
                        int p = line + x * channels * bytes;
                        if (colorType == 4)
                        {
                            r = g = b = raw[p];
                            a = raw[p + bytes];
                        }
                        else
                        {
                            r = raw[p];
                            g = raw[p + bytes];
                            b = raw[p + 2 * bytes];
                            // The transparent colour is stored as three 16-bit values, so 8-bit
                            // samples are compared with the low bytes at 1, 3 and 5.
                            if (colorType == 6) a = raw[p + 3 * bytes];
                            else if (trns is { Length: >= 6 } && depth == 8 && r == trns[1] && g == trns[3] && b == trns[5]) a = 0;
                        }
                        break;
                    }
                }
                rgba[o] = r;
                rgba[o + 1] = g;
                rgba[o + 2] = b;
                rgba[o + 3] = a;
            }
        }
        return rgba;
    }

    /// <summary>Sample x of a row of one-channel pixels at any bit depth (16-bit ones by their high byte's scale).</summary>
    static int Sample(byte[] raw, int line, int x, int depth)
    {
        switch (depth)
        {
            case 8: return raw[line + x];
            case 16: return (raw[line + 2 * x] << 8) | raw[line + 2 * x + 1];
            default:
                // Small samples are packed from the high bit down. For depth 2 and x = 5, bit is
                // 10, so the sample is in byte 1, shifted right by 8 - 2 - 2 = 4 and masked with
                // 3.
                int bit = x * depth;
                int shift = 8 - depth - (bit & 7);
                return (raw[line + (bit >> 3)] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Reads a 16-bit big-endian value and keeps its low depth bits, making it comparable with what
    /// Sample returns.
    /// </summary>
    static int Sample16(byte[] data, int offset, int depth)
    {
        int v = (data[offset] << 8) | data[offset + 1];
        return depth == 16 ? v : v & ((1 << depth) - 1);
    }

    /// <summary>
    /// Stretches small depths over the full 0 to 255 range, so the largest sample becomes 255: at
    /// depth 2, the value 2 gives 2 * 255 / 3 = 170.
    /// </summary>
    static byte Scale(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };
}
