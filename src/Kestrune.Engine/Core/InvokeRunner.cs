namespace Kestrune.Engine.Core;

/// <summary>Delayed named calls (MonoBehaviour.Invoke), run in the routine phase once their game time comes.</summary>
internal sealed class InvokeRunner(EngineRuntime runtime)
{
    struct Entry
    {
        public MonoBehaviour? Owner;
        public Messages.Receiver Receiver;
        public string Name;
        public long DueTicks;
        public int AddedFrame;
    }

    Entry[] items = new Entry[16];
    int count;

    public void Add(MonoBehaviour owner, string methodName, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!Messages.TableFor(owner.GetType()).TryGetValue(methodName, out var receiver) || receiver.WithoutValue is null)
        {
            Debug.LogError("Trying to Invoke method: " + owner.GetType().Name + "." + methodName + " couldn't be called.", owner);
            return;
        }
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        long delay = delaySeconds > 0f ? TimeState.SecondsToTicks(delaySeconds) : 0;
        items[count++] = new Entry
        {
            Owner = owner, Receiver = receiver, Name = methodName,
            DueTicks = runtime.Time.GameTicks + delay, AddedFrame = runtime.Time.FrameCount,
        };
        owner.invokeCount++;
    }

    public void Cancel(MonoBehaviour owner, string? methodName)
    {
        for (int i = 0; i < count; i++)
        {
            ref var entry = ref items[i];
            if (!ReferenceEquals(entry.Owner, owner) || (methodName is not null && entry.Name != methodName)) continue;
            entry.Owner = null;
            owner.invokeCount--;
        }
    }

    public bool IsInvoking(MonoBehaviour owner, string methodName)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(items[i].Owner, owner) && items[i].Name == methodName) return true;
        return false;
    }

    public void Step()
    {
        if (count == 0) return;
        long now = runtime.Time.GameTicks;
        int frame = runtime.Time.FrameCount;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            ref var entry = ref items[i];
            var owner = entry.Owner;
            if (owner is null || entry.DueTicks > now || entry.AddedFrame >= frame) continue;
            entry.Owner = null;
            owner.invokeCount--;
            if (owner.destroyed || owner.destroying) continue;
            try { Messages.Call(entry.Receiver, owner, null); }
            catch (Exception e) { Debug.LogException(e, owner); }
        }
        int write = 0;
        for (int read = 0; read < count; read++)
            if (items[read].Owner is not null) items[write++] = items[read];
        Array.Clear(items, write, count - write);
        count = write;
    }
}
