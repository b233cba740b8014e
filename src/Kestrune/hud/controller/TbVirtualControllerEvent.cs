using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>One event slot of a touch control: its handlers, run in the order they were added.</summary>
public sealed class TbVirtualControllerEvent
{
    // PERF: a list walked by index, not a multicast delegate: adding stays cheap and a throwing handler stops no other.
    readonly List<TbVirtualControllerDelegate> handlers = new(2);

    public int Count => handlers.Count;

    public void Add(TbVirtualControllerDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
    }

    public void Process(GameObject sender, PointerEventData? eventData)
    {
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](sender, eventData); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
