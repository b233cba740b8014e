namespace Kestrune.Crafts;

/// <summary>The answer of a weapon's fire entry points.</summary>
public enum WeaponState
{
    ready = 0,
    reloading = 1,
    noAmmo = 2,
}
