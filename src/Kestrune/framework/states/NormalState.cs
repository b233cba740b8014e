/*
 * Runs optional delegates as a state's enter, update and exit steps, so behaviour can be supplied
 * without a subclass; a null delegate is skipped.
 */
namespace Kestrune.Framework;

/// <summary>A state added by a user, with optional entry, per-frame and exit callbacks.</summary>
public sealed class NormalState : State
{
    readonly Action<StateId>? onEntry;
    readonly Action? onDo;
    readonly Action<StateId>? onExit;

    public NormalState(StateId stateId, float timeOutSeconds, Action<StateId>? onEntry, Action? onDo, Action<StateId>? onExit)
        : base(stateId, timeOutSeconds)
    {
        this.onEntry = onEntry;
        this.onDo = onDo;
        this.onExit = onExit;
    }

    public override void Enter(StateId from)
    {
        // The base entry runs first; if it throws, onEntry is not called.
        base.Enter(from);
        onEntry?.Invoke(from);
    }

    public override void Update() => onDo?.Invoke();

    public override void Exit(StateId to) => onExit?.Invoke(to);
}
