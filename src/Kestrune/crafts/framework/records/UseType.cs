namespace Kestrune.Crafts;

/// <summary>How the HUD slot triggers a use.</summary>
public enum UseType
{
    DownUse = 0,
    UpUse = 1,
    DownUse_UpFire = 2,
    PressHolding_1Sec = 3,
}
