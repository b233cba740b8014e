using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// Routes pointers to the UI: each frame after Update it hit-tests every pointer against the graphics
/// of the last UI pass, topmost first (reverse draw order), and sends down, up, click, enter, exit and
/// drag events to the nearest handler upwards. The mouse is pointer 0 (fed by the window host); tests
/// feed any number of pointers with <see cref="SetPointer"/>. Main thread only.
/// </summary>
public sealed class EventSystem
{
    sealed class PointerState(int id)
    {
        public readonly PointerEventData Data = new(id);
        public Vector2 Position;
        public bool Pressed;
        public bool WasPressed;
        public bool Seen;
        public bool Remove;
        public Vector2 Scroll;
        public bool Aimed;
        public GameObject? Target;
    }

    /// <summary>The first pointer id that <see cref="SetPointerOn"/> takes; lower ids are the mouse and real touches.</summary>
    public const int FirstAimedPointerId = 100;

    readonly UISystem owner;
    readonly System.Text.StringBuilder typed = new();
    bool submit;
    readonly List<PointerState> pointers = new(4);

    internal EventSystem(UISystem owner) => this.owner = owner;

    /// <summary>The event system of the running engine.</summary>
    public static EventSystem current => UISystem.Require().Events;

    /// <summary>Movement in pixels after which a press becomes a drag.</summary>
    public float pixelDragThreshold { get; set; } = 5f;

    /// <summary>The selectable that took the last press (text fields take keys while selected).</summary>
    public GameObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? selected) => currentSelectedGameObject = selected;

    /// <summary>Sets where a pointer is and whether it is pressed; applied in the next frame's UI step.</summary>
    public void SetPointer(int pointerId, Vector2 position, bool pressed)
    {
        var p = Get(pointerId);
        p.Position = position;
        p.Pressed = pressed;
        p.Remove = false;
        p.Aimed = false;
        p.Target = null;
    }

    /// <summary>
    /// Sets a pointer aimed at one object instead of hit-tested: it is over <paramref name="target"/> while that
    /// object is active and its raycast filters accept <paramref name="position"/>, and over nothing otherwise
    /// (a press then reaches no handler). It drags as soon as it moves, with no drag threshold. Ids start at
    /// <see cref="FirstAimedPointerId"/>; applied in the next frame's UI step.
    /// </summary>
    public void SetPointerOn(int pointerId, GameObject target, Vector2 position, bool pressed)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (pointerId < FirstAimedPointerId)
            throw new ArgumentOutOfRangeException(nameof(pointerId), pointerId, $"Aimed pointers take ids from {FirstAimedPointerId}.");
        var p = Get(pointerId);
        p.Position = position;
        p.Pressed = pressed;
        p.Remove = false;
        p.Aimed = true;
        p.Target = target;
    }

    /// <summary>
    /// The mouse as pointer 0 (the window host calls this once per frame): its position, left button and wheel
    /// while the cursor is free; while the cursor is locked pointer 0 is gone, so a held cursor presses nothing.
    /// </summary>
    public void FeedMouse(Kestrune.Engine.Input.InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.cursorLockState == Kestrune.Engine.Input.CursorLockMode.Locked)
        {
            RemovePointer(0);
            return;
        }
        SetPointer(0, input.mousePosition, input.GetMouseButton(0));
        if (input.mouseScrollDelta != Vector2.Zero) AddScroll(0, input.mouseScrollDelta);
    }

    /// <summary>Adds wheel movement for a pointer, sent with the next UI step.</summary>
    public void AddScroll(int pointerId, Vector2 delta) => Get(pointerId).Scroll += delta;

    /// <summary>The pointer is gone (a touch ended): it is released and leaves what it was over.</summary>
    public void RemovePointer(int pointerId)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Data.pointerId == pointerId)
            {
                pointers[i].Pressed = false;
                pointers[i].Remove = true;
            }
    }

    /// <summary>Characters typed this frame, for the selected text field.</summary>
    public void TypeText(string characters) => typed.Append(characters);

    /// <summary>Removes the character before it, in order with the typed ones.</summary>
    public void PressBackspace() => typed.Append('\b');

    /// <summary>Enter: the selected text field ends its editing.</summary>
    public void PressSubmit() => submit = true;

    /// <summary>Keys that no field took this frame are dropped.</summary>
    internal void EndFrame()
    {
        typed.Clear();
        submit = false;
    }

    /// <summary>The keys typed since the last take, '\b' for a backspace.</summary>
    internal string TakeTyped(out bool submitted)
    {
        submitted = submit;
        submit = false;
        if (typed.Length == 0) return "";
        var s = typed.ToString();
        typed.Clear();
        return s;
    }

    /// <summary>Whether the mouse (pointer 0) was over a UI graphic at the last UI step.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(0);

    public bool IsPointerOverGameObject(int pointerId)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Data.pointerId == pointerId) return pointers[i].Data.pointerEnter is not null;
        return false;
    }

    /// <summary>The pointer's data, none for a pointer never set.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Data.pointerId == pointerId) return pointers[i].Data;
        return null;
    }

    /// <summary>The topmost graphic under a screen point that takes pointer hits, none when there is none.</summary>
    public GameObject? Raycast(Vector2 screenPosition) => owner.Raycast(screenPosition);

    PointerState Get(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Data.pointerId == id) return pointers[i];
        var p = new PointerState(id);
        pointers.Add(p);
        return p;
    }

    internal void Process()
    {
        for (int i = 0; i < pointers.Count; i++) Process(pointers[i]);
        for (int i = pointers.Count - 1; i >= 0; i--)
            if (pointers[i].Remove && !pointers[i].WasPressed && pointers[i].Data.pointerEnter is null) pointers.RemoveAt(i);
    }

    void Process(PointerState p)
    {
        var d = p.Data;
        d.Reset();
        var hit = p.Remove ? null : p.Aimed ? AimedHit(p) : owner.Raycast(p.Position);
        d.delta = p.Seen ? p.Position - d.position : Vector2.Zero;
        d.position = p.Position;
        p.Seen = true;

        if (d.pointerEnter is not null && !d.pointerEnter) d.pointerEnter = null;
        if (!ReferenceEquals(hit, d.pointerEnter))
        {
            var old = d.pointerEnter;
            d.pointerEnter = hit;
            if (old is not null) UIEventDispatch.ExecuteUp(old, d, UIEventDispatch.Exit);
            if (hit is not null) UIEventDispatch.ExecuteUp(hit, d, UIEventDispatch.Enter);
        }

        if (p.Scroll != Vector2.Zero)
        {
            d.scrollDelta = p.Scroll;
            p.Scroll = Vector2.Zero;
            UIEventDispatch.ExecuteUp(hit, d, UIEventDispatch.Scroll);
            d.scrollDelta = Vector2.Zero;
        }

        if (p.Pressed && !p.WasPressed) Press(d, hit);
        else if (p.Pressed) Move(d, p.Aimed);
        else if (p.WasPressed) Release(d, hit);
        p.WasPressed = p.Pressed;
    }

    void Press(PointerEventData d, GameObject? hit)
    {
        d.pressPosition = d.position;
        d.eligibleForClick = true;
        d.dragging = false;
        d.rawPointerPress = hit;
        var press = UIEventDispatch.ExecuteUp(hit, d, UIEventDispatch.Down) ?? UIEventDispatch.FindHandler<IPointerClickHandler>(hit);
        d.pointerPress = press;
        d.pointerDrag = UIEventDispatch.FindHandler<IDragHandler>(hit);
        currentSelectedGameObject = UIEventDispatch.FindHandler<Selectable>(hit);
    }

    static GameObject? AimedHit(PointerState p)
    {
        var target = p.Target;
        if (target is null || !target || !target.activeInHierarchy) return null;
        return UISystem.PassesFilters(target, p.Position) ? target : null;
    }

    void Move(PointerEventData d, bool aimed)
    {
        if (d.pointerDrag is null || !d.pointerDrag) return;
        bool begins = aimed ? d.position != d.pressPosition : Vector2.Distance(d.position, d.pressPosition) >= pixelDragThreshold;
        if (!d.dragging && begins)
        {
            UIEventDispatch.Execute(d.pointerDrag, d, UIEventDispatch.BeginDrag);
            d.dragging = true;
            if (!ReferenceEquals(d.pointerDrag, d.pointerPress))
            {
                // A drag taken by another object (a scroll view under a button) cancels the click.
                UIEventDispatch.Execute(d.pointerPress, d, UIEventDispatch.Up);
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
        }
        if (d.dragging && d.delta != Vector2.Zero) UIEventDispatch.Execute(d.pointerDrag, d, UIEventDispatch.Drag);
    }

    void Release(PointerEventData d, GameObject? hit)
    {
        UIEventDispatch.Execute(d.pointerPress, d, UIEventDispatch.Up);
        var clickHandler = UIEventDispatch.FindHandler<IPointerClickHandler>(hit);
        if (d.eligibleForClick && d.pointerPress is not null && ReferenceEquals(clickHandler, d.pointerPress))
            UIEventDispatch.Execute(d.pointerPress, d, UIEventDispatch.Click);
        if (d.dragging) UIEventDispatch.Execute(d.pointerDrag, d, UIEventDispatch.EndDrag);
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
    }
}
