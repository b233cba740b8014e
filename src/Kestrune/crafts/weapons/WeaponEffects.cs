using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts.Buffs;
using Kestrune.Engine.Physics;

namespace Kestrune.Crafts;

/// <summary>The weapons' shot effects beyond the framework's placements.</summary>
public static class WeaponEffects
{
    public const string ShieldHitEffect = "FX_Shield_Attack";

    /// <summary>A shot stopped by a shield: the shield's block event and its sound at the shield.</summary>
    public static void ShieldBlock(CraftWeaponBase weapon, in RaycastHit hit)
    {
        CraftAttackShield.FireBlockEvent(hit.collider.gameObject, weapon);
        CraftSounds.Current.PlayAt("fx_shield", hit.collider.transform.position);
    }

    /// <summary>
    /// The player a hit collider belongs to: on the object of its physics body, or on the collider's nearest
    /// parent with a player (the characters' hit colliders sit on their bones, without a body of their own).
    /// </summary>
    public static ICraftOwner? VictimOf(in RaycastHit hit) =>
        (hit.rigidbody?.gameObject ?? hit.collider.gameObject).GetComponentInParent<ICraftOwner>();

    /// <summary>A shot's trail from the muzzle to what it hit, drawn by the trail the name is; none for no name.</summary>
    public static bool Trail(string? name, Vector3 from, Vector3 to) =>
        !string.IsNullOrEmpty(name) && BattleParts.Effects()?.PlayTrail(name, from, to) == true;
}
