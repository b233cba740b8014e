using System.Collections;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using SubState = Kestrune.Characters.PlayerSubState;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Crafts.Buffs;

/// <summary>
/// The heal over time of a picked-up backpack: every client runs its own copy, made from the item's ability
/// template, that heals its owner by the whole part of max ÷ duration at once and then every second, and is
/// destroyed when the duration has passed. No end is announced; nothing of the craft slots or pools is touched.
/// </summary>
public class ContinueRecoverBuff : CraftBuffBase
{
    public const string HealEffect = "FX_Morphine";
    /// <summary>The ability template of the backpack.</summary>
    public const float DefaultDuration = 10f;
    public const float DefaultMaxRecover = 15f;

    public float durationTime = DefaultDuration;
    public float maxRecoverValue = DefaultMaxRecover;
    [NonSerialized] public float _stepRecoverValue;

    public override CRAFT_ID craftID => CRAFT_ID.CONTINUE_RECOVER;

    public override CraftType type => CraftType.Buff;

    public override float holdingTime => durationTime;

    /// <summary>A new copy from the backpack's ability template for <paramref name="owner"/>, not started.</summary>
    public static ContinueRecoverBuff Make(ICraftOwner owner)
    {
        var go = new GameObject("ContinueRecoverBuff");
        go.SetActive(false);
        go.transform.SetParent(owner.transform, false);
        var buff = go.AddComponent<ContinueRecoverBuff>();
        buff.Initialize(owner, CRAFT_ID.CONTINUE_RECOVER, 1);
        return buff;
    }

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        this.owner = owner;
        if (durationTime > 0f && float.IsFinite(durationTime)) _stepRecoverValue = maxRecoverValue / durationTime;
        else
        {
            CDebug.LogError($"ContinueRecoverBuff: duration {durationTime} heals nothing");
            _stepRecoverValue = 0f;
        }
    }

    public override void StartBuff()
    {
        _timeOfEnd = Now + durationTime;
        gameObject.SetActive(true);
        _endBuff = false;
        StartCoroutine(BuffUpdate());
    }

    public override void StartBuffNetwork(ICraftOwner agent, long useTime) => StartBuff();

    public override void EndBuffNetwork(ICraftOwner agent, long useTime) { }

    /// <summary>The heal routine: the effect, then a tick at once and every second while the duration runs.</summary>
    IEnumerator BuffUpdate()
    {
        if (owner is AbstractPlayer p && (p.IsLocal || p.CheckSubState(SubState.detected) || !p.CheckSubState(SubState.invisible)))
            CraftEffects.PlayUnder(HealEffect, p.transform, p.transformForAutoTarget.position, durationTime);
        var second = new WaitForSeconds(1f);
        while (Now < _timeOfEnd)
        {
            owner?.AddHealthPoint((int)_stepRecoverValue);
            yield return second;
        }
    }

    public override void EndBuff()
    {
        _timeOfEnd = Now;
        gameObject.SetActive(false);
        StopAllCoroutines();
        Object.Destroy(gameObject);
    }

    public override void ResetCooltime() { }
}
