/*
 * Receives drag movement; eventData.delta is in screen pixels, not canvas units.
 */
namespace Kestrune.Engine.UI;

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
