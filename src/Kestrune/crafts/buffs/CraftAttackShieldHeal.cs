using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Crafts.Buffs;

/// <summary>The healing shield: its action heals the owner instead of dashing, and ends the shield 2 s later.</summary>
public class CraftAttackShieldHeal : CraftAttackShield
{
    public const string HealEffect = "FX_Morphine";

    public override void AttackStart()
    {
        if (_player is null) return;
        if (_isLocal)
        {
            Send(eAttackShieldEvent.AttackStart);
            TimeScheduler.Add(this, FinishJob, 1.5f, AttackFinish);
        }
        // Never past the maximum, whatever the record holds.
        int heal = Math.Min((int)damage, Math.Max((int)(_player.maxHp - _player.hp), 0));
        if (heal > 0) _player.AddHealthPoint(heal);
        CraftEffects.PlayUnder(HealEffect, _player.transform, _player.transformForAutoTarget.position, 1.5f);
        if (_attackShield.Exists()) CraftEffects.PlayUnder(hitEffectName, _attackShield!.transform, _attackShield.transform.position, 1.5f);
    }

    public override void AttackFinish()
    {
        ReleaseDashLine();
        if (!_isLocal) return;
        ScheduleEnd(0.5f);
        Send(eAttackShieldEvent.AttackFinish);
    }
}
