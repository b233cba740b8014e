namespace Kestrune.Engine.Input;

/// <summary>Whether the window holds the mouse cursor.</summary>
public enum CursorLockMode
{
    /// <summary>The cursor moves freely and is the UI's pointer 0.</summary>
    None = 0,

    /// <summary>The window hides and holds the cursor; the mouse gives only relative motion and no pointer 0.</summary>
    Locked = 1,
}
