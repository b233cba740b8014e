namespace Kestrune.Crafts;

/// <summary>The kind a crosshair class reports; a few crafts drive only their own kind.</summary>
public enum CrossHairType
{
    DefaultCrossHair = -1,
    NotUseBoltGun = 0,
    Bow = 1,
    SniperRifle = 2,
    TaserGun = 3,
    Drone = 4,
    JumpShose = 5,
    FlameThrower = 6,
    FlammableGas = 7,
    Grenade = 8,
}
