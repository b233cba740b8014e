namespace Kestrune.Hud;

/// <summary>The virtual keys the touch controls write and the player, the crafts and the HUD read; a key is down while its bit is set.</summary>
[Flags]
public enum eKey
{
    nothing = 0,
    up = 1,
    down = 2,
    left = 4,
    right = 8,
    a = 16,
    b = 32,
    x = 64,
    y = 128,
    sprint = 256,
    quickTurn = 512,
    aim = 65536,
    aimCancel = 131072,
    fire = 262144,
    nearAttack = 524288,
    craftCancel = 1048576,
    craftFire0 = 2097152,
    craftFire1 = 4194304,
    __option = 8388608,
    __heal = 16777216,
    __cheat_cooltime_reset = 33554432,
    __test3 = 67108864,
    __test2 = 134217728,
    __test1 = 268435456,
    __test0 = 536870912,
    __changeLayout = 1073741824,
    __exitGame = int.MinValue,
}
