namespace Kestrune.Crafts;

/// <summary>The damage kind of a hit reaction.</summary>
public enum WeaponDamageType
{
    Hit = 0,
    Tick = 1,
    Down = 2,
    ShockLow = 3,
    ShockHigh = 4,
    Burning = 5,
    Stun = 6,
    Slow = 7,
    Emp = 8,
}
