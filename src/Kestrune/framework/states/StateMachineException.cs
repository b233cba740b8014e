namespace Kestrune.Framework;

/// <summary>A failure of a state machine: a broken rule, or a reported callback failure or time-out.</summary>
public sealed class StateMachineException(string message, Exception? inner = null) : Exception(message, inner);
