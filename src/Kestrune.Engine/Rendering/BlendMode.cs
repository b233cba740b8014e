namespace Kestrune.Engine.Rendering;

/// <summary>
/// How a material's pixels meet what is already drawn. Opaque ones are drawn first with depth writes;
/// the others after them, sorted back to front, without depth writes.
/// </summary>
public enum BlendMode
{
    Opaque,
    /// <summary>Mixed by the colour's alpha.</summary>
    Alpha,
    /// <summary>Added (times alpha): glows and flames, order-free.</summary>
    Additive,
}
