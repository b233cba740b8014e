namespace Kestrune.Crafts;

/// <summary>What an attack-shield message says; Ready is never sent.</summary>
public enum eAttackShieldEvent
{
    Ready = 0,
    Block = 1,
    AttackStart = 2,
    AttackFinish = 3,
    AttackFail = 4,
}
