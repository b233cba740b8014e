using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Effects;

namespace Kestrune.Crafts;

/// <summary>
/// One craft's see-through highlight layer on the players it detects (the infrared layer), and which players
/// carry it now. A character that draws no layers (a test double) is only kept in the map.
/// </summary>
public sealed class GadgetHighlight
{
    readonly Dictionary<int, bool> detected = [];
    readonly List<int> ids = [];
    InfraredSensorEffectMaterialFactory? factory;

    public void Reset(ICraftOwner? owner)
    {
        detected.Clear();
        factory = new InfraredSensorEffectMaterialFactory(null, owner as AbstractPlayer);
    }

    /// <summary>Entered and highlighted now.</summary>
    public bool IsOn(int playerId) => detected.TryGetValue(playerId, out bool on) && on;

    public bool Knows(int playerId) => detected.ContainsKey(playerId);

    public void Meet(int playerId) => detected.TryAdd(playerId, false);

    public void On(IBattleCharacter target)
    {
        detected[target.PlayerID] = true;
        if (factory is not null && target is AbstractPlayer p && BattleManager.ExistInstance()) BattleManager.I.ChangePlayerMaterial(factory, p);
    }

    public void Off(IBattleCharacter target)
    {
        detected[target.PlayerID] = false;
        if (factory is not null && target is AbstractPlayer p && BattleManager.ExistInstance()) BattleManager.I.RestorePlayerMaterial(factory, p);
    }

    /// <summary>The ids entered as highlighted, for clearing their marks.</summary>
    public List<int> HighlightedIds()
    {
        ids.Clear();
        foreach (var (id, on) in detected)
            if (on) ids.Add(id);
        return ids;
    }

    /// <summary>Forgets every entry and takes the layer off every player.</summary>
    public void Clear()
    {
        detected.Clear();
        if (factory is not null && BattleManager.ExistInstance()) BattleManager.I.RestorePlayerMaterial(factory);
    }
}
