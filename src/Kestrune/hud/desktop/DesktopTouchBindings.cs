using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Engine.UI;
using Kestrune.Framework.Prefs;
using Kestrune.Framework.UI;
using EngineInput = Kestrune.Engine.Input.Input;

namespace Kestrune.Hud;

/// <summary>
/// The desktop's keys, mouse and game pad on the touch layouts. Each binding presses a control as a finger does,
/// with a pointer of its own aimed at the control's centre, so touch counts, masks and releases hold and several
/// bindings can be down together; a role names the controls it may press, and the first one shown and unmasked
/// is pressed (the selected craft layout first, then the common layout, then the battle screen). A held sprint
/// or look presses again once its control is usable; the others need a new press.
/// In look mode the window holds the cursor: mouse motion drags the look pad and the mouse buttons are the
/// primary and secondary roles. Left Alt held, Esc, an open popup or a message box frees the cursor (Esc when it is free opens
/// the settings); a click on bare screen takes it again. A free mouse is pointer 0 on the control under it.
/// Main thread only.
/// </summary>
public sealed class DesktopTouchBindings : MonoBehaviour
{
    enum Source { Key, Mouse, Trigger, DPad }

    readonly record struct Binding(Source Source, int Code, TouchRole Role, float Sign = 0f);

    sealed class Held
    {
        public bool input;
        public bool triggerOn;
        public bool pointerDown;
        public TbAbstractVirtualController? control;
        public int pressFrame;
    }

    public const int FirstPointerId = EventSystem.FirstAimedPointerId;

    // PERF: one table walked each frame; a binding's pointer id is FirstPointerId + its index.
    static readonly Binding[] bindings =
    [
        new(Source.Mouse, 0, TouchRole.Primary),
        new(Source.Trigger, (int)GamepadAxis.RightTrigger, TouchRole.Primary),
        new(Source.Mouse, 1, TouchRole.Secondary),
        new(Source.Trigger, (int)GamepadAxis.LeftTrigger, TouchRole.Secondary),
        new(Source.Key, (int)KeyCode.R, TouchRole.Reload),
        new(Source.Key, (int)KeyCode.JoystickButton2, TouchRole.Reload),
        new(Source.Key, (int)KeyCode.LeftShift, TouchRole.Sprint),
        new(Source.Key, (int)KeyCode.JoystickButton8, TouchRole.Sprint),
        new(Source.Key, (int)KeyCode.Q, TouchRole.QuickTurn),
        new(Source.Key, (int)KeyCode.JoystickButton9, TouchRole.QuickTurn),
        new(Source.Key, (int)KeyCode.X, TouchRole.AimCancel),
        new(Source.Key, (int)KeyCode.JoystickButton1, TouchRole.AimCancel),
        new(Source.Key, (int)KeyCode.C, TouchRole.CraftCancel),
        new(Source.Key, (int)KeyCode.JoystickButton3, TouchRole.CraftCancel),
        new(Source.Key, (int)KeyCode.Alpha1, TouchRole.Slot1),
        new(Source.Key, (int)KeyCode.Alpha2, TouchRole.Slot2),
        new(Source.Key, (int)KeyCode.Alpha3, TouchRole.Slot3),
        new(Source.Key, (int)KeyCode.Alpha4, TouchRole.Slot4),
        new(Source.Key, (int)KeyCode.Alpha5, TouchRole.Slot5),
        new(Source.DPad, (int)GamepadAxis.DPadY, TouchRole.Slot1, 1f),
        new(Source.DPad, (int)GamepadAxis.DPadX, TouchRole.Slot2, 1f),
        new(Source.DPad, (int)GamepadAxis.DPadY, TouchRole.Slot3, -1f),
        new(Source.DPad, (int)GamepadAxis.DPadX, TouchRole.Slot4, -1f),
        new(Source.Key, (int)KeyCode.JoystickButton4, TouchRole.Slot5),
        new(Source.Key, (int)KeyCode.Tab, TouchRole.Scoreboard),
        new(Source.Key, (int)KeyCode.JoystickButton6, TouchRole.Scoreboard),
    ];

    /// <summary>The keyboard's keys the controls answer to, with what each does (for the debug keys' clash check).</summary>
    public static IEnumerable<(KeyCode Key, string Use)> Keys
    {
        get
        {
            foreach (var b in bindings)
                if (b.Source == Source.Key && (KeyCode)b.Code < KeyCode.JoystickButton0) yield return ((KeyCode)b.Code, b.Role.ToString());
            yield return (KeyCode.Escape, "menu");
            yield return (KeyCode.LeftAlt, "free cursor");
        }
    }

    /// <summary>Triggers press above this and let go below <see cref="TriggerRelease"/>.</summary>
    public const float TriggerPress = 0.6f;
    public const float TriggerRelease = 0.4f;

    readonly Held[] held = CreateHeld(bindings.Length);
    readonly Held look = new();
    Vector2 lookOffset;
    float lookSpeed = 1f;
    bool freed;

    /// <summary>The look pointer's id, after the bindings' own.</summary>
    public static int LookPointerId => FirstPointerId + bindings.Length;

    /// <summary>Whether the cursor is held for look mode now.</summary>
    public bool IsLookMode { get; private set; }

    static Held[] CreateHeld(int n)
    {
        var list = new Held[n];
        for (int i = 0; i < n; i++) list[i] = new Held();
        return list;
    }

    static UIBattleScene? Screen => UIBattleScene.ExistInstance() ? UIBattleScene.I : null;

    public override void Update()
    {
        var screen = Screen;
        var input = EngineInput.device;
        if (!Application.isFocused)
        {
            // Focus loss lets go of everything; a click brings look mode back.
            ReleaseAll();
            freed = true;
            IsLookMode = false;
            input.cursorLockState = CursorLockMode.None;
            return;
        }

        HandleEscape(screen, input);
        bool free = input.GetKey(KeyCode.LeftAlt) || freed;
        IsLookMode = !free && LookAllowed(screen);
        if (!IsLookMode && freed && !input.GetKey(KeyCode.LeftAlt) && input.GetMouseButtonDown(0) && LookAllowed(screen) && IsBareScreen(input.mousePosition))
        {
            freed = false;
            IsLookMode = true;
        }
        input.cursorLockState = IsLookMode ? CursorLockMode.Locked : CursorLockMode.None;

        for (int i = 0; i < bindings.Length; i++) Step(i, ref bindings[i], input, screen);
        StepLook(input, screen);
    }

    void HandleEscape(UIBattleScene? screen, InputState input)
    {
        bool back = input.GetKeyDown(KeyCode.JoystickButton7);
        if (!input.GetKeyDown(KeyCode.Escape) && !back) return;
        if (screen is not null && screen.CloseTopPopup()) return;
        if (!back && IsLookMode)
        {
            freed = true;
            return;
        }
        screen?.OnBtnSettingClick();
    }

    // A bare click: on no UI at all, or on the look pad (the world behind the controls).
    static bool IsBareScreen(Vector2 at)
    {
        var hit = EventSystem.current.Raycast(at);
        return hit is null || IsLookPad(hit.GetComponentInParent<TbVirtualPad>());
    }

    static bool IsLookPad(TbVirtualPad? pad) => pad is not null && pad.axisName is "BasicPad" or "DronePad";

    /// <summary>
    /// Look mode needs the living local player, a shown layout, no popup open (the held scoreboard is none) and
    /// nothing else on screen that needs the pointer (a message box, the lost connection's way back).
    /// </summary>
    static bool LookAllowed(UIBattleScene? screen)
    {
        if (screen is null || screen.localPlayer is not { IsAlive: true } || screen.IsAnyPopupOpen || CursorNeed.Any) return false;
        return screen.selectedControllerLayout is { } layout && layout.gameObject.activeInHierarchy
            || screen.commonControllerLayout is { } common && common.activeInHierarchy;
    }

    bool ReadInput(ref Binding b, Held h, InputState input)
    {
        switch (b.Source)
        {
            case Source.Key:
                // A tap within one frame still presses for that frame.
                return input.GetKey((KeyCode)b.Code) || input.GetKeyDown((KeyCode)b.Code);
            case Source.Mouse:
                return IsLookMode && (input.GetMouseButton(b.Code) || input.GetMouseButtonDown(b.Code));
            case Source.Trigger:
                if (!input.gamepadConnected) return h.triggerOn = false;
                float v = input.GetGamepadAxis((GamepadAxis)b.Code);
                h.triggerOn = h.triggerOn ? v >= TriggerRelease : v > TriggerPress;
                return h.triggerOn;
            default:
                return input.gamepadConnected && input.GetGamepadAxis((GamepadAxis)b.Code) * b.Sign > 0.5f;
        }
    }

    void Step(int index, ref Binding b, InputState input, UIBattleScene? screen)
    {
        var h = held[index];
        bool now = ReadInput(ref b, h, input);
        bool pressed = now && !h.input;
        h.input = now;
        int id = FirstPointerId + index;
        bool repress = b.Role == TouchRole.Sprint;
        if (!now)
        {
            Release(id, h);
            return;
        }
        if (h.pointerDown)
        {
            var c = h.control;
            // Let go by its mask, hidden or gone: the pointer lifts; a held sprint presses again once usable. A button
            // whose graphics a layout turns off stays held, as a finger on it would.
            if (c is null || !c || !c.isActiveAndEnabled || !c.isPointerDown && Time.frameCount > h.pressFrame)
            {
                Release(id, h);
                return;
            }
            EventSystem.current.SetPointerOn(id, c.gameObject, c.scaledPostion, true);
            return;
        }
        if (!pressed && !repress) return;
        var target = Find(screen, b.Role);
        if (target is null) return;
        Press(id, h, target, target.scaledPostion);
    }

    void StepLook(InputState input, UIBattleScene? screen)
    {
        int id = LookPointerId;
        if (!IsLookMode)
        {
            Release(id, look);
            return;
        }
        var pad = Find(screen, TouchRole.Look);
        if (look.pointerDown && (look.control is null || !look.control || !ReferenceEquals(pad, look.control) || PadHeldByGamePad(look.control)))
        {
            Release(id, look);
            return;
        }
        if (pad is null || PadHeldByGamePad(pad)) return;
        if (!look.pointerDown)
        {
            // PERF: the preference is read as look mode takes the pad, not every frame.
            lookSpeed = DevicePrefs.MouseLookSpeedFactor(SafeSpeed());
            lookOffset = Vector2.Zero;
            Press(id, look, pad, pad.scaledPostion);
            return;
        }
        lookOffset += input.mousePositionDelta * lookSpeed;
        EventSystem.current.SetPointerOn(id, pad.gameObject, pad.scaledPostion + lookOffset, true);
    }

    static float SafeSpeed()
    {
        try { return DevicePrefs.GetFloat(DevicePrefs.MouseLookSpeed); }
        catch (Exception) { return 1f; }
    }

    // The right stick drives the pad itself; the mouse pointer yields so a still mouse writes no zero over it.
    static bool PadHeldByGamePad(TbAbstractVirtualController control) => control is TbVirtualPad { isBtnStart: true };

    static TbAbstractVirtualController? Find(UIBattleScene? screen, TouchRole role)
    {
        if (screen is null) return null;
        if (screen.selectedControllerLayout is { } layout && layout.gameObject.activeInHierarchy
            && layout.GetComponent<TouchRoles>()?.Find(role) is { } found) return found;
        if (screen.commonControllerLayout is { } common && common.activeInHierarchy
            && common.GetComponent<TouchRoles>()?.Find(role) is { } shared) return shared;
        if (role == TouchRole.Scoreboard && TouchRoles.IsPressable(screen.btnDashboard)) return screen.btnDashboard;
        return null;
    }

    static void Press(int id, Held h, TbAbstractVirtualController control, Vector2 at)
    {
        EventSystem.current.SetPointerOn(id, control.gameObject, at, true);
        h.pointerDown = true;
        h.control = control;
        h.pressFrame = Time.frameCount;
    }

    static void Release(int id, Held h)
    {
        if (!h.pointerDown) return;
        if (h.control is { } c && c) EventSystem.current.SetPointerOn(id, c.gameObject, c.scaledPostion, false);
        else EventSystem.current.RemovePointer(id);
        h.pointerDown = false;
        h.control = null;
    }

    void ReleaseAll()
    {
        for (int i = 0; i < held.Length; i++)
        {
            Release(FirstPointerId + i, held[i]);
            held[i].input = false;
            held[i].triggerOn = false;
        }
        Release(LookPointerId, look);
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) return;
        ReleaseAll();
        freed = true;
    }

    public override void OnDisable()
    {
        // The round's screen going away (to the lobby or the title) hands the cursor back with it.
        IsLookMode = false;
        EngineInput.device.cursorLockState = CursorLockMode.None;
        if (UISystemReady()) ReleaseAll();
    }

    static bool UISystemReady()
    {
        try { return EventSystem.current is not null; }
        catch (InvalidOperationException) { return false; }
    }
}
