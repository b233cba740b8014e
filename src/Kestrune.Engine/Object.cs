using Kestrune.Engine.Core;

namespace Kestrune.Engine;

/// <summary>
/// The base of everything the engine owns. A destroyed object compares equal to null and is false
/// in a condition, so <c>if (obj)</c> and <c>obj == null</c> treat it as none.
/// </summary>
public abstract class Object
{
    static int nextInstanceId;

    int instanceId = Interlocked.Increment(ref nextInstanceId);
    string objectName = "";

    /// <summary>Set once the object is gone (after the end-of-frame destroy or an immediate one).</summary>
    internal bool destroyed;

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int GetInstanceID() => instanceId;

    internal bool IsAlive => !destroyed;

    /// <summary>
    /// The copy Instantiate makes of an object that is not a game object or a component (a material, a
    /// mesh): a field-by-field copy with its own id. Override to copy deeper.
    /// </summary>
    protected virtual Object InstantiateAsset()
    {
        var copy = (Object)MemberwiseClone();
        copy.instanceId = Interlocked.Increment(ref nextInstanceId);
        copy.destroyed = false;
        copy.objectName = objectName + "(Clone)";
        return copy;
    }

    internal Object InstantiateAssetInternal() => InstantiateAsset();

    public override string ToString() => name + " (" + GetType().Name + ")";

    public override bool Equals(object? other) =>
        other is Object o ? ReferenceEquals(this, o) : other is null && destroyed;

    public override int GetHashCode() => instanceId;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNone = a is null || a.destroyed;
        bool bNone = b is null || b.destroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? obj) => obj is not null && !obj.destroyed;

    /// <summary>
    /// Destroys the object at the end of the frame, or once <paramref name="delaySeconds"/> of game time
    /// have passed. A game object takes its children and components with it.
    /// </summary>
    public static void Destroy(Object? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.destroyed) return;
        EngineRuntime.Require().Destroyer.Queue(obj, delaySeconds);
    }

    /// <summary>Destroys the object at once, running its disable and destroy callbacks inside the call.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is GameObject or Component) EngineRuntime.Require().Destroyer.DestroyNow(obj);
        else obj.destroyed = true;
    }

    /// <summary>Keeps a root game object (or the root of a component's object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object? target)
    {
        if (target is null || target.destroyed) return;
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (go is null) return;
        if (go.transform.parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root game objects or components on them.", target);
            return;
        }
        EngineRuntime.Require().Scenes.MoveToDontDestroyOnLoad(go);
    }

    /// <summary>Clones a live object tree; references inside the cloned tree point at the clones.</summary>
    public static T Instantiate<T>(T original) where T : Object =>
        (T)Cloner.Clone(original, null, false, null, null);

    /// <summary>Clones under <paramref name="parent"/>; the clone keeps its local placement unless <paramref name="instantiateInWorldSpace"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace = false) where T : Object =>
        (T)Cloner.Clone(original, parent, instantiateInWorldSpace, null, null);

    /// <summary>Clones with the given world position and rotation, optionally under a parent.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : Object =>
        (T)Cloner.Clone(original, parent, true, position, rotation);

    /// <summary>The first component (or game object) of the type on an active object, searching every loaded scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Object =>
        ObjectSearch.FindFirst<T>(includeInactive);

    /// <summary>Every component (or game object) of the type, in scene then hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Object
    {
        var results = Core.ResultBuffer<T>.Take();
        ObjectSearch.CollectAll(results, includeInactive);
        return Core.ResultBuffer<T>.ToArrayAndReturn(results);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating, in scene then hierarchy order.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : Object
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        ObjectSearch.CollectAll(results, includeInactive);
    }
}
