/*
 * Extends the common weapon record with plain zoom and recoil values. Each recoil axis is a min
 * and Max pair, starting as 0.6 to 1.
 */
namespace Kestrune.Crafts;

/// <summary>A sniper rifle's record.</summary>
public sealed class SniperRifleCraftData : CommonCraftWeaponInitData
{
    public float zoomFov;
    public float zoomRotationAcc;
    public float recoilDegreeX_min = 0.6f;
    public float recoilDegreeX_Max = 1;
    public float recoilDegreeY_min = 0.6f;
    public float recoilDegreeY_Max = 1;
    public float aimReadyTime = 1;
    public float shotAfterFov;
}
