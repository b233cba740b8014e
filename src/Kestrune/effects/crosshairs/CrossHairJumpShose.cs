using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Effects;

/// <summary>
/// The jump shoes' crosshair: the landing point along the player-side ray, pulled 0.3 back from what it meets,
/// then checked by a cast from the player's feet so a point behind a wall or beyond a ledge is where the path meets it.
/// </summary>
public sealed class CrossHairJumpShose : AbstractCrossHair
{
    public const float Pullback = 0.3f;

    public override CrossHairType crossHairType => CrossHairType.JumpShose;

    public override Vector3 GetAimPointInWorld()
    {
        int mask = CraftMask;
        var r1 = GatRayFromPlayer();
        var p = r1.origin + r1.direction * maxRange;
        if (Physics.Raycast(r1, out var hit, maxRange, mask)) p = hit.point - Pullback * r1.direction;
        var owner = _craft?.owner;
        if (owner is null || !owner.gameObject.Exists()) return p;
        var feet = owner.transform.position;
        var d = p - owner.transformForAutoTarget.position;
        if (d.LengthSquared() == 0f) return p;
        d = Vector3.Normalize(d);
        if (Physics.Raycast(feet, d, out var second, maxRange, mask)) p = second.point - Pullback * r1.direction;
        return p;
    }
}
