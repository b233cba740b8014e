using Kestrune.Engine.Input;
using EngineInput = Kestrune.Engine.Input.Input;

namespace Kestrune.Hud;

/// <summary>
/// A touch button: its event list sets and clears virtual keys on its pointer events (a pointer-down entry's
/// keys are cleared again on every pointer-up). It can also be pressed by a keyboard key and a game-pad
/// control, which press it without pointer data and leave the touch count alone. Main thread only.
/// </summary>
public class TbVirtualButton : TbAbstractVirtualController
{
    public TbVirtualButtonEvent[] eventList = [];
    public KeyCode editorKey = KeyCode.None;
    /// <summary>The game-pad control that presses the button (a joystick button), none for no game pad.</summary>
    public KeyCode GamePadKeyType = KeyCode.None;
    public bool IsButtonStart;

    [System.NonSerialized] bool editorKeyHeld;

    public override void Awake()
    {
        base.Awake();
        for (int i = 0; i < eventList.Length; i++)
        {
            var record = eventList[i];
            if (record is null) continue;
            AddEvent(record.eventType, (_, _) =>
            {
                var hub = Hub;
                if (hub is null) return;
                if (record.isResetBuffer) hub.ResetBuffer();
                hub.SetKey(record.key);
            });
            if (record.eventType == eVirtualEventType.pointerDown)
                AddPointerUp((_, _) => Hub?.UnSetKey(record.key));
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        ReleaseInput();
    }

    /// <summary>One pointer-up without data, then no touch is down.</summary>
    public override void ReleaseInput()
    {
        NotifyUp(null);
        isPointerDown = false;
        pointerDownCount = 0;
    }

    internal protected override void GuiStep()
    {
        if (!isEnableControllerLayer) return;
        if (editorKey != KeyCode.None)
        {
            if (EngineInput.GetKeyDown(editorKey))
            {
                editorKeyHeld = true;
                OnPointerDown();
            }
            else if (EngineInput.GetKeyUp(editorKey) && editorKeyHeld)
            {
                editorKeyHeld = false;
                OnPointerUp();
            }
        }
        if (!graphicEnabled || !EngineInput.gamepadConnected || GamePadKeyType == KeyCode.None) return;
        bool pressed = EngineInput.GetKey(GamePadKeyType);
        if (pressed && !IsButtonStart)
        {
            IsButtonStart = true;
            OnPointerDown();
        }
        else if (!pressed && IsButtonStart)
        {
            IsButtonStart = false;
            OnPointerUp();
        }
    }

    public override void FixedUpdate()
    {
        base.FixedUpdate();
        // A key or pad press then masked would never see its release and its keys would stay set: let go now.
        if ((editorKeyHeld || IsButtonStart) && !isEnableControllerLayer)
        {
            editorKeyHeld = false;
            IsButtonStart = false;
            OnPointerUp();
        }
    }

    /// <summary>A press by the game itself: the pointer-down handlers, then a release that reaches pointer-up handlers only while a touch is down.</summary>
    public void ForcePress()
    {
        OnPointerDown();
        ReleaseInput();
    }
}
