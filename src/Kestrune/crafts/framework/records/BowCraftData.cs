/*
 * Adds the bow's own floats to the weapon record; each stays 0 when left unset.
 */
namespace Kestrune.Crafts;

/// <summary>A bow's record.</summary>
public sealed class BowCraftData : CommonCraftWeaponInitData
{
    public float constantB;
    public float aimDuration;
    public float aimRadius;
    public float aimDurationEx;
    public float damageEx;
    public float damageHeadShotEx;
}
