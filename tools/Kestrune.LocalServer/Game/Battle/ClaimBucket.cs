namespace Kestrune.LocalServer.Game.Battle;

/// <summary>
/// A bucket of claims that refills at one claim per <c>interval</c> up to its depth: a client at its real pace
/// always finds a claim, while its bunching on the wire (a late packet, then an on-time one) spends the depth.
/// </summary>
public struct ClaimBucket
{
    double claims;
    long at;
    bool started;

    /// <summary>Takes one claim at <paramref name="now"/> (timestamp ticks); false when the bucket is empty.</summary>
    public bool TryTake(long now, long frequency, double interval, double depth)
    {
        if (!started)
        {
            started = true;
            claims = depth;
        }
        else if (now > at)
            claims = Math.Min(depth, claims + (now - at) / (double)frequency / interval);
        at = Math.Max(at, now);
        if (claims < 1)
            return false;
        claims -= 1;
        return true;
    }
}

/// <summary>The claims a fighter's pace bounds, each with its own buckets.</summary>
public enum ClaimKind : byte
{
    Shot,
    Hit,
    Damage,
    Use,
    Action,
    Block,
}
