namespace Kestrune.Engine.UI;

/// <summary>
/// Clips its children to its rectangle; clipping follows the rectangle, not the picture's shape.
/// <see cref="showMaskGraphic"/> false hides the object's own graphic.
/// </summary>
public sealed class Mask : RectMask2D
{
    public bool showMaskGraphic { get; set; } = true;
}
