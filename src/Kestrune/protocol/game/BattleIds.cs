namespace Kestrune.Protocol.Game;

/// <summary>Player ids the battle records use that no participant has.</summary>
public static class BattleIds
{
    /// <summary>
    /// Stands for the gas zone as the attacker (and victim) of its hits, which carry the craft
    /// <c>GAS_ZONE</c>; a lookup by player id finds nobody for it.
    /// </summary>
    public const int GasZoneAttackerId = 30000;
}
