namespace Kestrune.Crafts;

/// <summary>The owner's power-up bits (granted by lucky boxes) that the crafts read.</summary>
[Flags]
public enum PlayerCheatState
{
    None = 0,
    /// <summary>Sprinting costs no stamina.</summary>
    steminaFull = 2,
    craftCoolTimeZero = 4,
    craftCoolTimeHalf = 8,
    craftCostHalf = 16,
}
