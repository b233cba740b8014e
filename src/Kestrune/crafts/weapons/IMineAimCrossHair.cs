using System.Numerics;

namespace Kestrune.Crafts;

/// <summary>The mine cursor of the taser-gun and light-ball crosshairs, read by the explosion mine when it is taken in hand.</summary>
public interface IMineAimCrossHair
{
    /// <summary>Where the mine would be set down (world).</summary>
    Vector3 MinePosition { get; }

    /// <summary>The point the mine is aimed at (world).</summary>
    Vector3 AimPointForMine { get; }
}
