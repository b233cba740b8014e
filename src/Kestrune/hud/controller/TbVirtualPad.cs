using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using EngineInput = Kestrune.Engine.Input.Input;

namespace Kestrune.Hud;

/// <summary>
/// A drag pad: while held, its axis gets the finger's motion of the frame, in pixels with the opposite sign
/// (previous position minus current), so a finger held still gives (0, 0); a game-pad stick drives it too.
/// It is a button, so its own event list works as well. Main thread only.
/// </summary>
public class TbVirtualPad : TbVirtualButton
{
    public string axisName = "BasicPad";
    public Vector3 rotationFor3d;
    /// <summary>The game-pad control that holds the pad; none: any non-zero stick does.</summary>
    public KeyCode GamePadBtn = KeyCode.None;
    public float GamePadSpeed = 1f;
    public bool isBtnStart;

    [NonSerialized] TbAxis? _axis;
    protected Vector2 _pointerPositon;
    protected Vector2 _pointerPositonOld;
    protected int _pointerId;
    protected int _referId = -1;

    public TbAxis? axis => _axis;

    public override void Awake()
    {
        base.Awake();
        _referId = -1;
    }

    public override void Start() => TakeAxis();

    void TakeAxis()
    {
        if (_axis is null && Hub is { } hub) _axis = hub.NewAxis(axisName, Quat.Euler(rotationFor3d));
    }

    public override void OnPointerDown()
    {
        base.OnPointerDown();
        if (_referId == 1) return;
        TakeAxis();
        if (_axis is null) return;
        if (_referId == -1)
        {
            if (eventData is not null)
            {
                _pointerPositonOld = _pointerPositon = eventData.position;
                _pointerId = eventData.pointerId;
            }
            _axis.IncreaseRefer();
            _referId = _axis.referCount;
        }
        else
        {
            _referId = _axis.referCount;
            _axis.IncreaseRefer();
        }
    }

    public override void OnDrag()
    {
        if (eventData is null || eventData.pointerId != _pointerId) return;
        base.OnDrag();
        _pointerPositon = eventData.position;
    }

    public override void OnPointerUp()
    {
        if (eventData is null || eventData.pointerId != _pointerId) return;
        _axis?.DecreaseRefer();
        base.OnPointerUp();
        if (_referId == 1) _axis?.Reset();
        _referId = -1;
    }

    public override void ReleaseInput()
    {
        if (_axis is not null)
        {
            _axis.referCount = 0;
            _axis.Reset();
        }
        if (eventData is not null) _pointerPositonOld = eventData.position;
        _referId = -1;
        base.ReleaseInput();
    }

    internal protected override void FrameStep()
    {
        base.FrameStep();
        TakeAxis();
        if (!isPointerDown) return;
        var delta = _pointerPositonOld - _pointerPositon;
        // A game-pad stick driving the pad wins over a touch held still, which would write (0, 0) over it each frame.
        if (_referId == 1 && !(isBtnStart && TbVirtualStick.StickOf(GamePadKeyType, out _, out _))) _axis?.SetAxis(delta);
        _pointerPositonOld = _pointerPositon;
    }

    public override void OnApplicationPause(bool pauseStatus) => LetGo();

    void LetGo()
    {
        if (Hub is null) return;
        if (_axis is not null) _axis.referCount = 0;
        ReleaseInput();
        _axis?.Reset();
    }

    internal protected override void GuiStep()
    {
        base.GuiStep();
        if (!isEnableControllerLayer || !graphicEnabled || !EngineInput.gamepadConnected) return;
        var v = Vector2.Zero;
        bool stick = TbVirtualStick.StickOf(GamePadKeyType, out var sx, out var sy);
        if (stick)
            v = -new Vector2(EngineInput.GetGamepadAxis(sx), EngineInput.GetGamepadAxis(sy)) * GamePadSpeed * (Hub?.GamePadSpeedFactor ?? 1f);
        bool pressed = GamePadBtn == KeyCode.None ? v != Vector2.Zero : EngineInput.GetKey(GamePadBtn);
        if (pressed && !isBtnStart)
        {
            OnPointerDown();
            isBtnStart = true;
        }
        if (isBtnStart && stick) _axis?.SetAxis(v);
        if (!pressed && isBtnStart)
        {
            ReleaseInput();
            isBtnStart = false;
        }
    }

    public override void FixedUpdate()
    {
        base.FixedUpdate();
        // Held by the game pad, then masked: the pad would keep its stick's last value; let go as the game pad's release does.
        if (isBtnStart && !isEnableControllerLayer)
        {
            ReleaseInput();
            isBtnStart = false;
        }
    }
}
