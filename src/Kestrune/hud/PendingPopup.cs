using Kestrune.Engine.UI;
using Kestrune.Framework.UI;

namespace Kestrune.Hud;

// TODO(#27): the battle screens bring the real popups; until then each slot is a dimmed panel that a click closes.
/// <summary>A popup slot of the battle screen whose popup is not built yet: shown as a dimmed panel, closed by a click or the back key.</summary>
public sealed class PendingPopup : AbstractPopup, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => OnBtnCloseClick();
}
