namespace Kestrune.Framework;

/// <summary>The in-battle happenings a player fires on the <see cref="IgEventSystem"/>.</summary>
public enum eIgEventType
{
    attack = 0,
    underAttack = 1,
    dead = 2,
    revive = 3,
    gameover = 4,
    aim = 5,
    aimCancel = 6,
    reload = 7,
    reloadEnd = 8,
    indoor = 9,
}
