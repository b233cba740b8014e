/*
 * Computes a checksum over a byte span with one table lookup per byte, using a 256-entry table
 * built once when the type is initialised.
 */
namespace Kestrune.Engine.Core;

/// <summary>CRC-32 (IEEE, reflected 0xEDB88320), as PNG chunks and animator name hashes use it.</summary>
internal static class Crc32
{
    static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        // Inverted here and again on return, so empty input gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
