using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts.Buffs;

/// <summary>What the buff crafts share: the owner as a character, its material layers and the registered players.</summary>
static class BuffOwners
{
    public static bool Has(ICraftOwner? owner, PlayerCheatState bit) => owner is not null && (owner.cheatState & bit) != 0;

    /// <summary>A layer for the factory's targets, through the battle when there is one, else on the owner itself.</summary>
    public static void Lay(EffectMaterialFactory factory, AbstractPlayer? owner)
    {
        if (BattleManager.ExistInstance()) BattleManager.I.ChangePlayerMaterial(factory);
        else owner?.ChangeMaterial(factory.CreateInstance());
    }

    public static void Lift(EffectMaterialFactory factory, AbstractPlayer? owner)
    {
        if (BattleManager.ExistInstance()) BattleManager.I.RestorePlayerMaterial(factory);
        else owner?.RestoreMaterial(factory.InstID);
    }

    /// <summary>Every registered character but the local player's own.</summary>
    public static IEnumerable<AbstractPlayer> Others()
    {
        if (!BattleManager.ExistInstance()) yield break;
        var list = BattleManager.I.gamePlayerInfos;
        for (int i = 0; i < list.Count; i++)
            if (list[i].player is AbstractPlayer p && p.Exists() && !p.IsLocal) yield return p;
    }

    /// <summary>The local owner still has either see-through buff applied.</summary>
    public static bool StillSeesThrough(AbstractPlayer? local) =>
        local is not null && (local.IsAppliedBuff(CRAFT_ID.INFRARED_SENSOR) || local.IsAppliedBuff(CRAFT_ID.FLUOROSCOPE));

    /// <summary>Clears <c>detected</c> on everyone else unless the local owner still has a see-through buff.</summary>
    public static void UndetectUnlessStillSeen(AbstractPlayer? local)
    {
        if (StillSeesThrough(local)) return;
        foreach (var p in Others()) p.UnsetSubState(Characters.PlayerSubState.detected);
    }
}
