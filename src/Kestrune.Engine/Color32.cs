/*
 * Packs a colour into four bytes, for exact storage and comparison, and converts implicitly from
 * Color; the way back is declared in Color. Rounding in the conversion lets a byte colour survive
 * the trip through floats unchanged.
 */
using System.Globalization;

namespace Kestrune.Engine;

/// <summary>A colour with byte channels, 0 to 255.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Each channel clamped to [0, 1] and rounded to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping comes before the cast, so the product fits a byte. A channel of 0.5 gives 127.5,
    /// which rounds to 128.
    /// </summary>
    static byte ToByte(float channel) => (byte)MathF.Round(Mathf.Clamp01(channel) * 255f);

    public static Color32 Lerp(Color32 x, Color32 y, float t)
    {
        // With t limited, each result lies between its two bytes and the casts below cannot wrap.
        // They drop the fraction: 0 to 255 at 0.5 gives 127.
        t = Mathf.Clamp01(t);
        return new((byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t), (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));
    }

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
