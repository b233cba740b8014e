/*
 * Lists the crosshair kinds a craft record can name. CraftBase.crossHairName gets its text from
 * ToString on the member, so renaming a member changes that text, and None gives "None" rather
 * than an empty string.
 */
namespace Kestrune.Crafts;

/// <summary>A crosshair kind; the name is the crosshair template's name.</summary>
public enum CrossHairPrefab
{
    None = -1,
    CrossHairBoltGunNotuse = 0,
    CrossHairBow = 1,
    CrossHairBowDefaultNotuse = 2,
    CrossHairSniperRifle = 3,
    CrossHairTaserGun = 4,
    CrossHairDefault_notuse = 5,
    CrossHairTaserGunDefaultNotuse = 6,
    CrossHairDrone = 7,
    CrossHairJumpShoes = 8,
    CrossHairFlameThrower = 9,
    CrossHairFlameThrowerDefaultNotuse = 10,
    CrossHairFlammableGas = 11,
    CrossHairBowFlame = 12,
    CrossHairGrenade = 13,
    CrossHairSniperRifle_Rapid = 14,
    CrossHairLightBall = 15,
}
