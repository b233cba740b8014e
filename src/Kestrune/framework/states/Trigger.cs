namespace Kestrune.Framework;

/// <summary>Reserved for state-machine triggers, which are not implemented.</summary>
public sealed class Trigger;
