namespace Kestrune.Engine.Core;

/// <summary>
/// Scripts that get one callback each frame, walked by index. Removal leaves a hole that is squeezed out
/// before the next walk, so the order stays the order of enabling.
/// </summary>
internal sealed class BehaviourList(BehaviourList.Kind kind)
{
    public enum Kind { Update, LateUpdate, FixedUpdate }

    MonoBehaviour?[] items = new MonoBehaviour?[64];
    int count;
    int holes;

    public int Count => count;

    public MonoBehaviour? this[int index] => items[index];

    public void Add(MonoBehaviour script)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = script;
        SetSlot(script, count);
        count++;
    }

    public void Remove(MonoBehaviour script)
    {
        int slot = GetSlot(script);
        if (slot < 0) return;
        items[slot] = null;
        SetSlot(script, -1);
        holes++;
    }

    /// <summary>Squeezes out holes; call only while nobody walks the list.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var script = items[read];
            if (script is null) continue;
            items[write] = script;
            SetSlot(script, write);
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }

    int GetSlot(MonoBehaviour script) => kind switch
    {
        Kind.Update => script.updateSlot,
        Kind.LateUpdate => script.lateUpdateSlot,
        _ => script.fixedUpdateSlot,
    };

    void SetSlot(MonoBehaviour script, int slot)
    {
        switch (kind)
        {
            case Kind.Update: script.updateSlot = slot; break;
            case Kind.LateUpdate: script.lateUpdateSlot = slot; break;
            default: script.fixedUpdateSlot = slot; break;
        }
    }
}
