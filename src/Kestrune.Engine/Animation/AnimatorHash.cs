using System.Text;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Animation;

/// <summary>Names of parameters, states and tags as hashes: CRC-32 (IEEE) of the UTF-8 name.</summary>
public static class AnimatorHash
{
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Span<byte> small = stackalloc byte[256];
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        var bytes = max <= small.Length ? small : new byte[max];
        int n = Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32.Compute(bytes[..n]));
    }
}
