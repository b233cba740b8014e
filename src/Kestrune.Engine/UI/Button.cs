namespace Kestrune.Engine.UI;

/// <summary>A clickable widget: a press and release over it runs <see cref="onClick"/> while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable()) onClick.Invoke();
    }
}
