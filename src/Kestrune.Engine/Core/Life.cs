namespace Kestrune.Engine.Core;

/// <summary>
/// The life cycle of scripts: Awake, OnEnable, Start, the per-frame callbacks, OnDisable. Every callback
/// is guarded: a failure is logged and the caller goes on.
/// </summary>
internal sealed class Life(EngineRuntime runtime)
{
    readonly BehaviourList updates = new(BehaviourList.Kind.Update);
    readonly BehaviourList lateUpdates = new(BehaviourList.Kind.LateUpdate);
    readonly BehaviourList fixedUpdates = new(BehaviourList.Kind.FixedUpdate);
    readonly List<MonoBehaviour> pendingStarts = new(64);
    readonly List<MonoBehaviour> pendingActivations = new(64);
    readonly Stack<int> suspendMarks = new();
    int suspended;

    public int UpdateCount => updates.Count;

    /// <summary>
    /// Holds Awake and OnEnable back until <see cref="Resume"/>, so a whole scene (or clone) exists
    /// before the first creation step runs. Nests.
    /// </summary>
    public void Suspend()
    {
        suspendMarks.Push(pendingActivations.Count);
        suspended++;
    }

    public void Resume()
    {
        int start = suspendMarks.Pop();
        if (--suspended > 0) return;
        // Only what was queued since the matching Suspend: an Instantiate inside an Awake of a scene
        // being woken wakes its own copies before it returns, and leaves the rest of the scene's queue alone.
        for (int i = start; i < pendingActivations.Count; i++)
        {
            var script = pendingActivations[i];
            script.activationQueued = false;
            Activate(script);
        }
        pendingActivations.RemoveRange(start, pendingActivations.Count - start);
    }

    public void OnComponentAdded(Component component)
    {
        if (component is MonoBehaviour script) Activate(script);
    }

    /// <summary>Runs Awake if due, then brings the enabled state in line.</summary>
    void Activate(MonoBehaviour script)
    {
        if (script.destroyed || script.destroying) return;
        var go = script.gameObject;
        if (!go.activeInHierarchyFlag || go.destroying) return;
        if (suspended > 0)
        {
            if (!script.activationQueued)
            {
                script.activationQueued = true;
                pendingActivations.Add(script);
            }
            return;
        }
        if (!script.awakeCalled)
        {
            script.awakeCalled = true;
            if (script.callbacks.Awake) Guard(script, static s => s.Awake());
            if (script.destroyed || script.destroying) return;
        }
        RefreshEnabled(script);
    }

    /// <summary>Calls OnEnable or OnDisable when the script's effective state changed.</summary>
    public void RefreshEnabled(MonoBehaviour script)
    {
        var go = script.gameObject;
        bool should = script.enabledFlag && script.awakeCalled && !script.destroying && !script.destroyed
            && go.activeInHierarchyFlag && !go.destroying;
        if (should == script.enabledNow)
        {
            if (!script.awakeCalled && script.enabledFlag) Activate(script);
            return;
        }
        if (should)
        {
            if (suspended > 0)
            {
                Activate(script);
                return;
            }
            script.enabledNow = true;
            // Lists first: OnEnable may disable the script again, and that must find it registered.
            var callbacks = script.callbacks;
            if (callbacks.Update) updates.Add(script);
            if (callbacks.LateUpdate) lateUpdates.Add(script);
            if (callbacks.FixedUpdate) fixedUpdates.Add(script);
            if (!script.started && !script.startQueued)
            {
                script.startQueued = true;
                pendingStarts.Add(script);
            }
            if (callbacks.OnEnable) Guard(script, static s => s.OnEnable());
        }
        else
        {
            script.enabledNow = false;
            updates.Remove(script);
            lateUpdates.Remove(script);
            fixedUpdates.Remove(script);
            if (script.callbacks.OnDisable) Guard(script, static s => s.OnDisable());
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the callbacks that follow.</summary>
    public void RefreshActive(GameObject go)
    {
        var parent = go.transformComponent.parentTransform;
        bool active = go.activeSelfFlag && !go.destroying && (parent is null || parent.gameObject.activeInHierarchyFlag);
        if (active == go.activeInHierarchyFlag) return;
        go.activeInHierarchyFlag = active;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MonoBehaviour script) continue;
            if (active)
            {
                Activate(script);
            }
            else
            {
                RefreshEnabled(script);
                if (script.routineCount > 0) runtime.Routines.StopAll(script);
            }
        }
        var children = go.transformComponent.children;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i].gameObject);
    }

    public void RunStarts()
    {
        // Scripts enabled by a Start join the same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var script = pendingStarts[i];
            script.startQueued = false;
            if (script.started || !script.enabledNow || script.destroyed) continue;
            script.started = true;
            if (script.callbacks.Start) Guard(script, static s => s.Start());
        }
        pendingStarts.Clear();
    }

    // PERF: the three walks below are plain index loops over arrays; no delegate, no allocation.
    public void RunFixedUpdate()
    {
        fixedUpdates.Compact();
        int n = fixedUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var script = fixedUpdates[i];
            if (script is null || !script.started) continue;
            try { script.FixedUpdate(); }
            catch (Exception e) { Debug.LogException(e, script); }
        }
    }

    public void RunUpdate()
    {
        updates.Compact();
        int n = updates.Count;
        for (int i = 0; i < n; i++)
        {
            var script = updates[i];
            if (script is null || !script.started) continue;
            try { script.Update(); }
            catch (Exception e) { Debug.LogException(e, script); }
        }
    }

    public void RunLateUpdate()
    {
        lateUpdates.Compact();
        int n = lateUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var script = lateUpdates[i];
            if (script is null || !script.started) continue;
            try { script.LateUpdate(); }
            catch (Exception e) { Debug.LogException(e, script); }
        }
    }

    /// <summary>Destroy step of one script: OnDisable if it was enabled, OnDestroy if it had woken.</summary>
    public void Teardown(MonoBehaviour script)
    {
        script.destroying = true;
        RefreshEnabled(script);
        if (script.routineCount > 0) runtime.Routines.StopAll(script);
        if (script.invokeCount > 0) runtime.Invokes.Cancel(script, null);
    }

    public void CallOnDestroy(MonoBehaviour script)
    {
        if (script.awakeCalled && script.callbacks.OnDestroy) Guard(script, static s => s.OnDestroy());
    }

    public static void Guard(MonoBehaviour script, Action<MonoBehaviour> callback)
    {
        try { callback(script); }
        catch (Exception e) { Debug.LogException(e, script); }
    }
}
