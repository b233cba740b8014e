/*
 * Receives a drag's end, with pressPosition and position in screen pixels.
 */
namespace Kestrune.Engine.UI;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
