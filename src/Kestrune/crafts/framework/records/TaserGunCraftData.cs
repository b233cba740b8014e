/*
 * Extends the common weapon record with battery values. By default battery is four times
 * batteryCell (100 / 25) and startBattery is two cells.
 */
namespace Kestrune.Crafts;

/// <summary>The taser gun's and light ball's record.</summary>
public sealed class TaserGunCraftData : CommonCraftWeaponInitData
{
    public float battery = 100;
    public float batteryCell = 25;
    public float secPerRechargeAmount = 1;
    public float startBattery = 50;
    public float aimDuration;
    public float aimRadius;
    public ChargeInfo[] chargeInfos = [];
}
