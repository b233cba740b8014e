namespace Kestrune.Crafts;

/// <summary>A touch layout kind; the name is the layout template's name.</summary>
public enum VirtualControllerPrefab
{
    None = -1,
    VirtualControllerDrone = 0,
    VirtualControllerBow = 1,
    VirtualControllerSniperRifle = 2,
    VirtualControllerTaserGun = 3,
    VirtualControllerJumpShoes = 4,
    VirtualControllerFlameThrower = 5,
    VirtualControllerFlammableGas = 6,
    VirtualControllerGrenade = 7,
    VirtualControllerSniperRifle_Rapid = 8,
    VirtualControllerRcCar = 9,
}
