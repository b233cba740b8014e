namespace Kestrune.Framework;

/// <summary>The built-in final state; nothing leads to it by itself.</summary>
public sealed class FinalState() : State(StateId.Final, 0f);
