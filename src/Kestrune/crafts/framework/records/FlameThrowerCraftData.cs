/*
 * Extends the common weapon record with plain flame thrower values; aimDuration alone has no
 * initialiser and starts at 0.
 */
namespace Kestrune.Crafts;

/// <summary>A flame thrower's record.</summary>
public sealed class FlameThrowerCraftData : CommonCraftWeaponInitData
{
    public float gas = 100;
    public float cost = 1;
    public float secPerRechargeAmount = 1;
    public float wormUptTime = 1;
    public float damageDelay = 1;
    public float flameRate = 100;
    public float aimDuration;
}
