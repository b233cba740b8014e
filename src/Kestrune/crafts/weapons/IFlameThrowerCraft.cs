namespace Kestrune.Crafts;

/// <summary>What the flame-thrower crosshair reads of the flame thrower (and the flame pillar).</summary>
public interface IFlameThrowerCraft
{
    /// <summary>Gas left over the record's gas, at most 1.</summary>
    float gasPercent { get; }

    bool isFlaming { get; }

    /// <summary>The flame's reach.</summary>
    float maxRange { get; }
}
