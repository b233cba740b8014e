namespace Kestrune.Framework;

/// <summary>The base of the states of a <see cref="StateMachine"/>.</summary>
public class State
{
    readonly StateId stateId;
    readonly float timeOutSeconds;
    float enterTime;

    public State(StateId stateId, float timeOutSeconds)
    {
        this.stateId = stateId;
        this.timeOutSeconds = timeOutSeconds;
    }

    public StateId StateId => stateId;

    /// <summary>When the state was last entered, in seconds on the game clock.</summary>
    public float EnterTime => enterTime;

    /// <summary>The time-out in seconds; 0 or less means none.</summary>
    public float TimeOutSeconds => timeOutSeconds;

    internal void MarkEntered(float now) => enterTime = now;

    public virtual void Enter(StateId from) { }

    public virtual void Update() { }

    public virtual void Exit(StateId to) { }
}
