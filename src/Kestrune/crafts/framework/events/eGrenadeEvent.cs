namespace Kestrune.Crafts;

/// <summary>What a grenade message says.</summary>
public enum eGrenadeEvent
{
    Throw = 0,
    Explosion = 1,
}
