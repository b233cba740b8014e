namespace Kestrune.Crafts;

/// <summary>The owner's sub-states that crafts set and clear.</summary>
public enum PlayerSubState
{
    superArmor,
    shock0,
    shock1,
    burning,
    stun,
    slow,
    emp,
    ignoreSync,
    hold,
    rotationHold,
    aimReady,
    aim,
    detected,
}
