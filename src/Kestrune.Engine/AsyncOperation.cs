namespace Kestrune.Engine;

/// <summary>A scene load or unload in progress. Loads stop at progress 0.9 while <see cref="allowSceneActivation"/> is false.</summary>
public class AsyncOperation : YieldInstruction, IAsyncOperation
{
    Action<AsyncOperation>? completedHandlers;

    public bool isDone { get; private set; }

    public float progress { get; internal set; }

    /// <summary>False holds a loaded scene back from activation; set it true to let it finish.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public int priority { get; set; }

    /// <summary>Raised on the main thread when the operation is done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            if (isDone) value(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
