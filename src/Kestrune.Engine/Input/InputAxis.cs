namespace Kestrune.Engine.Input;

/// <summary>
/// One binding of a named axis. Several bindings may share a name (keys and a stick for
/// "Horizontal"); the axis then reads the binding with the largest magnitude.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name) => this.name = name;

    public string name { get; }
    public AxisKind kind { get; init; } = AxisKind.KeyOrMouseButton;
    public KeyCode positiveButton { get; init; }
    public KeyCode negativeButton { get; init; }
    public KeyCode altPositiveButton { get; init; }
    public KeyCode altNegativeButton { get; init; }

    /// <summary>Units per second the value falls back to 0 when no key is held.</summary>
    public float gravity { get; init; } = 3f;

    /// <summary>Units per second the value moves towards its target (keys); a multiplier for the mouse and sticks.</summary>
    public float sensitivity { get; init; } = 3f;

    /// <summary>Stick values below this magnitude read as 0.</summary>
    public float dead { get; init; } = 0.19f;

    /// <summary>When the opposite key is pressed, jump to 0 before moving on.</summary>
    public bool snap { get; init; } = true;

    public bool invert { get; init; }
    public MouseAxis mouseAxis { get; init; }
    public GamepadAxis gamepadAxis { get; init; }

    /// <summary>The smoothed value, stepped once per frame by the device state.</summary>
    internal float value;
}
