namespace Kestrune.Screens;

/// <summary>
/// The launcher's stall time-out: how long, in real seconds, a manifest or download may go without
/// progress. Each time-out makes the next wait 3 s longer, up to 15 s; it lives with the launcher scene.
/// </summary>
public sealed class StallTimeout(float startSeconds = StallTimeout.DefaultSeconds)
{
    public const float DefaultSeconds = 3f;
    public const float StepSeconds = 3f;
    public const float MaxSeconds = 15f;

    public float Seconds { get; private set; } = startSeconds;

    /// <summary>Applies the time-out rule after a stalled step.</summary>
    public void Grow() => Seconds = Math.Min(Seconds + StepSeconds, MaxSeconds);
}
