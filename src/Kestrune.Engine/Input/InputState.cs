using System.Numerics;

namespace Kestrune.Engine.Input;

/// <summary>
/// The input devices of one host: keyboard, mouse (also touch 0), one game pad and extra touches.
/// The host (or a test) writes changes at any time; <see cref="BeginFrame"/> at the start of each
/// frame turns what changed since the last frame into this frame's "down" and "up" edges, so a
/// press written before a step is seen by that step. A press and its release written between the
/// same two frames (a tap shorter than a frame) is held for one frame and let go the next, so code
/// that reads only the held state (UI buttons) still sees it. Main thread only.
/// </summary>
public sealed class InputState
{
    const int KeySlots = (int)KeyCode.JoystickButton11 + 1;
    const int MouseButtons = 7;

    readonly bool[] held = new bool[KeySlots];
    readonly bool[] pendingDown = new bool[KeySlots];
    readonly bool[] pendingUp = new bool[KeySlots];
    readonly bool[] down = new bool[KeySlots];
    readonly bool[] up = new bool[KeySlots];
    // A release written before its press was shown, then due at the next frame start.
    readonly bool[] lateUp = new bool[KeySlots];
    readonly bool[] dueUp = new bool[KeySlots];
    readonly float[] gamepad = new float[(int)GamepadAxis.DPadY + 1];
    readonly List<Touch> extraTouches = [];
    Vector2 mouse;
    Vector2 frameMouse;
    Vector2 mouseDelta;
    Vector2 pendingScroll;
    Vector2 scroll;
    Touch mouseTouch;
    bool mouseTouchActive;

    public InputState() : this(InputAxes.CreateDefault()) { }

    public InputState(InputAxes axes) => this.axes = axes;

    /// <summary>The named axes read by <see cref="GetAxis"/>.</summary>
    public InputAxes axes { get; }

    public bool gamepadConnected { get; set; }

    /// <summary>Whether the window holds the cursor (look mode); the window host applies it each frame.</summary>
    public CursorLockMode cursorLockState { get; set; }

    // ---- writing (host or test) ----

    public void SetKey(KeyCode key, bool isDown)
    {
        int k = Slot(key);
        if (isDown)
        {
            if (lateUp[k])
            {
                // Down, up and down again before a frame: one press, still held.
                lateUp[k] = false;
                return;
            }
            if (dueUp[k])
            {
                // The tap's release and a new press meet in the next frame: up and down together, held.
                dueUp[k] = false;
                pendingUp[k] = true;
                pendingDown[k] = true;
                return;
            }
            if (held[k]) return;
            held[k] = true;
            pendingDown[k] = true;
            return;
        }
        if (lateUp[k] || !held[k]) return;
        if (pendingDown[k])
        {
            lateUp[k] = true;
            return;
        }
        dueUp[k] = false;
        held[k] = false;
        pendingUp[k] = true;
    }

    public void Press(KeyCode key) => SetKey(key, true);

    public void Release(KeyCode key) => SetKey(key, false);

    /// <summary>Mouse button 0 is the left, 1 the right, 2 the middle one.</summary>
    public void SetMouseButton(int button, bool isDown) => SetKey(MouseKey(button), isDown);

    /// <summary>The pointer in pixels, origin bottom-left, Y up.</summary>
    public void SetMousePosition(Vector2 position) => mouse = position;

    /// <summary>Relative motion of a held cursor, pixels (right and up positive); it moves the pointer by as much.</summary>
    public void AddMouseMotion(Vector2 delta) => mouse += delta;

    /// <summary>Wheel movement since the last frame (Y: up is positive, X: right).</summary>
    public void AddScroll(Vector2 delta) => pendingScroll += delta;

    /// <summary>Sticks and d-pad -1..1 (right and up positive), triggers 0..1; values are clamped.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis >= (uint)gamepad.Length) throw new ArgumentOutOfRangeException(nameof(axis), axis, "Unknown game pad axis.");
        float min = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        gamepad[(int)axis] = float.IsNaN(value) ? 0f : Math.Clamp(value, min, 1f);
    }

    /// <summary>Touches beyond the mouse (touch 0) for this and later frames, until set again.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        extraTouches.Clear();
        for (int i = 0; i < touches.Length; i++) extraTouches.Add(touches[i]);
    }

    /// <summary>Lets go of every key and button and frees the cursor (the window lost focus), with the usual "up" edges next frame.</summary>
    public void ReleaseAll()
    {
        cursorLockState = CursorLockMode.None;
        for (int k = 0; k < KeySlots; k++) SetKey((KeyCode)k, false);
        Array.Clear(gamepad);
    }

    /// <summary>Starts a frame: latches the edges and scroll written since the last one and steps the axes.</summary>
    public void BeginFrame(float unscaledDeltaTime)
    {
        for (int k = 0; k < KeySlots; k++)
        {
            if (!dueUp[k]) continue;
            dueUp[k] = false;
            held[k] = false;
            pendingUp[k] = true;
        }
        Array.Copy(pendingDown, down, KeySlots);
        Array.Copy(pendingUp, up, KeySlots);
        Array.Clear(pendingDown);
        Array.Clear(pendingUp);
        Array.Copy(lateUp, dueUp, KeySlots);
        Array.Clear(lateUp);
        scroll = pendingScroll;
        pendingScroll = Vector2.Zero;
        mouseDelta = mouse - frameMouse;
        frameMouse = mouse;
        UpdateMouseTouch();
        StepAxes(unscaledDeltaTime > 0 ? unscaledDeltaTime : 0);
    }

    // ---- reading (through Input) ----

    public bool GetKey(KeyCode key) => held[Slot(key)];

    public bool GetKeyDown(KeyCode key) => down[Slot(key)];

    public bool GetKeyUp(KeyCode key) => up[Slot(key)];

    public bool GetMouseButton(int button) => GetKey(MouseKey(button));

    public bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));

    public bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    /// <summary>The pointer at the start of this frame, pixels, origin bottom-left.</summary>
    public Vector2 mousePosition => frameMouse;

    /// <summary>The pointer's movement since the last frame, pixels.</summary>
    public Vector2 mousePositionDelta => mouseDelta;

    public Vector2 mouseScrollDelta => scroll;

    public float GetGamepadAxis(GamepadAxis axis)
    {
        if ((uint)axis >= (uint)gamepad.Length) throw new ArgumentOutOfRangeException(nameof(axis), axis, "Unknown game pad axis.");
        return gamepad[(int)axis];
    }

    public int touchCount => (mouseTouchActive ? 1 : 0) + extraTouches.Count;

    public Touch GetTouch(int index)
    {
        if (mouseTouchActive)
        {
            if (index == 0) return mouseTouch;
            index--;
        }
        if ((uint)index >= (uint)extraTouches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touchCount} touches.");
        return extraTouches[index];
    }

    /// <summary>The smoothed value of a named axis (-1..1 for keys and sticks).</summary>
    public float GetAxis(string name) => Largest(axes.Get(name), raw: false);

    /// <summary>The unsmoothed value: -1, 0 or 1 for keys, the stick value past its dead zone.</summary>
    public float GetAxisRaw(string name) => Largest(axes.Get(name), raw: true);

    /// <summary>Puts every smoothed axis back to 0.</summary>
    public void ResetAxes()
    {
        for (int i = 0; i < axes.Count; i++) axes[i].value = 0;
    }

    float Largest(List<InputAxis> bindings, bool raw)
    {
        float best = 0;
        for (int i = 0; i < bindings.Count; i++)
        {
            var axis = bindings[i];
            float v = raw || axis.kind != AxisKind.KeyOrMouseButton ? Raw(axis) : axis.value;
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    float Raw(InputAxis axis)
    {
        float v;
        switch (axis.kind)
        {
            case AxisKind.KeyOrMouseButton:
                v = 0;
                if (Held(axis.positiveButton) || Held(axis.altPositiveButton)) v += 1;
                if (Held(axis.negativeButton) || Held(axis.altNegativeButton)) v -= 1;
                break;
            case AxisKind.MouseMovement:
                v = axis.mouseAxis switch
                {
                    MouseAxis.X => mouseDelta.X,
                    MouseAxis.Y => mouseDelta.Y,
                    _ => scroll.Y,
                } * axis.sensitivity;
                break;
            default:
                v = gamepadConnected ? gamepad[(int)axis.gamepadAxis] : 0;
                v = MathF.Abs(v) < axis.dead ? 0 : v * axis.sensitivity;
                break;
        }
        return axis.invert ? -v : v;
    }

    bool Held(KeyCode key) => key != KeyCode.None && (uint)key < KeySlots && held[(int)key];

    void StepAxes(float dt)
    {
        for (int i = 0; i < axes.Count; i++)
        {
            var axis = axes[i];
            if (axis.kind != AxisKind.KeyOrMouseButton) continue;
            float target = Raw(axis);
            float v = axis.value;
            if (target != 0)
            {
                if (axis.snap && v != 0 && MathF.Sign(v) != MathF.Sign(target)) v = 0;
                v = Mathf.MoveTowards(v, target, axis.sensitivity * dt);
            }
            else
            {
                v = Mathf.MoveTowards(v, 0, axis.gravity * dt);
            }
            axis.value = v;
        }
    }

    void UpdateMouseTouch()
    {
        int left = (int)KeyCode.Mouse0;
        if (down[left])
        {
            mouseTouch = new Touch(0, frameMouse, Vector2.Zero, TouchPhase.Began);
            mouseTouchActive = true;
        }
        else if (held[left])
        {
            mouseTouch = new Touch(0, frameMouse, mouseDelta, mouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            mouseTouchActive = true;
        }
        else if (up[left])
        {
            mouseTouch = new Touch(0, frameMouse, mouseDelta, TouchPhase.Ended);
            mouseTouchActive = true;
        }
        else
        {
            mouseTouchActive = false;
        }
    }

    static int Slot(KeyCode key)
    {
        if ((uint)key >= KeySlots) throw new ArgumentOutOfRangeException(nameof(key), key, "Unknown key code.");
        return (int)key;
    }

    static KeyCode MouseKey(int button)
    {
        if ((uint)button >= MouseButtons) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 6.");
        return KeyCode.Mouse0 + button;
    }
}
