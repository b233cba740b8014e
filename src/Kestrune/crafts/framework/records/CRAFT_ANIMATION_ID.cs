/*
 * Fixes the numbers that pick a craft's animation set, with -1 for none. A record whose field is
 * never set holds 0, which means BOW and not NONE.
 */
namespace Kestrune.Crafts;

/// <summary>The character animator's "nCraftID" value of a craft's animation set.</summary>
public enum CRAFT_ANIMATION_ID
{
    NONE = -1,
    BOW = 0,
    HYPER_STEALTH = 1,
    INFRARED_SENSOR = 2,
    SNIPER_RIFLE = 3,
    TASER_GUN = 4,
    EXPLOSION_MINE = 5,
    JUMP_SHOES = 6,
    SELF_DESTRUCTS_DRONE = 7,
    FLAME_THROWER = 8,
    WIRE_HOOK = 9,
    ATTACK_SHIELD = 10,
    FLAMMABLE_GAS = 11,
    GRENADE = 12,
    BOMBXXX_DUMMY0 = 13,
    BOMBXXX_DUMMY1 = 14,
    BOMBXXX_DUMMY2 = 15,
    SPECIAL_ARROW = 16,
    REMOTE_MINE = 17,
    MORPHINE = 18,
    FLUOROSCOPE = 19,
    CONTINUE_RECOVER = 20,
    HP_PLUS = 21,
    LUCKYBOX_BUFF = 22,
}
