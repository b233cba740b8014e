/*
 * Names three filtering choices; Point is 0, so it is the default value.
 */
namespace Kestrune.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
