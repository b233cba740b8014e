/*
 * Tells Texture2D whether pixel coordinates past its edges tile or clamp.
 */
namespace Kestrune.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
