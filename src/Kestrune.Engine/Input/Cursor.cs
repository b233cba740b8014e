namespace Kestrune.Engine.Input;

/// <summary>
/// The mouse cursor of the current input devices. A locked cursor is hidden and held by the window, the
/// mouse then only moves (<see cref="InputState.mousePositionDelta"/>) and presses no UI; the window frees
/// it when it loses focus. Main thread only.
/// </summary>
public static class Cursor
{
    public static CursorLockMode lockState
    {
        get => Input.device.cursorLockState;
        set => Input.device.cursorLockState = value;
    }
}
