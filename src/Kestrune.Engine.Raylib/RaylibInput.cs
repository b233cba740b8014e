using System.Numerics;
using Kestrune.Engine.Input;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;
using RlKey = Raylib_cs.KeyboardKey;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Copies raylib's keyboard, mouse and first game pad into an <see cref="InputState"/> once per
/// frame, converting the pointer to the engine's bottom-left origin. Keys and mouse buttons are
/// written press by press from <see cref="WindowEvents"/>, so a tap shorter than a frame still counts;
/// without them, keys fall back to raylib's queue of presses (mouse taps between two polls are then lost).
/// The game pad is polled by the windowing library itself: a button tap between two polls is lost there.
/// Main thread, inside a window.
/// </summary>
internal sealed class RaylibInput
{
    // PERF: walked every frame; built once.
    static readonly (RlKey Raylib, KeyCode Engine)[] Keys = BuildKeys();

    static readonly (RlButton Raylib, KeyCode Engine)[] PadButtons =
    [
        (RlButton.RightFaceDown, KeyCode.JoystickButton0),
        (RlButton.RightFaceRight, KeyCode.JoystickButton1),
        (RlButton.RightFaceLeft, KeyCode.JoystickButton2),
        (RlButton.RightFaceUp, KeyCode.JoystickButton3),
        (RlButton.LeftTrigger1, KeyCode.JoystickButton4),
        (RlButton.RightTrigger1, KeyCode.JoystickButton5),
        (RlButton.MiddleLeft, KeyCode.JoystickButton6),
        (RlButton.MiddleRight, KeyCode.JoystickButton7),
        (RlButton.LeftThumb, KeyCode.JoystickButton8),
        (RlButton.RightThumb, KeyCode.JoystickButton9),
        (RlButton.Middle, KeyCode.JoystickButton10),
    ];

    // Raylib's key values are its windowing library's; the engine key of each, None where unmapped.
    static readonly KeyCode[] KeyOf = BuildKeyOf();

    bool wasFocused = true;
    bool cursorHeld;
    bool skipMotion;

    public void Poll(InputState state)
    {
        bool focused = Rl.IsWindowFocused();
        if (!focused)
        {
            WindowEvents.Clear();
            if (wasFocused) state.ReleaseAll();
            wasFocused = false;
            ApplyCursor(state);
            return;
        }
        wasFocused = true;
        ApplyCursor(state);

        if (WindowEvents.Hooked) ReadEvents(state);
        else ReadPolled(state);
        if (cursorHeld)
        {
            // A held cursor gives relative motion only; the first frame after taking it jumps, so it is dropped.
            var motion = Rl.GetMouseDelta();
            if (!skipMotion) state.AddMouseMotion(new Vector2(motion.X, -motion.Y));
            skipMotion = false;
        }
        else
        {
            var mouse = Rl.GetMousePosition();
            state.SetMousePosition(new Vector2(mouse.X, Rl.GetScreenHeight() - mouse.Y));
        }
        var wheel = Rl.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) state.AddScroll(wheel);

        bool pad = Rl.IsGamepadAvailable(0);
        state.gamepadConnected = pad;
        if (!pad) return;
        for (int i = 0; i < PadButtons.Length; i++) state.SetKey(PadButtons[i].Engine, Rl.IsGamepadButtonDown(0, PadButtons[i].Raylib));
        state.SetGamepadAxis(GamepadAxis.LeftStickX, Rl.GetGamepadAxisMovement(0, RlAxis.LeftX));
        // Raylib's sticks are positive downwards; the engine's are positive upwards.
        state.SetGamepadAxis(GamepadAxis.LeftStickY, -Rl.GetGamepadAxisMovement(0, RlAxis.LeftY));
        state.SetGamepadAxis(GamepadAxis.RightStickX, Rl.GetGamepadAxisMovement(0, RlAxis.RightX));
        state.SetGamepadAxis(GamepadAxis.RightStickY, -Rl.GetGamepadAxisMovement(0, RlAxis.RightY));
        // Raylib's triggers rest at -1.
        state.SetGamepadAxis(GamepadAxis.LeftTrigger, (Rl.GetGamepadAxisMovement(0, RlAxis.LeftTrigger) + 1f) * 0.5f);
        state.SetGamepadAxis(GamepadAxis.RightTrigger, (Rl.GetGamepadAxisMovement(0, RlAxis.RightTrigger) + 1f) * 0.5f);
        float dx = (Rl.IsGamepadButtonDown(0, RlButton.LeftFaceRight) ? 1 : 0) - (Rl.IsGamepadButtonDown(0, RlButton.LeftFaceLeft) ? 1 : 0);
        float dy = (Rl.IsGamepadButtonDown(0, RlButton.LeftFaceUp) ? 1 : 0) - (Rl.IsGamepadButtonDown(0, RlButton.LeftFaceDown) ? 1 : 0);
        state.SetGamepadAxis(GamepadAxis.DPadX, dx);
        state.SetGamepadAxis(GamepadAxis.DPadY, dy);
    }

    static void ReadEvents(InputState state)
    {
        var events = WindowEvents.Pending;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Mouse)
            {
                if ((uint)e.Code < 7) state.SetMouseButton(e.Code, e.Down);
            }
            else if ((uint)e.Code < (uint)KeyOf.Length && KeyOf[e.Code] != KeyCode.None)
            {
                state.SetKey(KeyOf[e.Code], e.Down);
            }
        }
        WindowEvents.Clear();
    }

    static void ReadPolled(InputState state)
    {
        // A key pressed and let go since the last poll is only in the queue: pressed first, let go by its state.
        for (int k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
            if ((uint)k < (uint)KeyOf.Length && KeyOf[k] != KeyCode.None) state.SetKey(KeyOf[k], true);
        for (int i = 0; i < Keys.Length; i++) state.SetKey(Keys[i].Engine, Rl.IsKeyDown(Keys[i].Raylib));
        for (int b = 0; b < 7; b++) state.SetMouseButton(b, Rl.IsMouseButtonDown((Raylib_cs.MouseButton)b));
    }

    // The window takes or frees the cursor as the game's lock asks; raylib hides it and recentres it meanwhile.
    void ApplyCursor(InputState state)
    {
        bool hold = state.cursorLockState == CursorLockMode.Locked;
        if (hold == cursorHeld) return;
        cursorHeld = hold;
        skipMotion = hold;
        if (hold) Rl.DisableCursor();
        else Rl.EnableCursor();
    }

    static KeyCode[] BuildKeyOf()
    {
        int top = 0;
        foreach (var (raylib, _) in Keys) top = Math.Max(top, (int)raylib);
        var map = new KeyCode[top + 1];
        foreach (var (raylib, engine) in Keys) map[(int)raylib] = engine;
        return map;
    }

    static (RlKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(RlKey, KeyCode)>
        {
            (RlKey.Space, KeyCode.Space), (RlKey.Apostrophe, KeyCode.Quote), (RlKey.Comma, KeyCode.Comma),
            (RlKey.Minus, KeyCode.Minus), (RlKey.Period, KeyCode.Period), (RlKey.Slash, KeyCode.Slash),
            (RlKey.Semicolon, KeyCode.Semicolon), (RlKey.Equal, KeyCode.Equals), (RlKey.LeftBracket, KeyCode.LeftBracket),
            (RlKey.Backslash, KeyCode.Backslash), (RlKey.RightBracket, KeyCode.RightBracket), (RlKey.Grave, KeyCode.BackQuote),
            (RlKey.Escape, KeyCode.Escape), (RlKey.Enter, KeyCode.Return), (RlKey.Tab, KeyCode.Tab),
            (RlKey.Backspace, KeyCode.Backspace), (RlKey.Insert, KeyCode.Insert), (RlKey.Delete, KeyCode.Delete),
            (RlKey.Right, KeyCode.RightArrow), (RlKey.Left, KeyCode.LeftArrow), (RlKey.Down, KeyCode.DownArrow),
            (RlKey.Up, KeyCode.UpArrow), (RlKey.PageUp, KeyCode.PageUp), (RlKey.PageDown, KeyCode.PageDown),
            (RlKey.Home, KeyCode.Home), (RlKey.End, KeyCode.End), (RlKey.CapsLock, KeyCode.CapsLock),
            (RlKey.ScrollLock, KeyCode.ScrollLock), (RlKey.NumLock, KeyCode.Numlock), (RlKey.PrintScreen, KeyCode.Print),
            (RlKey.Pause, KeyCode.Pause), (RlKey.LeftShift, KeyCode.LeftShift), (RlKey.LeftControl, KeyCode.LeftControl),
            (RlKey.LeftAlt, KeyCode.LeftAlt), (RlKey.LeftSuper, KeyCode.LeftCommand), (RlKey.RightShift, KeyCode.RightShift),
            (RlKey.RightControl, KeyCode.RightControl), (RlKey.RightAlt, KeyCode.RightAlt), (RlKey.RightSuper, KeyCode.RightCommand),
            (RlKey.KeyboardMenu, KeyCode.Menu), (RlKey.KpDecimal, KeyCode.KeypadPeriod), (RlKey.KpDivide, KeyCode.KeypadDivide),
            (RlKey.KpMultiply, KeyCode.KeypadMultiply), (RlKey.KpSubtract, KeyCode.KeypadMinus), (RlKey.KpAdd, KeyCode.KeypadPlus),
            (RlKey.KpEnter, KeyCode.KeypadEnter), (RlKey.KpEqual, KeyCode.KeypadEquals),
        };
        for (int i = 0; i < 10; i++)
        {
            keys.Add((RlKey.Zero + i, KeyCode.Alpha0 + i));
            keys.Add((RlKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 26; i++) keys.Add((RlKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) keys.Add((RlKey.F1 + i, KeyCode.F1 + i));
        return [.. keys];
    }
}
