namespace Kestrune.LocalServer.Accounts;

/// <summary>The league, statistics and advert-gift rows added by layout 1.</summary>
public sealed partial class AccountTx
{
    public int SchemaVersion() => AccountStore.Version(connection, tx);

    /// <summary>The account's league standing; none until one was written (a new account stands in the start tier).</summary>
    public LeagueRow? League(long account) =>
        One("SELECT tier_type, point, round, victory, victory_bt, mode FROM leagues WHERE account_id = $a",
            static r => new LeagueRow(r.Int32(0), r.Int32(1), r.Int32(2), r.Int32(3), r.Int32(4), r.Int32(5)), ("$a", account));

    public void SetLeague(long account, LeagueRow row) =>
        Execute("""
            INSERT INTO leagues (account_id, tier_type, point, round, victory, victory_bt, mode) VALUES ($a, $t, $p, $r, $v, $b, $m)
            ON CONFLICT (account_id) DO UPDATE SET tier_type = $t, point = $p, round = $r, victory = $v, victory_bt = $b, mode = $m
            """, ("$a", account), ("$t", row.TierType), ("$p", row.Point), ("$r", row.Round), ("$v", row.Victory), ("$b", row.VictoryBt), ("$m", row.Mode));

    /// <summary>The account's battle statistics; all zero before its first battle.</summary>
    public BattleStatsRow BattleStats(long account) =>
        One("SELECT total, alive, continuous_alive, rank_first, rank_second, rank_third, kills FROM battle_stats WHERE account_id = $a",
            static r => new BattleStatsRow(r.Int32(0), r.Int32(1), r.Int32(2), r.Int32(3), r.Int32(4), r.Int32(5), r.Int32(6)), ("$a", account))
        ?? BattleStatsRow.None;

    public void SetBattleStats(long account, BattleStatsRow row) =>
        Execute("""
            INSERT INTO battle_stats (account_id, total, alive, continuous_alive, rank_first, rank_second, rank_third, kills) VALUES ($a, $t, $l, $c, $1, $2, $3, $k)
            ON CONFLICT (account_id) DO UPDATE SET total = $t, alive = $l, continuous_alive = $c, rank_first = $1, rank_second = $2, rank_third = $3, kills = $k
            """, ("$a", account), ("$t", row.Total), ("$l", row.Alive), ("$c", row.ContinuousAlive),
            ("$1", row.RankFirst), ("$2", row.RankSecond), ("$3", row.RankThird), ("$k", row.Kills));

    /// <summary>When the account's next advert gift may be taken, in Unix seconds.</summary>
    public long AdvertGiftReadyAt(long account) =>
        Scalar("SELECT advert_gift_ready_at FROM accounts WHERE id = $a", ("$a", account)) ?? 0;

    public void SetAdvertGiftReadyAt(long account, long readyAt) =>
        Execute("UPDATE accounts SET advert_gift_ready_at = $r WHERE id = $a", ("$r", readyAt), ("$a", account));
}
