using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>
/// A click handler of one cloned row or button. The action is per object and not copied with it: a button's
/// click event would be shared by every copy of its template.
/// </summary>
public sealed class PopupClick : MonoBehaviour, IPointerClickHandler
{
    [NonSerialized] public Action? onClick;

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke();

    public static PopupClick On(GameObject go) => go.GetComponent<PopupClick>() ?? go.AddComponent<PopupClick>();
}
