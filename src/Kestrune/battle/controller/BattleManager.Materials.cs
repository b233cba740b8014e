using Kestrune.Characters;
using Kestrune.Effects;

namespace Kestrune.Battle;

// Which registered characters receive a material effect's layers.
public sealed partial class BattleManager
{
    // The owner receives Owner layers; every other living character receives Enemies layers, and only
    // when the owner is the local player.
    static bool Receives(EffectMaterialFactory factory, AbstractPlayer player)
    {
        if (ReferenceEquals(player, factory.Owner)) return (factory.Target & EffectMaterialChangeTarget.Owner) != 0;
        return factory.Owner is { IsLocal: true } && (factory.Target & EffectMaterialChangeTarget.Enemies) != 0;
    }

    /// <summary>A new layer of the factory on every living registered character that receives it.</summary>
    public void ChangePlayerMaterial(EffectMaterialFactory factory)
    {
        foreach (var g in gamePlayerInfos)
            if (g.player is AbstractPlayer p && p.IsAlive && Receives(factory, p)) p.ChangeMaterial(factory.CreateInstance());
    }

    /// <summary>The factory's layer off every registered character that receives it, alive or not.</summary>
    public void RestorePlayerMaterial(EffectMaterialFactory factory)
    {
        foreach (var g in gamePlayerInfos)
            if (g.player is AbstractPlayer p && Receives(factory, p)) p.RestoreMaterial(factory.InstID);
    }

    public void ChangePlayerMaterial(EffectMaterialFactory factory, AbstractPlayer target) => target.ChangeMaterial(factory.CreateInstance());

    public void RestorePlayerMaterial(EffectMaterialFactory factory, AbstractPlayer target) => target.RestoreMaterial(factory.InstID);
}
