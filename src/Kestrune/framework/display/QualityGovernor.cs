namespace Kestrune.Framework;

/// <summary>
/// Chooses the quality level from measured frames: one level down while the frames' own work misses the
/// frame budget, one up when there is ample room. Each judgement takes a window of frames (their median
/// against the budget, their 90th percentile for room), so a load's single long frame moves nothing; and a
/// level left for being too slow is tried again only after a calm that doubles each time, so it does not flap.
/// </summary>
public sealed class QualityGovernor
{
    /// <summary>Frames judged together.</summary>
    public const int WindowFrames = 90;
    /// <summary>Frames left out after a change, while the new level's pictures are made.</summary>
    public const int SettleFrames = 15;
    /// <summary>Stepping up needs the window's 90th percentile under this share of the budget.</summary>
    public const float RoomShare = 0.5f;
    /// <summary>Real seconds at a level before a step up; doubled for a level each time it proved too slow.</summary>
    public const float FirstCalm = 20f;

    readonly float[] window = new float[WindowFrames];
    readonly float[] sorted = new float[WindowFrames];
    readonly float[] calmNeeded;
    int count;
    int settle = SettleFrames;
    float calm;

    public QualityGovernor(int levelCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levelCount, 1);
        calmNeeded = new float[levelCount];
        Array.Fill(calmNeeded, FirstCalm);
    }

    /// <summary>
    /// One frame: its own work and its real length in seconds, the budget of one frame at the cap, and the level
    /// in use. Answers the level to use from now on: <paramref name="level"/> itself while nothing changes.
    /// A frame with no measured work (no window) is not judged.
    /// </summary>
    public int Observe(float workSeconds, float realSeconds, float budgetSeconds, int level)
    {
        if (!(workSeconds > 0f) || !(budgetSeconds > 0f)) return level;
        calm += MathF.Max(0f, realSeconds);
        if (settle > 0)
        {
            settle--;
            return level;
        }
        window[count++] = workSeconds;
        if (count < WindowFrames) return level;
        count = 0;
        window.CopyTo(sorted, 0);
        Array.Sort(sorted);
        float median = sorted[WindowFrames / 2];
        float high = sorted[WindowFrames * 9 / 10];
        int next = level;
        if (median > budgetSeconds && level > 0)
        {
            next = level - 1;
            calmNeeded[level] *= 2f;
        }
        else if (high < budgetSeconds * RoomShare && level + 1 < calmNeeded.Length && calm >= calmNeeded[level + 1])
        {
            next = level + 1;
        }
        if (next != level) Changed();
        return next;
    }

    /// <summary>A change from elsewhere (the player's, a start): the next frames are not judged, the calm starts anew.</summary>
    public void Changed()
    {
        count = 0;
        settle = SettleFrames;
        calm = 0f;
    }
}
