using System.Numerics;

namespace Kestrune.Engine.Input;

/// <summary>
/// The engine's input, read by game code during a frame. It reads the current host's
/// <see cref="InputState"/>; values change only at the start of a frame. Main thread only.
/// </summary>
public static class Input
{
    static InputState state = new();
    static readonly Gyroscope gyroscope = new();

    /// <summary>The device state being read; the host installs its own.</summary>
    public static InputState device
    {
        get => state;
        set => state = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool GetKey(KeyCode key) => state.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => state.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => state.GetKeyUp(key);

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => state.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => state.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => state.GetMouseButtonUp(button);

    /// <summary>The pointer in pixels, origin bottom-left, Y up; z is always 0.</summary>
    public static Vector3 mousePosition => new(state.mousePosition, 0);

    public static Vector2 mouseScrollDelta => state.mouseScrollDelta;

    public static bool mousePresent => true;

    public static int touchCount => state.touchCount;

    /// <summary>Touch 0 is the mouse while its left button is held (and in the frames it goes down and up).</summary>
    public static Touch GetTouch(int index) => state.GetTouch(index);

    public static float GetAxis(string axisName) => state.GetAxis(axisName);

    public static float GetAxisRaw(string axisName) => state.GetAxisRaw(axisName);

    public static void ResetInputAxes() => state.ResetAxes();

    public static bool gamepadConnected => state.gamepadConnected;

    public static float GetGamepadAxis(GamepadAxis axis) => state.GetGamepadAxis(axis);

    public static Gyroscope gyro => gyroscope;
}
