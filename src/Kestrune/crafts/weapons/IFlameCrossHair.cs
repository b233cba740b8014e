namespace Kestrune.Crafts;

/// <summary>The flame thrower's combined crosshair, as the wire hook and the tracking dart drive its wire part.</summary>
public interface IFlameCrossHair : IAimCrossHair
{
    /// <summary>A shot of the hook; <paramref name="isHitAble"/>: it caught a player that can be caught.</summary>
    void WireFire(bool isHitAble);

    /// <summary>The hook struck.</summary>
    void WireHit();

    void CancelWire();
}
