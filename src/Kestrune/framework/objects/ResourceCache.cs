using System.Globalization;
using Kestrune.Engine;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework;

/// <summary>A pool of inactive copies of one template. Copies handed out belong to the caller until returned. Main thread only.</summary>
public sealed class ResourceCache
{
    readonly int _initialCacheSize;
    GameObject? _prefab;
    readonly string? _resourceName;
    readonly List<GameObject> _freeObjects = new();
    readonly Transform? _parent;

    public ResourceCache(GameObject? prefab, int initialCacheSize, Transform? parent)
    {
        _prefab = prefab;
        _initialCacheSize = initialCacheSize;
        _parent = parent;
        if (initialCacheSize > 0) MakeCopies(initialCacheSize);
    }

    /// <summary>A pool whose template is loaded from a built-in resource when the first copies are made.</summary>
    public ResourceCache(string resourceName, int initialCacheSize, Transform? parent)
    {
        _resourceName = resourceName;
        _initialCacheSize = initialCacheSize;
        _parent = parent;
        if (initialCacheSize > 0) MakeCopies(initialCacheSize);
    }

    public int FreeCount => _freeObjects.Count;

    /// <summary>A free copy, still inactive (the caller places and activates it); none when there is no template.</summary>
    public GameObject? Get()
    {
        DropDestroyed();
        if (_freeObjects.Count == 0) MakeCopies(Math.Max(1, _initialCacheSize));
        if (_freeObjects.Count == 0) return null;
        var copy = _freeObjects[0];
        _freeObjects.RemoveAt(0);
        return copy;
    }

    /// <summary>Deactivates <paramref name="obj"/> and makes it free again; none and copies already free are ignored.</summary>
    public void Return(GameObject? obj)
    {
        if (!obj.Exists() || _freeObjects.Contains(obj)) return;
        obj.SetActive(false);
        _freeObjects.Add(obj);
    }

    void MakeCopies(int count)
    {
        if (!_prefab.Exists() && _resourceName is not null) _prefab = ResourceSeam.LoadTemplate(_resourceName);
        if (!_prefab.Exists()) return;
        for (int i = 0; i < count; i++)
        {
            var copy = Object.Instantiate(_prefab);
            copy.SetActive(false);
            copy.name += _freeObjects.Count.ToString(CultureInfo.InvariantCulture);
            _freeObjects.Add(copy);
            if (_parent.Exists()) copy.transform.SetParent(_parent, false);
        }
    }

    // A free copy destroyed with its parent (say, at a scene change) must never be handed out.
    void DropDestroyed()
    {
        for (int i = _freeObjects.Count - 1; i >= 0; i--)
        {
            if (!_freeObjects[i].Exists()) _freeObjects.RemoveAt(i);
        }
    }
}
