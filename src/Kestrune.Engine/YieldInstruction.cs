namespace Kestrune.Engine;

/// <summary>The base of the engine's wait objects that a routine can yield.</summary>
public abstract class YieldInstruction
{
}
