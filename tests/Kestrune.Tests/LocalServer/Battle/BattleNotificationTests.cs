using Kestrune.LocalServer.Game.Battle;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using static Kestrune.Tests.LocalServer.Battle.BattleFixture;
using Game = Kestrune.Protocol.Game.GameClientService;

namespace Kestrune.Tests.LocalServer.Battle;

/// <summary>What the round tells the other clients beyond the relays: gas hits, craft and item uses, announcements and the server's time.</summary>
public class BattleNotificationTests
{
    static async Task<T> Next<T>(Human h, string name) where T : TBase, new() => await h.Game.NotificationAsync<T>(name);

    static TBattleAttackInfo GasHit(int victim) =>
        new() { Attacker_network_id = BattleRoom.GasAttacker, Victim_network_id = victim, Craft_id = CRAFT_ID.GAS_ZONE, Tag = "", Collider_name = "" };

    [Fact]
    public async Task A_gas_hit_on_the_own_player_or_an_appointed_bot_reaches_the_others()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId;
        int bot = f.Owners.First(o => o.Value == a).Key;
        foreach (int victim in new[] { a, bot })
        {
            Assert.Equal(NetErrorCode.Success, (await UnderAttackAsync(f.A, victim, GasHit(victim))).Code);
            var hit = await Next<Game.G2C_BattleUnderAttackNotify_args>(f.B, "G2C_BattleUnderAttackNotify");
            Assert.Equal((victim, a, BattleRoom.GasAttacker, CRAFT_ID.GAS_ZONE), (hit.Rpc_player_id, hit.Player_id, hit.Info!.Attacker_network_id, hit.Info.Craft_id));
        }
        // A hit that names the gas but another craft is no gas hit: the gas id is no player.
        var fake = GasHit(a);
        fake.Craft_id = f.Weapon(a);
        Assert.Equal(NetErrorCode.UnknownError, (await UnderAttackAsync(f.A, a, fake)).Code);
    }

    [Fact]
    public async Task A_craft_use_is_told_to_the_others_only()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        CRAFT_ID craft = f.Row(f.A.PlayerId).Craft_init_list!.First(c => c.Slot == CRAFT_SLOT.CRAFT1).Craft_id;
        Assert.Equal(NetErrorCode.Success, (await UseCraftAsync(f.A, craft)).Net_err!.Code);
        var use = await Next<Game.G2C_BattleUseCraftNotify_args>(f.B, "G2C_BattleUseCraftNotify");
        Assert.Equal((f.A.PlayerId, craft), (use.Player_id, use.Info!.Craft_id));
        // B's own call after A's: anything A's call sent to A would be queued by its answer.
        Assert.Equal(NetErrorCode.Success, (await UseCraftAsync(f.B, craft)).Net_err!.Code);
        await Next<Game.G2C_BattleUseCraftNotify_args>(f.A, "G2C_BattleUseCraftNotify");
        Assert.DoesNotContain("G2C_BattleUseCraftNotify", f.A.Game.Received());
    }

    [Fact]
    public async Task A_battle_item_is_carried_as_held_spent_from_the_account_per_use_and_told_to_the_others()
    {
        // A new account holds morphine but no toe popper: the toe popper stays home.
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3, item1: CRAFT_ID.MORPHINE, item2: CRAFT_ID.TOE_POPPER);
        List<TCraftInit> crafts = f.Row(f.A.PlayerId).Craft_init_list!;
        Assert.Contains(crafts, c => (c.Craft_id, c.Slot) == (CRAFT_ID.MORPHINE, CRAFT_SLOT.ITEM1));
        Assert.DoesNotContain(crafts, c => c.Craft_id == CRAFT_ID.TOE_POPPER);
        long account = f.Battle.Find(f.A.PlayerId)!.AccountId;
        int Held() => f.Host.Accounts.Run(tx => tx.ItemCount(account, (int)CRAFT_ID.MORPHINE));
        int held = Held();
        Assert.True(held > 0);

        int cost = BattleTables.Load(Kestrune.LocalServer.Lobby.GameRules.DefaultTablesFolder()).GearCost(CRAFT_ID.MORPHINE);
        for (int use = 1; use <= held; use++)
        {
            await FillGearAsync(f.A, cost);
            f.Clock.Advance(TimeSpan.FromSeconds(15)); // the item's cool-down
            Assert.Equal(NetErrorCode.Success, (await UseCraftAsync(f.A, CRAFT_ID.MORPHINE)).Net_err!.Code);
            var item = await Next<Game.G2C_BattleUseItemNotify_args>(f.B, "G2C_BattleUseItemNotify");
            Assert.Equal(f.A.PlayerId, item.Player_id);
            // The writer runs the calls in turn, so this read comes after the spend.
            Assert.Equal(held - use, Held());
        }
        // A use past the count runs on the client all the same: it is told, and the account stays at 0.
        await FillGearAsync(f.A, cost);
        f.Clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal(NetErrorCode.Success, (await UseCraftAsync(f.A, CRAFT_ID.MORPHINE)).Net_err!.Code);
        await Next<Game.G2C_BattleUseItemNotify_args>(f.B, "G2C_BattleUseItemNotify");
        Assert.Equal(0, Held());
        // The bare item call names no item, so it is refused rather than answered as done.
        var bare = (await f.A.Game.CallAsync<Game.C2G_BattleUseItem_result>("C2G_BattleUseItem", new Game.C2G_BattleUseItem_args { Info = new TBattleUseItemInfo() })).Success!;
        Assert.Equal(NetErrorCode.UnknownError, bare.Net_err!.Code);

        // The result carries the item's count as the uses left it, for the client's inventory.
        f.Clock.Advance(new BattleRoomOptions().StartCountdown + TimeSpan.FromSeconds(120));
        var result = await Next<Game.G2C_BattlePlayerResultNotify_args>(f.A, "G2C_BattlePlayerResultNotify");
        Assert.Contains(result.Result!.Reward!.Result_inven_list!, i => (i.Item_id, i.Count) == ((int)CRAFT_ID.MORPHINE, 0));
    }

    [Fact]
    public async Task The_gas_spread_is_announced_and_the_server_time_comes_on_its_interval()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3, battle: new BattleRoomOptions { PingInterval = TimeSpan.FromSeconds(5) });
        f.Clock.Advance(TimeSpan.FromSeconds(5));
        var first = await Next<Game.G2C_PingNotify_args>(f.A, "G2C_PingNotify");
        Assert.Equal(5, first.Server_time);
        f.Clock.Advance(TimeSpan.FromSeconds(Math.Max(5, (int)f.Gas.Start_seconds)));
        foreach (Human h in f.Humans)
        {
            var announce = await Next<Game.G2C_BattleAnnounceNotify_args>(h, "G2C_BattleAnnounceNotify");
            Assert.Equal((AnnounceType.GasZoneStart, f.Gas.Total_expansion_seconds), (announce.Info!.Announce_type, announce.Info.Apply_time_second));
        }
        var later = await Next<Game.G2C_PingNotify_args>(f.B, "G2C_PingNotify");
        Assert.True(later.Server_time >= 5);
    }
}
