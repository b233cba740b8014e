using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Engine.UI;
using EngineInput = Kestrune.Engine.Input.Input;

namespace Kestrune.Hud;

/// <summary>
/// A joystick: the finger's position inside the circle becomes a direction of length at most 1 on its axis,
/// snapped, with a dead zone and gains; keyboard keys, the d-pad and a game-pad stick drive it too. Positions
/// are screen pixels, origin bottom-left. Main thread only.
/// </summary>
public class TbVirtualStick : TbAbstractVirtualController
{
    /// <summary>The reference id of keyboard or d-pad input.</summary>
    public const int KeyReferId = int.MaxValue;

    public string axisName = "BasicStick";
    public GameObject? StickGameObject;
    public float stickMoveAbleRate = 1f;
    public float stickMoveSpeed = 15f;
    public float minInputRate;
    /// <summary>Output gains: x for positive x, y for positive y, width for negative x, height for negative y.</summary>
    public Rect MaxOutputRate = new(1, 1, 1, 1);
    public bool isAlwaysOutputMaxValue;
    public Vector3 rotationFor3d;
    public bool xIvrt;
    public bool yIvrt;
    public ePadType padType = ePadType.p8ways;
    public KeyCode editorKeyUp = KeyCode.None;
    public KeyCode editorKeyDown = KeyCode.None;
    public KeyCode editorKeyLeft = KeyCode.None;
    public KeyCode editorKeyRight = KeyCode.None;
    /// <summary>Second keys of the same directions (the arrows beside W A S D).</summary>
    public KeyCode editorKeyUpAlt = KeyCode.None;
    public KeyCode editorKeyDownAlt = KeyCode.None;
    public KeyCode editorKeyLeftAlt = KeyCode.None;
    public KeyCode editorKeyRightAlt = KeyCode.None;
    /// <summary>JoystickButton8 binds the game pad's left stick, JoystickButton9 its right stick.</summary>
    public KeyCode GamePadKeyType = KeyCode.None;
    public bool isGamePadStick;
    /// <summary>Whether the game pad's d-pad steers the stick as its keys do (off: the desktop d-pad picks HUD slots).</summary>
    public bool dPadDrivesStick;

    [NonSerialized] TbAxis? _axis;
    protected bool _isMinimum;
    protected bool _isMaximum;
    protected Vector2 _stickPositionInWorld;
    protected Vector2 _stickPositionInScreen;
    protected int _referId = -1;
    protected int _pointerId;
    bool keysHeld;

    public TbAxis? axis => _axis;

    public bool isMinimum => _isMinimum;

    public bool isMaximum => _isMaximum;

    /// <summary>The knob target, screen pixels.</summary>
    public Vector2 stickPosition => _stickPositionInWorld;

    public override void Start() => TakeAxis();

    void TakeAxis()
    {
        if (_axis is null && Hub is { } hub) _axis = hub.NewAxis(axisName, Quat.Euler(rotationFor3d));
    }

    float Radius()
    {
        var size = scaledSize;
        return MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f * stickMoveAbleRate;
    }

    public override void OnPointerDown()
    {
        base.OnPointerDown();
        if (_referId == -1 && eventData is not null) _stickPositionInScreen = eventData.position;
        if (_referId == 1) return;
        TakeAxis();
        if (_axis is null) return;
        _axis.IncreaseRefer();
        _referId = _axis.referCount;
        if (eventData is not null) _pointerId = eventData.pointerId;
    }

    public override void OnPointerUp()
    {
        if (eventData is null || eventData.pointerId != _pointerId) return;
        EndHold();
    }

    // What a touch-up of the holding pointer does: the handlers, the knob home, the axis let go.
    void EndHold()
    {
        base.OnPointerUp();
        _stickPositionInScreen = scaledPostion;
        if (_axis is not null) _axis.referCount = 0;
        _referId = -1;
        _pointerId = -1;
    }

    public override void OnDrag()
    {
        if (eventData is null || eventData.pointerId != _pointerId) return;
        base.OnDrag();
        _stickPositionInScreen = eventData.position;
    }

    public override void ReleaseInput()
    {
        if (_axis is not null)
        {
            _axis.referCount = 0;
            _axis.Reset();
        }
        if (eventData is not null) _stickPositionInScreen = eventData.position;
        _referId = -1;
        base.ReleaseInput();
    }

    internal protected override void FrameStep()
    {
        base.FrameStep();
        TakeAxis();
        float r = Radius();
        var m = scaledPostion;
        bool enabled = isEnableControllerLayer;

        if (enabled && EngineInput.gamepadConnected && StickOf(GamePadKeyType, out var vx, out var vy))
        {
            var v = new Vector2(EngineInput.GetGamepadAxis(vx), EngineInput.GetGamepadAxis(vy));
            if (v != Vector2.Zero)
            {
                if (!isGamePadStick)
                {
                    isGamePadStick = true;
                    OnPointerDown();
                }
                _stickPositionInScreen = m + v * r;
            }
            else if (isGamePadStick)
            {
                isGamePadStick = false;
                // The release has no pointer data, which a touch-up would ignore: end the hold as a touch-up does,
                // so a later touch is not left driving this stick's old direction.
                EndHold();
            }
        }

        _stickPositionInWorld = isPointerDown || isGamePadStick ? _stickPositionInScreen : m;
        var w = _stickPositionInWorld;
        var d = Vector2.Distance(m, w);
        var value = w - m;

        switch (padType)
        {
            case ePadType.p4ways:
            case ePadType.p8ways:
            {
                double step = 2 * Math.PI / (((int)padType + 1) * 4);
                double k = Math.Round(Math.Atan2(value.Y, value.X) / step, MidpointRounding.ToEven);
                float len = value.Length();
                value = new Vector2((float)Math.Cos(k * step), (float)Math.Sin(k * step)) * len;
                break;
            }
            case ePadType.pRL:
            {
                double k = Math.Round(Math.Atan2(value.Y, value.X) / Math.PI, MidpointRounding.ToEven);
                float len = value.Length();
                value = new Vector2((float)Math.Cos(k * Math.PI), (float)Math.Sin(k * Math.PI)) * len;
                w.Y = m.Y;
                break;
            }
        }

        _isMaximum = d > r;
        if (_isMaximum && value != Vector2.Zero)
        {
            w = m + Vector2.Normalize(value) * r;
            value = w - m;
        }
        value = r > 0 ? value / r : Vector2.Zero;
        _isMinimum = value.Length() < minInputRate;
        if (_isMinimum) value = Vector2.Zero;

        bool keyFlag = false;
        if (enabled)
        {
            keyFlag |= Key(editorKeyUp, editorKeyUpAlt, ref value, 1, 1);
            keyFlag |= Key(editorKeyDown, editorKeyDownAlt, ref value, 1, -1);
            keyFlag |= Key(editorKeyLeft, editorKeyLeftAlt, ref value, 0, -1);
            keyFlag |= Key(editorKeyRight, editorKeyRightAlt, ref value, 0, 1);
            if (dPadDrivesStick && EngineInput.gamepadConnected)
            {
                float px = EngineInput.GetGamepadAxis(GamepadAxis.DPadX), py = EngineInput.GetGamepadAxis(GamepadAxis.DPadY);
                if (py > 0) keyFlag |= Set(ref value, 1, 1);
                if (py < 0) keyFlag |= Set(ref value, 1, -1);
                if (px < 0) keyFlag |= Set(ref value, 0, -1);
                if (px > 0) keyFlag |= Set(ref value, 0, 1);
            }
            if (keyFlag)
            {
                if (_referId != KeyReferId && _axis is not null)
                {
                    _referId = KeyReferId;
                    _axis.IncreaseRefer();
                }
            }
            else if (_referId == KeyReferId || (keysHeld && isPointerDown))
            {
                // Keys let go while a touch holds the stick: the touch came while the keys held it and never took the
                // axis, which would keep the keys' last direction; end it as a touch-up does.
                if (isPointerDown) EndHold();
                _referId = -1;
                if (_axis is not null) _axis.referCount = 0;
            }
        }
        keysHeld = keyFlag;

        if (isAlwaysOutputMaxValue && value != Vector2.Zero) value = Vector2.Normalize(value);
        value.X *= (value.X > 0 ? MaxOutputRate.x : MaxOutputRate.width) * (xIvrt ? -1 : 1);
        value.Y *= (value.Y > 0 ? MaxOutputRate.y : MaxOutputRate.height) * (yIvrt ? -1 : 1);

        if ((keyFlag || _referId == 1) && _axis is not null) _axis.SetAxis(value);

        if (StickGameObject is not null && StickGameObject)
        {
            float t = Math.Clamp(Time.smoothDeltaTime * stickMoveSpeed, 0f, 1f);
            if (StickGameObject.GetComponent<RectTransform>() is { } knobRect)
            {
                // A knob laid out by its rectangle moves by its offset from the centre, in the canvas's units.
                float scale = transform.lossyScale.X != 0 ? transform.lossyScale.X : 1f;
                knobRect.anchoredPosition = Vector2.Lerp(knobRect.anchoredPosition, (w - m) / scale, t);
            }
            else
            {
                var knob = StickGameObject.transform;
                knob.position = Vector3.Lerp(knob.position, new Vector3(w.X, w.Y, knob.position.Z), t);
            }
        }
        _stickPositionInWorld = w;
    }

    static bool Key(KeyCode key, KeyCode alt, ref Vector2 value, int component, float sign) =>
        (Held(key) || Held(alt)) && Set(ref value, component, sign);

    static bool Held(KeyCode key) => key != KeyCode.None && EngineInput.GetKey(key);

    static bool Set(ref Vector2 value, int component, float sign)
    {
        if (component == 0) value.X = sign;
        else value.Y = sign;
        value = Vector2.Normalize(value);
        return true;
    }

    /// <summary>The game-pad stick a binding value selects.</summary>
    internal static bool StickOf(KeyCode binding, out GamepadAxis x, out GamepadAxis y)
    {
        switch (binding)
        {
            case KeyCode.JoystickButton8:
                (x, y) = (GamepadAxis.LeftStickX, GamepadAxis.LeftStickY);
                return true;
            case KeyCode.JoystickButton9:
                (x, y) = (GamepadAxis.RightStickX, GamepadAxis.RightStickY);
                return true;
            default:
                (x, y) = (default, default);
                return false;
        }
    }
}
