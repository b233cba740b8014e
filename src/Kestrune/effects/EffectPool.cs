using Kestrune.Engine;

using Object = Kestrune.Engine.Object;

namespace Kestrune.Effects;

/// <summary>
/// The instances of one effect name (the seed, the template itself, is not among them) and the queue of
/// free ones, oldest first. Grows one instance at a time up to its maximum; at the maximum a pool that
/// recycles takes back the instance given out longest ago, else it gives none.
/// </summary>
public sealed class EffectPool : List<AbstractEffect>
{
    readonly int _startSize;
    readonly int _maxSize;
    readonly AbstractEffect _original;
    readonly Queue<AbstractEffect> _queue = new();
    // Given out and not yet back, in the order they were taken.
    readonly List<AbstractEffect> _taken = [];

    public EffectPool(AbstractEffect original, int startSize = 1, int maxSize = int.MaxValue)
    {
        _original = original;
        _startSize = startSize;
        _maxSize = maxSize;
        Name = original.gameObject.name;
        original.gameObject.SetActive(false);
        original.gameObject.name = Name + "(Seed)";
        IncreasePool(_startSize);
    }

    /// <summary>The effect name: the template's name before the seed suffix.</summary>
    public string Name { get; }

    public AbstractEffect original => _original;

    public int FreeCount => _queue.Count;

    public int MaxSize => _maxSize;

    /// <summary>At the maximum, the instance taken longest ago is released and serves again.</summary>
    public bool RecyclesOldest { get; init; }

    /// <summary>Instances given out and not yet back.</summary>
    public int TakenCount => _taken.Count;

    /// <summary>Makes <paramref name="count"/> more inactive instances under the seed's parent; the last one made.</summary>
    public AbstractEffect? IncreasePool(int count)
    {
        AbstractEffect? last = null;
        var seed = _original.transform;
        for (int i = 0; i < count; i++)
        {
            var copy = Object.Instantiate(_original, seed.position, seed.rotation);
            copy.gameObject.name = Name;
            copy.transform.SetParent(seed.parent, false);
            copy.Initialize();
            Add(copy);
            copy.isFree = true;
            _queue.Enqueue(copy);
            last = copy;
        }
        return last;
    }

    /// <summary>The oldest free instance, detached to the scene root and still inactive; none at the maximum.</summary>
    public AbstractEffect? Instantiate()
    {
        while (true)
        {
            while (_queue.Count > 0)
            {
                var e = _queue.Dequeue();
                if (!e.Exists()) continue;
                e.isFree = false;
                e.transform.SetParent(null, false);
                _taken.Add(e);
                return e;
            }
            if (Count < _maxSize) IncreasePool(1);
            else if (!RecycleOldest()) return null;
        }
    }

    bool RecycleOldest()
    {
        if (!RecyclesOldest) return false;
        _taken.RemoveAll(e => !e.Exists());
        if (_taken.Count == 0) return false;
        var oldest = _taken[0];
        oldest.Release();
        // Outside a registry its own release cannot reach this pool.
        if (!oldest.isFree) Release(oldest, _original.transform.parent);
        return true;
    }

    /// <summary>Queues an instance again under <paramref name="parent"/>; one already free is not queued twice.</summary>
    public bool Release(AbstractEffect effect, Transform? parent)
    {
        if (effect.isFree) return false;
        _taken.Remove(effect);
        effect.transform.SetParent(parent, false);
        effect.isFree = true;
        _queue.Enqueue(effect);
        return true;
    }
}
