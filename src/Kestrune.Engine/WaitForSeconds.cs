namespace Kestrune.Engine;

/// <summary>Waits the given game seconds (scaled by <see cref="Time.timeScale"/>). Reusable: the deadline lives in the routine.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}
