using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;
using SubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Crafts.Buffs;

/// <summary>
/// The fluoroscope: for the holding time the owner's client highlights every other living player, marks each
/// <c>detected</c> and shows the enemy mines' ranges, those laid meanwhile too. Other clients only see the buff mark.
/// </summary>
public class CraftFluoroscope : CraftBuffBase
{
    public Material? changeEnemyMaterial;
    [NonSerialized] public InfraredSensorEffectMaterialFactory? changeMaterialFactory;
    [NonSerialized] bool listening;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        changeMaterialFactory = new InfraredSensorEffectMaterialFactory(changeEnemyMaterial, owner as AbstractPlayer);
    }

    public override void StartBuff()
    {
        base.StartBuff();
        if (CraftManager.ExistInstance() && owner is not null)
        {
            if (!listening) CraftManager.I.OnCraftChangeParent += OnChangeCraftParent;
            listening = true;
            CraftManager.I.SetShowCraftMine(owner, true);
        }
        if (changeMaterialFactory is not null) BuffOwners.Lay(changeMaterialFactory, owner as AbstractPlayer);
        foreach (var p in BuffOwners.Others()) p.SetSubState(SubState.detected, 1f);
    }

    /// <summary>An enemy's explosion mine thrown or returned while this runs: the enemy mines are shown again.</summary>
    public void OnChangeCraftParent(ICraftOwner mineOwner, CRAFT_ID id)
    {
        if (id != CRAFT_ID.EXPLOSION_MINE || ReferenceEquals(mineOwner, owner) || owner is null || !CraftManager.ExistInstance()) return;
        CraftManager.I.SetShowCraftMine(owner, true);
    }

    public override void EndBuff()
    {
        StopListening();
        if (CraftManager.ExistInstance() && owner is not null) CraftManager.I.SetShowCraftMine(owner, false);
        if (changeMaterialFactory is not null) BuffOwners.Lift(changeMaterialFactory, owner as AbstractPlayer);
        base.EndBuff();
        BuffOwners.UndetectUnlessStillSeen(owner as AbstractPlayer);
    }

    public override void Return()
    {
        base.Return();
        StopListening();
    }

    void StopListening()
    {
        if (listening && CraftManager.ExistInstance()) CraftManager.I.OnCraftChangeParent -= OnChangeCraftParent;
        listening = false;
    }
}
