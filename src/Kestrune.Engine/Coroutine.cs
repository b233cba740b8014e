using System.Collections;

namespace Kestrune.Engine;

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Routine, Custom, Operation, Task }

    internal readonly MonoBehaviour? owner;
    internal readonly IEnumerator root;
    internal List<IEnumerator>? nested;
    internal WaitKind kind;
    internal long deadline;
    internal object? waitingOn;
    internal int readyFrame;
    internal bool done;

    internal Coroutine(MonoBehaviour? owner, IEnumerator root)
    {
        this.owner = owner;
        this.root = root;
    }

    /// <summary>True once the routine has ended, was stopped, or its object went away.</summary>
    public bool isDone => done;

    internal IEnumerator Top => nested is { Count: > 0 } ? nested[^1] : root;
}
