namespace Kestrune.Battle;

/// <summary>The battle's debug keys (the virtual keys <c>__exitGame</c> … <c>__test3</c>).</summary>
public enum CheatKey
{
    exitGame,
    heal,
    test0,
    test1,
    cheat_cooltime_reset,
    test3,
    test2,
}
