/*
 * Extends the common weapon record with plain grenade values; grenadeSize and
 * limitDistanceForCollider start at 0 until set.
 */
using Kestrune.Engine.Animation;

namespace Kestrune.Crafts;

/// <summary>The grenade's record.</summary>
public sealed class GrenadeCraftData : CommonCraftWeaponInitData
{
    public CraftLayerMask layerMaskForExplosion;
    public AnimationCurve throwCurveD = new();
    public float grenadeSize;
    public float limitDistanceForCollider;
}
