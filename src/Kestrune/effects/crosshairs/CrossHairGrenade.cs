using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;

namespace Kestrune.Effects;

/// <summary>
/// The grenade's crosshair: its aim point is the player-side ray ended at the grenade's reach or its first
/// hit, and its target is whatever that ray meets; the target survives a new aim.
/// </summary>
public sealed class CrossHairGrenade : AbstractCrossHair
{
    public override CrossHairType crossHairType => CrossHairType.Grenade;

    public override void ResetSelectedTarget() { }

    public override Vector3 GetAimPointInWorld()
    {
        var ray = GatRayFromPlayer();
        var p = ray.origin + ray.direction * maxRange;
        if (_craft is null) return p;
        try
        {
            if (_craft.CraftHitTest(Vector3.Zero, out var hit)) p = hit.point;
        }
        catch (NotImplementedException)
        {
        }
        return p;
    }
}
