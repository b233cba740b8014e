using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

// The own character's buff starts and ends go to every other client; it sees through stealth with a see-through buff.
public partial class LocalPlayer
{
    public override void OnSubCraftStart(CraftBase craft, long useTime) => RPC(RelayedCalls.RpcOnSubCraftStart, [(int)craft.craftID, useTime]);

    public override void OnSubCraftEnd(CraftBase craft, long useTime) => RPC(RelayedCalls.RpcOnSubCraftEnd, [(int)craft.craftID, useTime]);

    /// <summary>Whether this client shows <paramref name="player"/>: always, unless it is invisible and no see-through buff is applied here.</summary>
    public bool CanSee(AbstractPlayer player) =>
        !player.CheckSubState(PlayerSubState.invisible) || IsAppliedBuff(CRAFT_ID.FLUOROSCOPE) || IsAppliedBuff(CRAFT_ID.INFRARED_SENSOR);
}

// The hit-direction arrow of every hit the own character takes; a hit also ends a reload or a shot under way
// and makes the view flinch.
public partial class LocalPlayer
{
    /// <summary>How far a body hit shakes the view (a head shot twice as far).</summary>
    public const float HitFlinch = 0.06f;

    public const string OwnHeadShotNotice = "noti_attack_headshot", OwnHitNotice = "noti_attack_hit";

    /// <summary>
    /// The own character's hits, taken or dealt, show as the HUD's hit notice in its own place rather than as
    /// a number floating over a character.
    /// </summary>
    public override void ShowHitDamageNotice(int damage, bool isHeadShot)
    {
        if (!Kestrune.Effects.EffectManager.ExistInstance()) return;
        var effect = Kestrune.Effects.EffectManager.I.Instantiate<Kestrune.Effects.UIEffect>(isHeadShot ? OwnHeadShotNotice : OwnHitNotice);
        if (effect is null) return;
        effect.SetText(null, DamageNoticeText(damage));
        effect.Play();
    }

    public override HitMessage? OnUnderAttack(HitMessage? hit)
    {
        bool reloading = CheckSubState(PlayerSubState.reload);
        if (reloading) OnEndReload();
        if (CheckSubState(PlayerSubState.shot))
        {
            OnEndShooting();
            if (!reloading) OnEndReload();   // a reload started by hand during the shot has just ended: once is enough
        }
        var result = base.OnUnderAttack(hit);
        if (result is not null && TbCameraman.Instance is { } director)
            director.GetCameraEffectController<TbHandTremorController>()?.Play(result.isHeadShot ? HitFlinch * 2f : HitFlinch);
        if (result is not null && result.attackerUserID != PlayerID && BattleManager.ExistInstance()
            && result.craftID != CRAFT_ID.GAS_ZONE && BattleManager.I.GetPlayerWithPlayerID(result.attackerUserID) is { } attacker)
            Kestrune.Hud.EnemyNavi.Show(attacker.gameObject, result.craftID);
        return result;
    }
}
