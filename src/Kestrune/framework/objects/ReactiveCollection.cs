/*
 * Wraps a plain list and publishes each change synchronously, once it has taken effect; every
 * removal, Clear included, passes through RemoveAt.
 */
using System.Collections;
using System.Reactive.Subjects;

namespace Kestrune.Framework;

/// <summary>A list that announces its additions and removals on reactive streams.</summary>
public sealed class ReactiveCollection<T> : IReadOnlyList<T>
{
    readonly List<T> items = new();
    readonly Subject<CollectionEvent<T>> added = new();
    readonly Subject<CollectionEvent<T>> removed = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    public IObservable<CollectionEvent<T>> ObserveAdd() => added;

    public IObservable<CollectionEvent<T>> ObserveRemove() => removed;

    public void Add(T item)
    {
        items.Add(item);
        added.OnNext(new CollectionEvent<T>(items.Count - 1, item));
    }

    public bool Remove(T item)
    {
        // Finds only the first equal item; when there is none, nothing is announced.
        int index = items.IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        var item = items[index];
        items.RemoveAt(index);
        // The index is the one held before removal: taking B from A, B, C announces 1, where C now
        // sits.
        removed.OnNext(new CollectionEvent<T>(index, item));
    }

    /// <summary>Removes every item, announcing each removal from the end.</summary>
    public void Clear()
    {
        // Going backwards shifts no remaining item: three items announce 2, 1, 0.
        for (int i = items.Count - 1; i >= 0; i--) RemoveAt(i);
    }

    public int IndexOf(T item) => items.IndexOf(item);

    /// <summary>
    /// Adding or removing during a foreach makes its next step throw.
    /// </summary>
    public IEnumerator<T> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
