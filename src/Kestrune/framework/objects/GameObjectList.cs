using System.Reactive.Linq;
using Kestrune.Engine;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework;

/// <summary>A list of items instantiated from one template and attached under one parent. Main thread only.</summary>
public class GameObjectList<T> : MonoBehaviour where T : Component
{
    public Transform? ItemTemplate;
    public Transform? parent;
    public readonly ReactiveCollection<T> list = new();

    public int Count => list.Count;

    public override void Awake()
    {
        if (!parent.Exists()) parent = transform;
    }

    /// <summary>A new item from the template with its <typeparamref name="T"/> component (added when missing); not yet in the list.</summary>
    /// <exception cref="InvalidOperationException">No template is set.</exception>
    public T CreateItem()
    {
        if (!ItemTemplate.Exists()) throw new InvalidOperationException("GameObjectList '" + name + "' has no item template.");
        var go = Object.Instantiate(ItemTemplate.gameObject);
        return go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
    }

    /// <summary>Appends <paramref name="item"/>, attaches it to <see cref="parent"/> keeping its local placement, and activates it.</summary>
    public T Add(T item)
    {
        list.Add(item);
        item.transform.SetParent(parent.Exists() ? parent : transform, false);
        if (!item.gameObject.activeInHierarchy) item.gameObject.SetActive(true);
        return item;
    }

    public void Remove(T? item, bool destroyObject)
    {
        if (!item.Exists()) return;
        list.Remove(item);
        if (destroyObject) Object.Destroy(item.gameObject);
    }

    public void Remove(Predicate<T> match, bool destroyObject) => Remove(Find(match), destroyObject);

    public T? Find(Predicate<T> match)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (match(list[i])) return list[i];
        }
        return null;
    }

    public void Foreach(Action<T> fn)
    {
        for (int i = 0; i < list.Count; i++) fn(list[i]);
    }

    /// <summary>The current items in order, then completion.</summary>
    public IObservable<T> ToObservable() => list.ToArray().ToObservable();

    /// <summary>Destroys every item's object (end of frame), then empties the list.</summary>
    public void Clear()
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Exists()) Object.Destroy(list[i].gameObject);
        }
        list.Clear();
    }
}
