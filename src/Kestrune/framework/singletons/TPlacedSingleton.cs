using Kestrune.Engine;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework;

/// <summary>
/// A component manager placed in a scene or instantiated by the scene loader; <see cref="I"/> never
/// searches and never creates. Main thread only.
/// </summary>
public abstract class TPlacedSingleton<T> : MonoBehaviour, ISingleton where T : TPlacedSingleton<T>
{
    static T? inst;

    /// <exception cref="FrameworkException">No instance exists ("is only Prefab Singleton").</exception>
    public static T I => inst.Exists() ? inst : throw SingletonErrors.OnlyPrefab(typeof(T));

    public static bool ExistInstance() => inst.Exists();

    /// <summary>Forgets the slot (tests; a disposed host empties it through OnDestroy already).</summary>
    internal static void ResetForTests()
    {
        inst = null;
    }

    /// <summary>Removes the component alone (end of frame); its object stays in the scene.</summary>
    protected static void ReleaseInstance()
    {
        if (!inst.Exists()) return;
        Object.Destroy(inst);
        inst = null;
    }

    /// <exception cref="FrameworkException">Another instance is registered; this one's object is destroyed.</exception>
    public override void Awake()
    {
        if (inst.Exists())
        {
            Object.Destroy(gameObject);
            throw SingletonErrors.AlreadyExist(typeof(T));
        }
        inst = (T)this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    public override void OnApplicationQuit()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }
}
