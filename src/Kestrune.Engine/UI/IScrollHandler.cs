/*
 * Takes wheel movement; scrollDelta returns to zero after the dispatch.
 */
namespace Kestrune.Engine.UI;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
