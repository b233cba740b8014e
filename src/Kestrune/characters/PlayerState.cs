namespace Kestrune.Characters;

/// <summary>The main state of a battle character.</summary>
public enum PlayerState : byte
{
    Stand = 0,
    Walk = 1,
    Sprint = 2,
    Dead = 3,
    Retire = 4,
    /// <summary>No change: sent in the state stream instead of Dead and Retire.</summary>
    __null = 255,
}

/// <summary>The sub-state flags of a battle character; several at once.</summary>
[Flags]
public enum PlayerSubState : uint
{
    none = 0,
    aim = 0x1,
    aimReady = 0x2,
    shot = 0x4,
    reload = 0x8,
    emp = 0x400,
    slow = 0x800,
    shock0 = 0x1000,
    shock1 = 0x2000,
    hold = 0x4000,
    rotationHold = 0x8000,
    burning = 0x10000,
    stun = 0x20000,
    invincible = 0x40000,
    invisible = 0x80000,
    gasGasGas = 0x100000,
    superArmor = 0x200000,
    detected = 0x40000000,
    ignoreSync = 0x80000000,
}

/// <summary>The flag groups and the crafts' names for the flags.</summary>
public static class SubStates
{
    /// <summary>Aiming, shooting or reloading.</summary>
    public const PlayerSubState Busy = PlayerSubState.aim | PlayerSubState.shot | PlayerSubState.reload;

    /// <summary>The flags that keep an item from being used.</summary>
    public const PlayerSubState ItemBlocking = Busy | PlayerSubState.shock0 | PlayerSubState.shock1 | PlayerSubState.hold | PlayerSubState.stun;

    /// <summary>What super armour resists.</summary>
    public const PlayerSubState Resisted = PlayerSubState.shock0 | PlayerSubState.shock1 | PlayerSubState.stun;

    /// <summary>The flag of a sub-state as the crafts name it.</summary>
    public static PlayerSubState From(Kestrune.Crafts.PlayerSubState state) => state switch
    {
        Kestrune.Crafts.PlayerSubState.superArmor => PlayerSubState.superArmor,
        Kestrune.Crafts.PlayerSubState.shock0 => PlayerSubState.shock0,
        Kestrune.Crafts.PlayerSubState.shock1 => PlayerSubState.shock1,
        Kestrune.Crafts.PlayerSubState.burning => PlayerSubState.burning,
        Kestrune.Crafts.PlayerSubState.stun => PlayerSubState.stun,
        Kestrune.Crafts.PlayerSubState.slow => PlayerSubState.slow,
        Kestrune.Crafts.PlayerSubState.emp => PlayerSubState.emp,
        Kestrune.Crafts.PlayerSubState.ignoreSync => PlayerSubState.ignoreSync,
        Kestrune.Crafts.PlayerSubState.hold => PlayerSubState.hold,
        Kestrune.Crafts.PlayerSubState.rotationHold => PlayerSubState.rotationHold,
        Kestrune.Crafts.PlayerSubState.aimReady => PlayerSubState.aimReady,
        Kestrune.Crafts.PlayerSubState.aim => PlayerSubState.aim,
        Kestrune.Crafts.PlayerSubState.detected => PlayerSubState.detected,
        _ => PlayerSubState.none,
    };
}
