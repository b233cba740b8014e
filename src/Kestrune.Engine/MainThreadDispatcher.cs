using Kestrune.Engine.Core;

namespace Kestrune.Engine;

/// <summary>
/// A first-in first-out queue of work for the main thread. Any thread may post; the frame drains it once
/// per frame. A failing item is logged and the next one runs; items posted while draining run next frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    readonly struct Item(Action? action, Action<object?>? stateAction, object? state)
    {
        public readonly Action? Action = action;
        public readonly Action<object?>? StateAction = stateAction;
        public readonly object? State = state;
    }

    readonly object gate = new();
    Queue<Item> incoming = new(64);
    Queue<Item> draining = new(64);
    readonly Func<int> mainThreadId;

    internal MainThreadDispatcher(Func<int> mainThreadId) => this.mainThreadId = mainThreadId;

    /// <summary>The dispatcher of the current engine host.</summary>
    public static MainThreadDispatcher Current => EngineRuntime.Require().Dispatcher;

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId();

    /// <summary>Items waiting for the next drain.</summary>
    public int PendingCount
    {
        get { lock (gate) return incoming.Count; }
    }

    /// <summary>Queues <paramref name="action"/> for the next frame. Thread-safe.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) incoming.Enqueue(new Item(action, null, null));
    }

    /// <summary>Queues a call with a state argument; with a static lambda this allocates nothing per post.</summary>
    public void Post(Action<object?> action, object? state)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) incoming.Enqueue(new Item(null, action, state));
    }

    /// <summary>Runs everything posted before the call, in order. Main thread only.</summary>
    internal void Drain()
    {
        lock (gate)
        {
            if (incoming.Count == 0) return;
            (incoming, draining) = (draining, incoming);
        }
        while (draining.TryDequeue(out var item))
        {
            try
            {
                if (item.Action is not null) item.Action();
                else item.StateAction!(item.State);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
