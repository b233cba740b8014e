namespace Kestrune.Engine.UI;

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the screen, width and height weighed by the match.</summary>
    ScaleWithScreenSize,
}
