/*
 * Turns bundle bytes or a stream into a 128-bit value that can be compared, used as a dictionary
 * key and written as text. Both Compute overloads put a SHA-256 digest on the stack and hand it to
 * FromDigest, which keeps the first 16 of its 32 bytes as two halves. ToString and TryParse are
 * inverses over those halves, except that parsing also accepts upper-case digits.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Kestrune.Engine.Content;

/// <summary>A 128-bit content hash: the first 16 bytes of the SHA-256 of a bundle file, written as 32 lower-case hex digits.</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    readonly ulong hi;
    readonly ulong lo;

    public Hash128(ulong hi, ulong lo)
    {
        this.hi = hi;
        this.lo = lo;
    }

    /// <summary>False for the all-zero hash, which stands for "no hash".</summary>
    public bool isValid => hi != 0 || lo != 0;

    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        return FromDigest(digest);
    }

    /// <summary>
    /// Hashes from the stream's current position to its end, so a stream that was already read from
    /// gives a different hash.
    /// </summary>
    public static Hash128 Compute(Stream stream)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(stream, digest);
        return FromDigest(digest);
    }

    internal static Hash128 FromDigest(ReadOnlySpan<byte> digest)
    {
        // The first byte ends up highest, so the text follows the digest's byte order: bytes 01 02
        // .. 08 give h = 0x0102030405060708.
        ulong h = 0, l = 0;
        for (int i = 0; i < 8; i++) h = (h << 8) | digest[i];
        for (int i = 8; i < 16; i++) l = (l << 8) | digest[i];
        return new Hash128(h, l);
    }

    public static Hash128 Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"'{text}' is not a 128-bit hash of 32 hex digits");

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is null || text.Length != 32) return false;
        foreach (char c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        // The checks above leave exactly 16 hex digits per half, which fit a ulong, so neither
        // Parse call can throw.
        ulong h = ulong.Parse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        ulong l = ulong.Parse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        hash = new Hash128(h, l);
        return true;
    }

    public override string ToString() =>
        hi.ToString("x16", CultureInfo.InvariantCulture) + lo.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 other) => hi == other.hi && lo == other.lo;
    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(hi, lo);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
