namespace Kestrune.Session;

/// <summary>
/// A value that observers watch: a new subscriber gets the current value at once, then every change.
/// Setting the value it already holds notifies nobody. Main thread only.
/// </summary>
public sealed class ReactiveValue<T> : IObservable<T>
{
    readonly List<IObserver<T>> observers = [];
    T value;

    public ReactiveValue(T initial) => value = initial;

    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            foreach (var o in observers.ToArray()) o.OnNext(value);
        }
    }

    public IDisposable Subscribe(IObserver<T> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        observers.Add(observer);
        observer.OnNext(value);
        return new Unsubscriber(this, observer);
    }

    public override string ToString() => value?.ToString() ?? string.Empty;

    sealed class Unsubscriber(ReactiveValue<T> owner, IObserver<T> observer) : IDisposable
    {
        public void Dispose() => owner.observers.Remove(observer);
    }
}
