namespace Kestrune.Engine.UI.Builder;

/// <summary>Where a node sits in its parent; the point presets also put the pivot on that point.</summary>
public enum Anchor
{
    Center,
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    /// <summary>Covers the parent; Size shrinks (negative) or grows it.</summary>
    Stretch,
    StretchTop,
    StretchBottom,
    StretchLeft,
    StretchRight,
    StretchHorizontal,
    StretchVertical,
}
