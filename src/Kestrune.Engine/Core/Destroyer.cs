/*
 * Takes game objects, components and other engine objects out of use, either at once through
 * DestroyNow or later through a queue. Queue stamps each target with a due time in game ticks, and
 * RunDue, called near the end of a frame, passes the due ones to DestroyNow. Script callbacks go
 * through the runtime's Life, with the destroying flag set before them and the destroyed flag
 * after them. That order lets a callback that destroys the same object again return early.
 */
namespace Kestrune.Engine.Core;

/// <summary>Destroys objects at the end of the frame (or when their delay has passed), or at once.</summary>
internal sealed class Destroyer(EngineRuntime runtime)
{
    struct Pending
    {
        public Object? Target;
        public long DueTicks;
    }

    Pending[] queue = new Pending[64];
    int count;
    readonly Stack<List<GameObject>> listPool = new();

    public void Queue(Object target, float delaySeconds)
    {
        if (count == queue.Length) Array.Resize(ref queue, queue.Length * 2);
        // A zero, negative or NaN delay becomes 0 ticks, so the target is due at the current game
        // time.
        long delay = delaySeconds > 0f ? TimeState.SecondsToTicks(delaySeconds) : 0;
        queue[count++] = new Pending { Target = target, DueTicks = runtime.Time.GameTicks + delay };
    }

    /// <summary>End of frame: destroys every queued object that is due, including ones queued by their OnDestroy.</summary>
    public void RunDue()
    {
        long now = runtime.Time.GameTicks;
        // Entries are reached by index and count is read on each turn, because a callback may call
        // Queue, which appends and can replace the array.
        for (int i = 0; i < count; i++)
        {
            if (queue[i].DueTicks > now) continue;
            var target = queue[i].Target;
            // Emptied before the call, since the compaction below keeps just the entries that have
            // a target.
            queue[i].Target = null;
            if (target is not null && !target.destroyed) DestroyNow(target);
        }
        // Closes the gaps in order: with A due, B later and C due, B moves to slot 0, slots 1 and
        // 2 are cleared and count becomes 1.
        int write = 0;
        for (int read = 0; read < count; read++)
            if (queue[read].Target is not null) queue[write++] = queue[read];
        Array.Clear(queue, write, count - write);
        count = write;
    }

    public void DestroyNow(Object target)
    {
        switch (target)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform:
                Debug.LogError("Destroying the transform component is not permitted; destroy the game object instead.", target);
                break;
            case Component component:
                DestroyComponent(component);
                break;
            default:
                target.destroyed = true;
                break;
        }
    }

    void DestroyComponent(Component component)
    {
        if (component.destroyed) return;
        if (component is MonoBehaviour script)
        {
            // Teardown sets this flag, so a script destroyed again from its own OnDisable or
            // OnDestroy stops here.
            if (script.destroying) return;
            runtime.Life.Teardown(script);
            runtime.Life.CallOnDestroy(script);
        }
        component.gameObject.components.Remove(component);
        component.destroyed = true;
    }

    void DestroyObject(GameObject root)
    {
        if (root.destroyed || root.destroying) return;
        // A callback can start another DestroyObject while this list is in use, so each call takes
        // its own.
        var list = listPool.Count > 0 ? listPool.Pop() : new List<GameObject>(16);
        Hierarchy.CollectObjects(root, list);
        // The whole tree is marked before the first callback, so RefreshEnabled cannot enable a
        // script in it again.
        for (int i = 0; i < list.Count; i++) list[i].destroying = true;

        // OnDisable of everything, then OnDestroy of everything, parents first.
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            go.activeInHierarchyFlag = false;
            var components = go.components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is MonoBehaviour script && !script.destroyed) runtime.Life.Teardown(script);
        }
        for (int i = 0; i < list.Count; i++)
        {
            var components = list[i].components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is MonoBehaviour script && !script.destroyed) runtime.Life.CallOnDestroy(script);
        }

        var parent = root.transformComponent.parentTransform;
        if (parent is not null) parent.children.Remove(root.transformComponent);
        else root.sceneData.roots.Remove(root);
        root.transformComponent.parentTransform = null;

        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            var components = go.components;
            for (int c = 0; c < components.Count; c++) components[c].destroyed = true;
            go.destroyed = true;
        }
        // Children added by the callbacks above were not in the list; they go too.
        for (int i = 0; i < list.Count; i++)
        {
            var children = list[i].transformComponent.children;
            // Walks backwards because the nested call removes the child from this same list.
            for (int c = children.Count - 1; c >= 0; c--)
                if (!children[c].gameObject.destroying) DestroyObject(children[c].gameObject);
        }
        list.Clear();
        listPool.Push(list);
    }
}
