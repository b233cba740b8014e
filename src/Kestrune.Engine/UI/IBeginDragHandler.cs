/*
 * Receives a drag's start; handlers share eventData, so copy values worth keeping.
 */
namespace Kestrune.Engine.UI;

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
