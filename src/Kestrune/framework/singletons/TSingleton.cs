namespace Kestrune.Framework;

/// <summary>
/// A process-wide plain object made by the first access of <see cref="I"/> and kept until
/// <see cref="ReleaseInstance"/>. Creation is thread-safe: the log channels are reached from I/O threads.
/// </summary>
public abstract class TSingleton<T> : ISingleton where T : TSingleton<T>, new()
{
    static readonly Lock gate = new();
    static volatile T? inst;

    protected TSingleton() { }

    /// <summary>The instance, made on first access. Any thread may call.</summary>
    public static T I
    {
        get
        {
            var current = inst;
            if (current is not null) return current;
            MakeInstance();
            // A release racing with this access may empty the slot again; the caller still gets an object.
            return inst ?? MakeAndGet();
        }
    }

    public static bool ExistInstance() => inst is not null;

    /// <summary>Makes the instance when there is none; two threads racing here make one object.</summary>
    public static void MakeInstance()
    {
        if (inst is not null) return;
        lock (gate)
        {
            inst ??= new T();
        }
    }

    /// <summary>Forgets the instance; the next <see cref="I"/> makes a fresh one.</summary>
    public static void ReleaseInstance()
    {
        lock (gate)
        {
            inst = null;
        }
    }

    static T MakeAndGet()
    {
        lock (gate)
        {
            return inst ??= new T();
        }
    }
}
