namespace Kestrune.Crafts;

/// <summary>The four craft kinds; the player acts on a use by kind.</summary>
public enum CraftType
{
    Buff = 0,
    Weapon = 1,
    Throwing = 2,
    Action = 3,
}
