namespace Kestrune.Crafts;

/// <summary>The record of a buff held in the hand with a paid second use.</summary>
public class CommonCraftActionBuffInitData : CommonCraftWeaponInitData
{
    public int actionGearCost;
}
