using System.Globalization;

namespace Kestrune.Framework;

/// <summary>
/// An enum-keyed state machine. Changes asked for with <see cref="SetState{E}"/> are carried out at the
/// next <see cref="Update"/>; what a state callback throws is reported and never leaves the step.
/// Main thread only.
/// </summary>
public sealed class StateMachine
{
    readonly Dictionary<StateId, State> states = new(StateIdComparer.Instance);
    readonly StateMachineLog log = new();
    readonly Func<float> gameTime;
    readonly Action<Exception> reportFailure;

    State? curState;
    State? nextState;
    bool started;

    /// <param name="gameTime">Seconds on the game clock.</param>
    /// <param name="reportFailure">Writes a reported failure to the exception log.</param>
    internal StateMachine(Func<float> gameTime, Action<Exception> reportFailure)
    {
        this.gameTime = gameTime;
        this.reportFailure = reportFailure;
    }

    /// <summary>Called after each reported failure.</summary>
    public Action? OnException { get; set; }

    public bool IsActivate => started;

    public StateMachineLog Log => log;

    /// <summary>Set by <see cref="StateMachineManager.Destroy"/>; the manager stops stepping the machine.</summary>
    internal bool destroyRequested;

    public static StateMachine Create() => new(FrameworkClock.GameTime, FrameworkClock.ReportException);

    public void DisableLog() => log.Enable = false;

    public void AddState<E>(E id, Action<E>? onEntry, Action? onDo, Action<E>? onExit, float timeOutSeconds = 0f) where E : struct, Enum
    {
        if (started) throw new StateMachineException("[StateMachine] You can not add a state after the state machine has started.");
        var stateId = StateId.From(id);
        var state = new NormalState(stateId, timeOutSeconds, StateId.BindFrom(onEntry), onDo, StateId.BindFrom(onExit));
        if (!states.TryAdd(stateId, state))
            throw new StateMachineException("[StateMachine] Duplicated StateId '" + stateId.Name + "'");
    }

    public void StartStateMachine<E>(E id) where E : struct, Enum
    {
        if (started) throw new StateMachineException("[StateMachine] The state machine has already started.");
        started = true;
        states[StateId.Initial] = new InitialState();
        states[StateId.Final] = new FinalState();
        curState = states[StateId.Initial];
        nextState = null;
        SetState(id);
    }

    /// <summary>Asks for a change at the next step; a later request replaces an earlier one. An id without a state loses any pending request and fails.</summary>
    public void SetState<E>(E id) where E : struct, Enum
    {
        var stateId = StateId.From(id);
        states.TryGetValue(stateId, out nextState);
        if (nextState is null) throw new StateMachineException("[StateMachine] Invalid StateId '" + stateId.Name + "'");
        log.SetState(nextState.StateId, gameTime());
    }

    public E GetCurrentState<E>() where E : struct, Enum => CurrentStateId.To<E>();

    /// <summary>The current state's id (INITIAL STATE before the first step).</summary>
    public StateId CurrentStateId => curState?.StateId ?? StateId.Initial;

    /// <summary>Game seconds since the current state was entered.</summary>
    public float GetCurrentStateElapsedTime() => gameTime() - (curState?.EnterTime ?? 0f);

    public void Update()
    {
        if (!started || curState is null)
            throw new StateMachineException("[StateMachine] You should call StartStateMachine() before calling Update().");

        if (nextState is not null) ChangeState(nextState);

        var current = curState;
        try
        {
            current.Update();
        }
        catch (Exception e)
        {
            HandleException("[StateMachine] Exception onDo. state:" + current.StateId + " exception:" + e, e);
        }

        log.OnDo(current.StateId, gameTime());

        if (current.TimeOutSeconds > 0 && GetCurrentStateElapsedTime() > current.TimeOutSeconds)
        {
            HandleException("[StateMachine] Time-out Exception. state:" + current.StateId + ", timeout:"
                + current.TimeOutSeconds.ToString(CultureInfo.InvariantCulture), null);
        }
    }

    void ChangeState(State pending)
    {
        var leaving = curState!;
        try
        {
            leaving.Exit(pending.StateId);
        }
        catch (Exception e)
        {
            HandleException("[StateMachine] Exception onExit. state:" + leaving.StateId + " exception:" + e, e);
        }

        // The exit callback may have replaced the request, or emptied it with an id that has no
        // state; with nothing left to enter the machine stays where it is.
        var target = nextState;
        nextState = null;
        if (target is null) return;

        curState = target;
        log.StateChanged(leaving.StateId, target.StateId, gameTime());
        target.MarkEntered(gameTime());
        try
        {
            target.Enter(leaving.StateId);
        }
        catch (Exception e)
        {
            HandleException("[StateMachine] Exception onEntry. state:" + target.StateId + " exception:" + e, e);
        }
    }

    void HandleException(string text, Exception? cause)
    {
        reportFailure(new StateMachineException(text, cause));
        OnException?.Invoke();
    }

    public void AssertStateEq<E>(E id) where E : struct, Enum
    {
        var current = GetCurrentState<E>();
        if (!EqualityComparer<E>.Default.Equals(current, id))
            CDebug.LogError("[StateMachine] AssertStateEq FAIL. expected:{0}, actual:{1}", id, current);
    }

    public void AssertStateNotEq<E>(E id) where E : struct, Enum
    {
        var current = GetCurrentState<E>();
        if (EqualityComparer<E>.Default.Equals(current, id))
            CDebug.LogError("[StateMachine] AssertStateNotEq FAIL. expected:(not){0}, actual:{1}", id, current);
    }

    public void AddTrigger<E>(E id, E fromId, E toId, Action? onTrigger) where E : struct, Enum
    {
        if (started) throw new StateMachineException("[StateMachine] You can not add a trigger after the state machine has started.");
        throw new NotImplementedException("State-machine triggers are not implemented.");
    }

    public void SetTrigger(Trigger trigger) => throw new NotImplementedException("State-machine triggers are not implemented.");
}
