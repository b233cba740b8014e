namespace Kestrune.Crafts;

/// <summary>A bone of the character models; each name is the bone's object name.</summary>
public enum WEAPON_DUMMY_TYPE
{
    dummy_bolt_gun_notuse = 0,
    dummy_bolt_reload_notuse = 1,
    dummy_bow = 2,
    dummy_bow_arrow = 3,
    dummy_bow_quiver = 4,
    dummy_taser_gun_notuse = 5,
    dummy_tesergun = 6,
    dummy_drone_control = 7,
    dummy_mine = 8,
    dummy_sniperrifle = 9,
    dummy_weapon = 10,
    dummy_sensor = 11,
    dummy_wirehook = 12,
    dummy_flamethrower = 13,
    dummy_max = 14,
}
