namespace Kestrune.Engine.Input;

public enum AxisKind
{
    /// <summary>Driven by a positive and a negative key, smoothed by sensitivity and gravity.</summary>
    KeyOrMouseButton,
    /// <summary>The mouse's movement this frame in pixels (X, Y) or the scroll wheel, times sensitivity.</summary>
    MouseMovement,
    /// <summary>A game pad axis, with a dead zone.</summary>
    GamepadAxis,
}
