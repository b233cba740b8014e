namespace Kestrune.Engine;

/// <summary>Waits the given real seconds, whatever the time scale. Reusable: the deadline lives in the routine.</summary>
public sealed class WaitForSecondsRealtime(float time) : YieldInstruction
{
    public float waitTime { get; set; } = time;
}
