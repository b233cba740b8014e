using Kestrune.Characters;
using SubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Crafts.Buffs;

/// <summary>Morphine: heals its owner once at the start on every client, with the heal effect unless a remote owner is invisible.</summary>
public class CraftMorphine : CraftBuffBase
{
    public const string HealEffect = "FX_Morphine";
    public const float EffectTime = 4f;

    [NonSerialized] MorphineCraftData? _morphineCraft;

    public override void StartBuff()
    {
        base.StartBuff();
        Heal();
    }

    public override void StartBuffNetwork(ICraftOwner agent, long useTime)
    {
        base.StartBuffNetwork(agent, useTime);
        Heal();
    }

    void Heal()
    {
        _morphineCraft = craftInitData as MorphineCraftData;
        if (owner is not AbstractPlayer p) return;
        p.AddHealthPointFromItemOnetime((int)(_morphineCraft?.hpRecoveryVal ?? 0f));
        if (!p.IsLocal && p.CheckSubState(SubState.invisible)) return;
        CraftEffects.PlayUnder(HealEffect, p.transform, p.transformForAutoTarget.position, EffectTime);
    }
}
