namespace Kestrune.Engine.Core;

/// <summary>
/// Work due at a point of game or real time, run on the main thread in due order once the frame's time
/// passes it. Any thread may add.
/// </summary>
internal sealed class TimerQueue
{
    internal abstract class Item : IDisposable
    {
        public long Due;
        public long Sequence;
        volatile bool cancelled;

        public bool Cancelled => cancelled;

        public virtual void Dispose() => cancelled = true;

        public abstract void Run();
    }

    readonly object gate = new();
    readonly List<Item> items = new();
    readonly List<Item> running = new();
    long sequence;

    public int Count
    {
        get { lock (gate) return items.Count; }
    }

    public void Add(Item item)
    {
        lock (gate)
        {
            item.Sequence = ++sequence;
            int index = items.Count;
            // Sorted by due time, then by order of adding; most timers go near the end.
            while (index > 0 && (items[index - 1].Due > item.Due)) index--;
            items.Insert(index, item);
        }
    }

    public void RunDue(long now)
    {
        lock (gate)
        {
            if (items.Count == 0 || items[0].Due > now) return;
            int n = 0;
            while (n < items.Count && items[n].Due <= now) n++;
            for (int i = 0; i < n; i++) running.Add(items[i]);
            items.RemoveRange(0, n);
        }
        for (int i = 0; i < running.Count; i++)
        {
            var item = running[i];
            if (item.Cancelled) continue;
            try { item.Run(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        running.Clear();
    }
}
