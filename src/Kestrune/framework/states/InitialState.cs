namespace Kestrune.Framework;

/// <summary>The state a machine is in right after it starts.</summary>
public sealed class InitialState() : State(StateId.Initial, 0f);
