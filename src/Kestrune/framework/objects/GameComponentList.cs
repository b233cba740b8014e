/*
 * Caches the child components in an array and rebuilds it at the next read of Components once the
 * changed flag is set. Add and Remove set the flag; a child attached or detached by other means
 * shows up only after something sets it.
 */
using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>The <typeparamref name="T"/> components among this object's children, looked up again only after a change.</summary>
public class GameComponentList<T> : MonoBehaviour where T : Component
{
    protected bool changed = true;
    T[] _components = [];

    public T[] Components
    {
        get
        {
            if (!changed) return _components;
            var found = new List<T>();
            var all = GetComponentsInChildren<T>(true);
            for (int i = 0; i < all.Length; i++)
            {
                // The search also returns components on this object itself, which are not children
                // and are left out.
                if (!ReferenceEquals(all[i].gameObject, gameObject)) found.Add(all[i]);
            }
            _components = found.ToArray();
            changed = false;
            return _components;
        }
    }

    public int Length => Components.Length;

    public void Add(T component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.transform.SetParent(transform, false);
        changed = true;
    }

    /// <summary>
    /// Only marks the cache stale here; allowDestroy matters only to an override.
    /// </summary>
    public virtual void Remove(T component, bool allowDestroy) => changed = true;

    public void Remove(T component) => Remove(component, true);

    public void RemoveAll(bool allowDestroy)
    {
        // The loop keeps this array, so a rebuild during a Remove does not shift its indexes.
        var current = Components;
        for (int i = 0; i < current.Length; i++) Remove(current[i], allowDestroy);
        changed = true;
    }

    public virtual void OnSpawned() { }
}
