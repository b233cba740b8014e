namespace Kestrune.Engine.Core;

/// <summary>
/// The frame clock of one runtime. Time is kept in 100 ns ticks so fixed steps count exactly against
/// game time (0.02 s is 200 000 ticks; floats would drift).
/// </summary>
internal sealed class TimeState
{
    public const long TicksPerSecond = TimeSpan.TicksPerSecond;

    public long RealTicks;          // real time since start-up, read at the start of the frame
    public long UnscaledTicks;      // unscaled game time (sum of frame deltas)
    public long GameTicks;          // scaled game time
    public long DeltaTicks;         // scaled delta of this frame
    public long UnscaledDeltaTicks;
    public long FixedTicks;         // time of the last fixed step
    public long FixedDeltaTicks = 200_000;
    public long MaximumDeltaTicks = TicksPerSecond / 3;
    public long LevelLoadTicks;
    public float TimeScale = 1f;
    public float SmoothDelta;
    public int FrameCount;
    public bool InFixedStep;
    public bool CapFrameDelta;
    public bool InFrame;
    public int MainThreadId = Environment.CurrentManagedThreadId;

    public static long SecondsToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    public static float TicksToSeconds(long ticks) => (float)(ticks / (double)TicksPerSecond);

    public static double TicksToSecondsDouble(long ticks) => ticks / (double)TicksPerSecond;

    /// <summary>Starts a frame from the clock's reading: deltas, scaled time, frame number.</summary>
    public void BeginFrame(long realNowTicks)
    {
        long unscaled = Math.Max(0, realNowTicks - RealTicks);
        RealTicks = realNowTicks;
        UnscaledDeltaTicks = unscaled;
        UnscaledTicks += unscaled;
        // Headless, game time follows the clock exactly, so a test that moves the clock 3 s sees 3 s pass.
        // A window host caps a hitch (a dragged window, a slow load) so game time does not leap.
        long gameDelta = CapFrameDelta ? Math.Min(unscaled, MaximumDeltaTicks) : unscaled;
        DeltaTicks = TimeScale == 1f ? gameDelta : (long)Math.Round(gameDelta * (double)TimeScale);
        GameTicks += DeltaTicks;
        float delta = TicksToSeconds(DeltaTicks);
        SmoothDelta = FrameCount == 0 ? delta : SmoothDelta + (delta - SmoothDelta) * 0.2f;
        FrameCount++;
    }
}
