namespace Kestrune.Engine.UI;

/// <summary>
/// The listeners of a UI event in the order they were added, called from a snapshot that is rebuilt
/// only after a change, so a call allocates nothing and changes during a call count from the next one.
/// </summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> listeners = new(1);
    TDelegate[] snapshot = [];
    bool dirty;

    public int Count => listeners.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        dirty = true;
    }

    /// <summary>Removes the last registration of the listener.</summary>
    public void Remove(TDelegate listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i < 0) return;
        listeners.RemoveAt(i);
        dirty = true;
    }

    public void Clear()
    {
        listeners.Clear();
        dirty = true;
    }

    public TDelegate[] Snapshot()
    {
        if (dirty)
        {
            snapshot = listeners.ToArray();
            dirty = false;
        }
        return snapshot;
    }
}
