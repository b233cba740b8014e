using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.Raylib;

/// <summary>Engine colours (floats, 0..1) to raylib's bytes: rounded, out-of-range channels clamped.</summary>
internal static class ColorConvert
{
    public static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    public static RlColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
}
