namespace Kestrune.Crafts;

/// <summary>The pulse arrow's record.</summary>
public sealed class PulseArrowCraftData : CommonCraftWeaponInitData
{
    public int maxSetupCount = 3;
}
