using Kestrune.Engine;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework;

/// <summary>
/// A component manager that lives with its scene. <see cref="I"/> finds the first active one in the
/// loaded scenes, or makes a new object for it. Main thread only.
/// </summary>
public abstract class TSceneSingleton<T> : MonoBehaviour, ISingleton where T : TSceneSingleton<T>, new()
{
    static T? inst;

    public static T I
    {
        get
        {
            if (inst.Exists()) return inst;
            inst = Object.FindObjectOfType<T>();
            if (inst.Exists()) return inst;
            var go = new GameObject("(singleton)" + typeof(T).Name);
            inst = go.AddComponent<T>();
            return inst;
        }
    }

    public static bool ExistInstance() => inst.Exists();

    /// <summary>Forgets the slot (tests; a disposed host empties it through OnDestroy already).</summary>
    internal static void ResetForTests()
    {
        inst = null;
    }

    /// <summary>Destroys the object that carries the instance (end of frame) and empties the slot.</summary>
    public static void ReleaseInstance()
    {
        if (!inst.Exists()) return;
        Object.Destroy(inst.gameObject);
        inst = null;
    }

    /// <exception cref="FrameworkException">Another instance is registered; this one's object is destroyed.</exception>
    public override void Awake()
    {
        if (!inst.Exists())
        {
            inst = (T)this;
            return;
        }
        if (ReferenceEquals(inst, this)) return;  // found by I before this step ran
        Object.Destroy(gameObject);
        throw SingletonErrors.AlreadyExist(typeof(T));
    }

    public override void OnDestroy() => inst = null;

    public override void OnApplicationQuit() => inst = null;
}
