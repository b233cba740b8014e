namespace Kestrune.Battle;

/// <summary>What a battle zone does to the players who enter it.</summary>
public enum eZoneTriggerType
{
    none = 0,
    detect = 1,
    wrapIn = 2,
    wrapOut = 3,
    damage = 4,
    jumpLauncher = 5,
    fallen = 6,
}

public enum eLaputaBlockMoveType
{
    freeze = 0,
    loop = 1,
    dropOut = 2,
}

public enum eLaputaBlockStatus
{
    ready = 0,
    warning = 1,
    move = 2,
    stay = 3,
    drop = 4,
}

public enum eLaputaBlockMovDir
{
    UpDir = 0,
    downDir = 1,
}
