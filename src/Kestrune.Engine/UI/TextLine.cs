/*
 * Measured width, height and largest size for one laid-out line.
 */
namespace Kestrune.Engine.UI;

internal struct TextLine
{
    public float Width;
    public float Height;
    public float MaxSize;
}
