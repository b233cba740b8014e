using Kestrune.Engine;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework;

/// <summary>
/// A component manager instantiated once and kept across scene loads; later copies remove themselves
/// silently. After the application began to quit, <see cref="I"/> yields none. Main thread only.
/// </summary>
public abstract class TPersistentSingleton<T> : MonoBehaviour, ISingleton where T : TPersistentSingleton<T>
{
    static bool applicationIsQuitting;
    static T? inst;

    /// <summary>The instance; none, with a warning on "System", once the application began to quit.</summary>
    /// <exception cref="FrameworkException">No instance exists ("is only Prefab Singleton").</exception>
    public static T? I
    {
        get
        {
            if (applicationIsQuitting)
            {
                LogSystem.LogWarning("[Singleton] Instance '{0}' already destroyed on application quit. Won't create again - returning null.", typeof(T).FullName);
                return null;
            }
            return inst.Exists() ? inst : throw SingletonErrors.OnlyPrefab(typeof(T));
        }
    }

    public static bool ExistInstance() => inst.Exists();

    /// <summary>Forgets the slot and the quit mark, which outlive a host that quit (tests).</summary>
    internal static void ResetForTests()
    {
        inst = null;
        applicationIsQuitting = false;
    }

    /// <summary>Destroys the object that carries the instance (end of frame) and empties the slot.</summary>
    public static void ReleaseInstance()
    {
        if (!inst.Exists()) return;
        Object.Destroy(inst.gameObject);
        inst = null;
    }

    /// <summary>True for the registered instance; a copy that is removing itself still gets its first callbacks this frame.</summary>
    protected bool IsInstance => ReferenceEquals(inst, this);

    public override void Awake()
    {
        if (inst.Exists())
        {
            Object.Destroy(gameObject);
            return;
        }
        inst = (T)this;
        Object.DontDestroyOnLoad(gameObject);
    }

    public sealed override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    public sealed override void OnApplicationQuit()
    {
        if (!ReferenceEquals(inst, this)) return;
        inst = null;
        applicationIsQuitting = true;
    }
}
