namespace Kestrune.LocalServer.Accounts;

/// <summary>An account's league standing: tier (league index × 100 + tier index), league points and promotion state.</summary>
public sealed record LeagueRow(int TierType, int Point, int Round, int Victory, int VictoryBt, int Mode);

/// <summary>An account's battle statistics, as the battle phase adds them up.</summary>
public sealed record BattleStatsRow(int Total, int Alive, int ContinuousAlive, int RankFirst, int RankSecond, int RankThird, int Kills)
{
    public static readonly BattleStatsRow None = new(0, 0, 0, 0, 0, 0, 0);

    /// <summary>Kills per battle in tenths, rounded half away from zero; 0 before the first battle.</summary>
    public int KillAverageTenths => Total <= 0 ? 0 : (int)Math.Min(int.MaxValue, ((long)Kills * 20 + Total) / (2L * Total));
}
