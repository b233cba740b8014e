namespace Kestrune.Crafts;

/// <summary>The reaction a hit plays on its target.</summary>
public enum HitEffectType
{
    None = 0,
    Tick = 1,
    Down = 2,
    Shock0 = 3,
    Shock1 = 4,
    Burning = 5,
    Stun = 6,
    Slow = 7,
    Emp = 8,
}
