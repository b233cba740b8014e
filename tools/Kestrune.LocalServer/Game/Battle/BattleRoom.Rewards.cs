using Kestrune.Framework.Tables;
using Kestrune.LocalServer.Accounts;
using Kestrune.LocalServer.Lobby;
using Kestrune.Protocol.Game;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using Microsoft.Extensions.Logging;
using G = Kestrune.Protocol.Game.GameClientService;

namespace Kestrune.LocalServer.Game.Battle;

public sealed partial class BattleRoom
{
    /// <summary>What one result pays: gold, experience and the cards of the rank's pool.</summary>
    public sealed record Reward(int Gold, int Exp, IReadOnlyList<InvenItemInfo> Cards);

    public Reward RewardFor(Fighter f, int tierType)
    {
        int Pick(IReadOnlyList<int> byRank) => byRank.Count == 0 ? 0 : byRank[Math.Clamp(f.Rank - 1, 0, byRank.Count - 1)];
        var cards = new List<InvenItemInfo>();
        (int league, int tier) = LeagueRules.SplitTierType(tierType);
        RewardCraftTable? table = tables.Rewards;
        if (table != null && league >= 0 && league < table.rewardCraftLeagues.Count && tier >= 0 && tier < table.rewardCraftLeagues[league].tier.Count)
        {
            List<RewardCraftTierRank> ranks = table.rewardCraftLeagues[league].tier[tier].ranks;
            if (f.Rank >= 1 && f.Rank <= ranks.Count
                && table.rewardCraftPools.FirstOrDefault(p => p.poolID == ranks[f.Rank - 1].poolID) is { sumProp: > 0 } pool)
            {
                int roll = random.Next(pool.sumProp);
                foreach (RewardCraftCardPoolItem item in pool.items)
                {
                    if (roll < item.prop)
                    {
                        cards.Add(new InvenItemInfo { Item_id = item.itemid, Count = item.count });
                        break;
                    }
                    roll -= item.prop;
                }
            }
        }
        return new Reward(Pick(options.GoldByRank), Pick(options.ExpByRank) + f.Kills * options.ExpPerKill, cards);
    }

    /// <summary>
    /// Pays the reward in one transaction, then sends the result with the balances after it. The store's
    /// writer may wait for this server's lock, so the payment runs beside it and the result follows. A
    /// player without an account, or whose payment failed, gets his result without a reward: its values
    /// are the account's totals, and a record with nothing in it would read as an account wiped to 0.
    /// </summary>
    void SendResult(Fighter f, bool alive)
    {
        f.HasResult = true;
        var info = new TBattlePlayerResultInfo
        {
            Is_alive = alive,
            Rank = (sbyte)Math.Clamp(f.Rank, 0, sbyte.MaxValue),
            Kill_count = Short(f.Kills),
            Death_count = Short(f.Deaths),
            Hit_count = Short(f.Hits),
            First_kill = f.FirstKill,
            Give_damage = (int)Math.Min(int.MaxValue, f.GiveDamage),
            Life_count = (sbyte)Math.Clamp(f.Lives, 0, sbyte.MaxValue),
            Promotion_state = PROMOTION_STATE.NONE,
        };
        if (accounts == null || f.AccountId == 0)
        {
            log.LogInformation("game: player {Player} in room {Room} has no account; his result carries no reward", f.PlayerId, room.Id);
            SendResultNotify(f, info, null);
            return;
        }
        pendingResults++;
        long account = f.AccountId;
        int rank = f.Rank;
        int kills = f.Kills;
        CRAFT_ID[] carried = [.. f.ItemsLeft.Keys];
        // After the item uses of the round, which went to the same writer before.
        Task<TBattlePlayerRewardInfo> paid = accounts.RunAsync(tx =>
        {
            Reward reward = RewardFor(f, tx.League(account)?.TierType ?? startTierType);
            return Pay(tx, tables, account, f.Class, reward, alive, rank, kills, startTierType, carried, info);
        });
        paid.ContinueWith(t => underLock(() =>
        {
            pendingResults--;
            // An unpaid reward still ends the player's battle: his result goes out without it.
            if (!t.IsCompletedSuccessfully)
                log.LogError(t.Exception, "game: the reward of player {Player} in room {Room} was not paid; his result carries none", f.PlayerId, room.Id);
            SendResultNotify(f, info, t.IsCompletedSuccessfully ? t.Result : null);
            if (Phase == BattlePhase.Ended && pendingResults == 0)
                Finish();
        }), TaskScheduler.Default);
    }

    void SendResultNotify(Fighter f, TBattlePlayerResultInfo info, TBattlePlayerRewardInfo? reward)
    {
        var result = new TBattleResult { Info = info };
        if (reward != null)
            result.Reward = reward;
        SendTo(f, "G2C_BattlePlayerResultNotify", new G.G2C_BattlePlayerResultNotify_args { Player_id = f.PlayerId, Result = result });
    }

    static TBattlePlayerRewardInfo Pay(AccountTx tx, BattleTables tables, long account, CHARACTER_CLASS played, Reward reward, bool alive, int rank, int kills, int startTierType,
        IReadOnlyList<CRAFT_ID> carried, TBattlePlayerResultInfo info)
    {
        AccountRow row = tx.Load(account) ?? throw new InvalidOperationException("the account is gone");
        int gold = (int)Math.Min(int.MaxValue, (long)row.Gold + reward.Gold);
        (int level, int exp) = tables.LevelUp(row.Level, (int)Math.Min(int.MaxValue, (long)row.Exp + reward.Exp));
        tx.SetBalances(account, row.Cash, gold);
        tx.SetAccountExp(account, level, exp);
        var after = new List<InvenItemInfo>();
        foreach (InvenItemInfo card in reward.Cards)
        {
            int count = (int)Math.Min(int.MaxValue, (long)tx.ItemCount(account, card.Item_id) + card.Count);
            tx.SetItemCount(account, card.Item_id, count);
            after.Add(new InvenItemInfo { Item_id = card.Item_id, Count = count });
        }
        // The battle items carried, as their uses left them, so the client's counts follow.
        foreach (CRAFT_ID item in carried)
            after.Add(new InvenItemInfo { Item_id = (int)item, Count = tx.ItemCount(account, (int)item) });
        BattleStatsRow s = tx.BattleStats(account);
        int streak = alive ? s.ContinuousAlive + 1 : 0;
        // The record popup reads the streak that this round made (or broke).
        info.Continuous_alive_count = streak;
        tx.SetBattleStats(account, s with
        {
            Total = s.Total + 1,
            Alive = s.Alive + (alive ? 1 : 0),
            ContinuousAlive = streak,
            RankFirst = s.RankFirst + (rank == 1 ? 1 : 0),
            RankSecond = s.RankSecond + (rank == 2 ? 1 : 0),
            RankThird = s.RankThird + (rank == 3 ? 1 : 0),
            Kills = s.Kills + kills,
        });
        // The played class earns the round's experience as the account does; the result carries its standing after it.
        (int classLevel, int classExp) = (1, 0);
        foreach (var c in tx.Classes(account))
            if (c.ClassType == (int)played)
                (classLevel, classExp) = (c.Level, c.Exp);
        (classLevel, classExp) = tables.ClassLevelUp(classLevel, (int)Math.Min(int.MaxValue, (long)classExp + reward.Exp));
        tx.SetClass(account, (int)played, classLevel, classExp);
        var rewards = new List<InvenItemInfo> { new() { Item_id = (int)ITEM_ID.GOLD, Count = reward.Gold } };
        rewards.AddRange(reward.Cards);
        return new TBattlePlayerRewardInfo
        {
            Result_gold = gold,
            Result_inven_list = after,
            Acct_lv = level,
            Acct_exp = exp,
            Char_lv = classLevel,
            Char_exp = classExp,
            Reward_list = rewards,
            // The battle moves no league points: the standing goes back as it is stored.
            Result_league = LobbyServer.League(tx.League(account) ?? new LeagueRow(startTierType, 0, 0, 0, 0, (int)PROMOTION_MODE.NONE)),
        };
    }
}
