using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;

namespace Kestrune.Hud;

/// <summary>
/// The base of every touch control: its layers (shown and touchable only while none is masked in the hub),
/// its four event slots, the touches down on it, its graphics and the debug touch marker. Touches come from
/// the UI's pointers (fingers, the free mouse, or the desktop bindings' pointers aimed at the control); the
/// hub runs the GUI and frame steps before each Update. Main thread only.
/// </summary>
public abstract class TbAbstractVirtualController : TbAbstractUi, IPointerDownHandler, IPointerUpHandler, IDragHandler, ICanvasRaycastFilter
{
    /// <summary>The enabled controls, walked by the hub each frame.</summary>
    internal static readonly List<TbAbstractVirtualController> live = new(32);

    public UIControllerLayerType controllerLayer = UIControllerLayerType.DefaultLayer;
    public bool graphicEnabled = true;

    [NonSerialized] readonly TbVirtualControllerEvent[] events =
        [new TbVirtualControllerEvent(), new TbVirtualControllerEvent(), new TbVirtualControllerEvent(), new TbVirtualControllerEvent()];
    [NonSerialized] Graphic[] graphics = [];
    [NonSerialized] DebugTouchInst? debugTouch;
    [NonSerialized] CanvasScaler? scaler;
    [NonSerialized] bool scalerLooked;
    int _pointerDownCount;

    public bool isPointerDown { get; protected set; }

    /// <summary>The last pointer data, none after a press without one (keyboard, game pad, forced press).</summary>
    public PointerEventData? eventData { get; protected set; }

    public int pointerDownCount
    {
        get => _pointerDownCount;
        set => _pointerDownCount = Math.Max(0, value);
    }

    public bool isReleaseWhenDisable { get; set; }

    /// <summary>The hub exists and none of the control's layers is masked.</summary>
    public bool isEnableControllerLayer =>
        TbVirtualInputModule.ExistInstance() && !TbVirtualInputModule.I.CheckIgnoreLayerMask(controllerLayer);

    protected static TbVirtualInputModule? Hub => TbVirtualInputModule.ExistInstance() ? TbVirtualInputModule.I : null;

    public override void Awake()
    {
        graphics = gameObject.GetComponentsInChildren<Graphic>(includeInactive: true);
        isReleaseWhenDisable = true;
    }

    public override void OnEnable() => live.Add(this);

    public override void OnDisable()
    {
        live.Remove(this);
        if (Hub is not null) ReleaseInput();
    }

    public override void OnDestroy()
    {
        live.Remove(this);
        ReturnMarker();
    }

    // ---- events ----

    public void AddPointerDown(TbVirtualControllerDelegate handler) => AddEvent(eVirtualEventType.pointerDown, handler);

    public void AddPointerUp(TbVirtualControllerDelegate handler) => AddEvent(eVirtualEventType.pointerUp, handler);

    public void AddEvent(eVirtualEventType type, TbVirtualControllerDelegate handler)
    {
        if ((uint)type >= (uint)events.Length)
        {
            Kestrune.Framework.CDebug.LogError("Not Exist virtual event type : {0} - {1}", type.ToString(), "no event slot of that type");
            return;
        }
        events[(int)type].Add(handler);
    }

    protected void Raise(eVirtualEventType type) => events[(int)type].Process(gameObject, eventData);

    public virtual void OnPointerDown() => Raise(eVirtualEventType.pointerDown);

    public virtual void OnPointerUp()
    {
        Raise(eVirtualEventType.pointerUp);
        eventData = null;
    }

    public virtual void OnDrag() => Raise(eVirtualEventType.drag);

    // ---- pointer notifications ----

    void IPointerDownHandler.OnPointerDown(PointerEventData data) => NotifyDown(data);

    void IPointerUpHandler.OnPointerUp(PointerEventData data) => NotifyUp(data);

    void IDragHandler.OnDrag(PointerEventData data) => NotifyDrag(data);

    protected void NotifyDown(PointerEventData? data)
    {
        isPointerDown = true;
        eventData = data;
        pointerDownCount++;
        // The desktop's mouse look holds its pointer down on the look pad for as long as the cursor is held:
        // no finger is there, so it gets no marker (else one would stand over the view all the time).
        bool marked = data is null || data.pointerId != DesktopTouchBindings.LookPointerId;
        if (marked && debugTouch is null && UIDebugTouch.ExistInstance()) debugTouch = UIDebugTouch.I.AllocDebugTouch();
        PlaceMarker(data);
        OnPointerDown();
    }

    protected void NotifyUp(PointerEventData? data)
    {
        if (!isPointerDown) return;
        pointerDownCount--;
        if (pointerDownCount == 0) isPointerDown = false;
        eventData = data;
        ReturnMarker();
        OnPointerUp();
    }

    protected void NotifyDrag(PointerEventData data)
    {
        if (!isPointerDown) return;
        eventData = data;
        PlaceMarker(data);
        OnDrag();
    }

    /// <summary>Ends every touch that is down on the control.</summary>
    public virtual void ReleaseInput()
    {
        if (!isPointerDown) return;
        for (int n = pointerDownCount; n > 0; n--) NotifyUp(null);
    }

    void PlaceMarker(PointerEventData? data)
    {
        if (data is null || debugTouch is null) return;
        if (!scalerLooked)
        {
            scaler = gameObject.GetComponentInParent<CanvasScaler>();
            scalerLooked = true;
        }
        var at = data.position;
        if (scaler is not null)
        {
            var s = scaler.transform.localScale;
            at = new Vector2(at.X / s.X, at.Y / s.Y);
        }
        // The marker is laid out by its rectangle, anchored at the overlay's bottom-left corner.
        if (debugTouch.img.GetComponent<RectTransform>() is { } marker) marker.anchoredPosition = at;
        else debugTouch.img.transform.position = new Vector3(at, 0f);
    }

    void ReturnMarker()
    {
        if (debugTouch is null) return;
        if (UIDebugTouch.ExistInstance()) UIDebugTouch.I.ReleaseDebugTouch(debugTouch);
        debugTouch = null;
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => isEnableControllerLayer;

    // ---- steps ----

    /// <summary>Before each Update, after the axis reset: keys and game pad (buttons and pads).</summary>
    internal protected virtual void GuiStep() { }

    /// <summary>Before each Update, after every control's GUI step: graphics follow the layer test.</summary>
    internal protected virtual void FrameStep()
    {
        bool show = isEnableControllerLayer && graphicEnabled;
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            if (g && g.enabled != show) g.enabled = show;
        }
    }

    /// <summary>A held control whose layer is masked lets go.</summary>
    public override void FixedUpdate()
    {
        if (isReleaseWhenDisable && isPointerDown && !isEnableControllerLayer) ReleaseInput();
    }
}
