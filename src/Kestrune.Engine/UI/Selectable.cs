/*
 * Keeps pressed and hovered flags from the pointer handlers and turns them into a tint on the
 * target graphic. Each handler changes its flag and then calls UpdateTint, which works the colour
 * out afresh from the flags and IsInteractable. A subclass that overrides a handler must call the
 * base one to keep the tint in step.
 */
namespace Kestrune.Engine.UI;

/// <summary>The base of widgets that take the pointer: interactable flag, state tint of the target graphic.</summary>
public class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool interactableValue = true;
    bool pressed, hovered;
    Graphic? targetGraphicValue;

    public bool interactable
    {
        get => interactableValue;
        set { interactableValue = value; UpdateTint(); }
    }

    /// <summary>The graphic tinted by state; the graphic on the same object unless set.</summary>
    public Graphic? targetGraphic
    {
        // A found graphic is cached; while none is found, each read searches again.
        get => targetGraphicValue ??= gameObject.GetComponent<Graphic>();
        set { targetGraphicValue = value; UpdateTint(); }
    }

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!interactableValue) return false;
        // The walk starts at this object and goes up. A group's own flag is tested before
        // ignoreParentGroups, which only shields from groups further up.
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public bool IsActive() => isActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        UpdateTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        UpdateTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        UpdateTint();
    }

    public override void OnDisable()
    {
        // Clears both flags so the widget does not come back still looking pressed or hovered.
        pressed = hovered = false;
        UpdateTint();
    }

    void UpdateTint()
    {
        var g = targetGraphic;
        if (g is null) return;
        var c = colors;
        // Disabled wins over pressed, and pressed over hovered.
        g.tint = !IsInteractable() ? c.disabledColor : pressed ? c.pressedColor : hovered ? c.highlightedColor : c.normalColor;
    }
}
