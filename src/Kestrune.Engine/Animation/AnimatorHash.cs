using System.Text;

namespace Kestrune.Engine.Animation;

/// <summary>Names of parameters, states and tags as hashes: CRC-32 (IEEE) of the UTF-8 name.</summary>
public static class AnimatorHash
{
    static readonly uint[] Table = BuildTable();

    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Span<byte> small = stackalloc byte[256];
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        var bytes = max <= small.Length ? small : new byte[max];
        int n = Encoding.UTF8.GetBytes(name, bytes);
        uint crc = 0xFFFFFFFFu;
        for (int i = 0; i < n; i++) crc = Table[(crc ^ bytes[i]) & 0xFF] ^ (crc >> 8);
        return unchecked((int)~crc);
    }

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }
}
