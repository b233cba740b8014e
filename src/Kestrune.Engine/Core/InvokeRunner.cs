/*
 * Keeps scheduled calls in one array and runs them from Step, which the runtime calls once per
 * frame after Update. An entry whose Owner is null is dead: running or cancelling a call just
 * clears the owner, and Step closes the gaps at its end. Each owner's invokeCount follows its live
 * entries, which lets Life skip the cancel when there are none.
 */
namespace Kestrune.Engine.Core;

/// <summary>Delayed calls (MonoBehaviour.Invoke), by name or by a delegate, run in the routine phase once their game time comes.</summary>
internal sealed class InvokeRunner(EngineRuntime runtime)
{
    struct Entry
    {
        public MonoBehaviour? Owner;
        public Messages.Receiver Receiver;
        public string? Name;
        public Action? Method;
        public long DueTicks;
        public int AddedFrame;
    }

    Entry[] items = new Entry[16];
    int count;

    public void Add(MonoBehaviour owner, string methodName, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        // An unknown name, or a method that has no form without a value, is logged and nothing is
        // scheduled.
        if (!Messages.TableFor(owner.GetType()).TryGetValue(methodName, out var receiver) || receiver.WithoutValue is null)
        {
            Debug.LogError("Trying to Invoke method: " + owner.GetType().Name + "." + methodName + " couldn't be called.", owner);
            return;
        }
        Add(new Entry { Owner = owner, Receiver = receiver, Name = methodName }, delaySeconds);
    }

    // PERF: no name to look up and nothing made per call: a caller that keeps its delegate schedules for free.
    public void Add(MonoBehaviour owner, Action method, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(method);
        Add(new Entry { Owner = owner, Method = method }, delaySeconds);
    }

    void Add(Entry entry, float delaySeconds)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        long delay = delaySeconds > 0f ? TimeState.SecondsToTicks(delaySeconds) : 0;
        entry.DueTicks = runtime.Time.GameTicks + delay;
        // Keeps a call out of the frame that scheduled it: one added in frame 10 with no delay is
        // due at once but runs in frame 11.
        entry.AddedFrame = runtime.Time.FrameCount;
        items[count++] = entry;
        entry.Owner!.invokeCount++;
    }

    /// <summary>Cancels the owner's pending calls of <paramref name="method"/>.</summary>
    public void CancelMethod(MonoBehaviour owner, Action method)
    {
        for (int i = 0; i < count; i++)
        {
            ref var entry = ref items[i];
            // Delegates compare by target and method, so a newly made delegate for the same method
            // still matches.
            if (!ReferenceEquals(entry.Owner, owner) || entry.Method is null || entry.Method != method) continue;
            entry.Owner = null;
            owner.invokeCount--;
        }
    }

    public bool IsInvoking(MonoBehaviour owner, Action method)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(items[i].Owner, owner) && items[i].Method is { } m && m == method) return true;
        return false;
    }

    /// <summary>
    /// A null name cancels all of the owner's calls, delegate ones included, as Teardown does. A
    /// given name never matches a delegate entry, whose Name is null.
    /// </summary>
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
        // Calls added by the callbacks lie beyond n and wait for a later frame.
        int n = count;
        for (int i = 0; i < n; i++)
        {
            ref var entry = ref items[i];
            var owner = entry.Owner;
            if (owner is null || entry.DueTicks > now || entry.AddedFrame >= frame) continue;
            // Released before the call, so the method can schedule itself again and a failing one
            // is not repeated. A callback's Add may also replace the array, so nothing is written
            // through the ref afterwards.
            entry.Owner = null;
            owner.invokeCount--;
            if (owner.destroyed || owner.destroying) continue;
            try
            {
                if (entry.Method is { } method) method();
                else Messages.Call(entry.Receiver, owner, null);
            }
            catch (Exception e) { Debug.LogException(e, owner); }
        }
        // Goes up to count rather than n, to keep the entries added during the calls.
        int write = 0;
        for (int read = 0; read < count; read++)
            if (items[read].Owner is not null) items[write++] = items[read];
        Array.Clear(items, write, count - write);
        count = write;
    }
}
