using Kestrune.Engine;

namespace Kestrune.Crafts;

/// <summary>The self-destructing drone as its crosshair places the bomb-range marker.</summary>
public interface IBombRangeCraft
{
    /// <summary>Flying, dropping or exploding: the marker follows the aim.</summary>
    bool IsBombRangeShown { get; }

    /// <summary>The marker, a scene object the drone owns; none when it has none.</summary>
    GameObject? bombRangeObject { get; }
}
