namespace Kestrune.Engine.Hosting;

/// <summary>When a capped host starts its next frame.</summary>
public static class FramePacing
{
    /// <summary>
    /// The start of the next frame, in the units of <paramref name="now"/>, for a frame that began at
    /// <paramref name="started"/> (0 for none yet): one period after its start, or at once when its work took longer.
    /// A late frame starts the count anew from now, so the frames after it neither rush to catch up nor idle.
    /// </summary>
    public static long NextStart(long started, long now, long period)
    {
        if (started == 0) return now;
        long due = started + period;
        return due > now ? due : now;
    }
}
