/*
 * Checks the lobby server's rules by calling it as a client does: crafts, shop, letters, gifts,
 * nickname, platform links and withdrawal. Each test starts its own host, signs in one or two
 * guests and sends its requests over their connections, mostly through Call, which unwraps the
 * typed result. Refusals come back as codes in Net_err, often with the unchanged balances, so a
 * test can see that nothing was spent. Where a change must outlast the connection, the guest signs
 * in again and the sign-in reply is checked.
 */
using Kestrune.Framework.Tables;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Lobby;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using static Kestrune.Tests.LocalServer.ServerFixture;
using Lobby = Kestrune.Protocol.Lobby.LobbyClientService;

namespace Kestrune.Tests.LocalServer;

public class LobbyCallTests
{
    [Fact]
    public async Task A_signed_in_connection_is_sent_the_servers_time_on_its_interval()
    {
        // Time moves only by Advance, so each step of 30 seconds brings the next notification.
        // Server_time then reads 30 and 60: seconds counted on this clock, not on the machine's.
        var clock = new ManualTime();
        await using LocalServerHost host = await StartAsync(new LocalServerOptions { Lobby = new() { Clock = clock, PingInterval = TimeSpan.FromSeconds(30) } });
        var (c, _) = await SignInAsync(host, "guest-ping", "Pinged");
        await using (c)
        {
            clock.Advance(TimeSpan.FromSeconds(30));
            Assert.Equal(30, (await c.NotificationAsync<Lobby.L2C_PingNotify_args>("L2C_PingNotify")).Server_time);
            clock.Advance(TimeSpan.FromSeconds(30));
            Assert.Equal(60, (await c.NotificationAsync<Lobby.L2C_PingNotify_args>("L2C_PingNotify")).Server_time);
        }
    }

    /// <summary>
    /// Sends the call and returns the result's Success member. It is read by reflection, since the
    /// constraint on TResult tells the compiler only that it is a TBase. T must be the type of that
    /// member, which doesn't always follow the call's name: C2L_ReceiveAllLetter_result holds a
    /// C2L_ReceiveLetterResult. A wrong pair compiles and fails at the cast. A Success left unset
    /// comes back as null, and the caller trips over it.
    /// </summary>
    internal static async Task<T> Call<TResult, T>(ScriptedClient c, string name, TBase args) where TResult : TBase, new() where T : class
    {
        TResult result = await c.CallAsync<TResult>(name, args);
        return (T)result.GetType().GetProperty("Success")!.GetValue(result)!;
    }

    /// <summary>The rules as the server reads them: the design tables copied beside the tests.</summary>
    internal static readonly GameRules Rules = GameRules.Load(GameRules.DefaultTablesFolder());

    /// <summary>The card item of a class's craft slot, from the card table (which counts slots from 1).</summary>
    internal static int Card(CHARACTER_CLASS clz, CRAFT_SLOT slot) => Rules.Cards.Single(k => k.clz == clz && k.slot == CraftCardItemInfo.TableSlot(slot)).itemId;

    /// <summary>
    /// Has to stay below Rules: static fields are initialised in textual order, and Card reads
    /// Rules. Placed above it, this would fail while the class is being initialised.
    /// </summary>
    static readonly int HunterCard1 = Card(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_SLOT.CRAFT1);

    /// <summary>
    /// The price sent, 1 gold and 1 card, is deliberately not the real one. The server goes by its
    /// own tables, so the results show what it charged and not what the client claimed.
    /// </summary>
    internal static Task<C2L_UpgradeCraftResult> Upgrade(ScriptedClient c, CRAFT_ID craft, int card) =>
        Call<Lobby.C2L_UpgradeCraft_result, C2L_UpgradeCraftResult>(c, "C2L_UpgradeCraft", new Lobby.C2L_UpgradeCraft_args
        {
            Data = new TUpgradeCraftData { Craft_id = craft, Need_gold = 1, Need_card_id = card, Need_card_count = 1 },
        });

    /// <summary>A server whose new accounts start as accounts made before they held their class crafts: none owned, none equipped.</summary>
    internal static LocalServerOptions OlderAccounts() => new() { Lobby = new LobbyServerOptions { Rules = Rules with { GiveStartCrafts = false } } };

    internal static Task<C2L_GetInvenItemsResult> Inventory(ScriptedClient c) =>
        Call<Lobby.C2L_GetInvenItems_result, C2L_GetInvenItemsResult>(c, "C2L_GetInvenItems", new Lobby.C2L_GetInvenItems_args());

    [Fact]
    public async Task A_new_account_owns_each_classs_start_crafts_at_level_1_equipped_in_their_slots()
    {
        // Default options, so the account gets its class crafts; most other craft tests here begin
        // without them through OlderAccounts.
        await using LocalServerHost host = await StartAsync();
        var (c, user) = await SignInAsync(host, "guest-new", "Newcomer");
        await using (c)
        {
            ClassInfo hunter = user.Class_info!.Single(k => k.Class_type == CHARACTER_CLASS.SILENT_HUNTER);
            Assert.Equal([CRAFT_ID.BOW, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.SNIPER_RIFLE_RAPID], hunter.Equip_slot!);
            // Every class holds the craft table's crafts of its four craft slots, each owned once at level 1.
            Assert.Equal(Rules.Classes.Count, user.Class_info!.Count);
            foreach (ClassInfo cls in user.Class_info)
                Assert.Equal(4, cls.Equip_slot!.Count);
            List<CRAFT_ID> equipped = [.. user.Class_info.SelectMany(k => k.Equip_slot!)];
            // Both lists are sorted and compared whole: each equipped craft is owned, nothing else
            // is owned, and none is listed twice on one side only.
            Assert.Equal(equipped.Order(), user.Minimum_craft_list!.Select(k => k.Craft_id).Order());
            Assert.All(user.Minimum_craft_list!, k => Assert.Equal(1, k.Level));

            // Owned, so the next step is an upgrade from level 1, paid with the start cards.
            C2L_UpgradeCraftResult step = await Upgrade(c, CRAFT_ID.HYPER_STEALTH, Card(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_SLOT.CRAFT2));
            // Being refused for lack of cards shows that the craft counts as owned: a craft not
            // yet owned would have been made at level 1. The level stays at 1 after the refusal.
            Assert.Equal(NetErrorCode.NotEnoughCraftCard, step.Net_err!.Code);
            Assert.Equal(1, step.Level);
        }
    }

    [Fact]
    public async Task Making_and_upgrading_a_craft_spends_gold_and_cards_at_the_servers_prices()
    {
        await using LocalServerHost host = await StartAsync(OlderAccounts());
        var (c, user) = await SignInAsync(host, "guest-cr", "Crafter");
        await using (c)
        {
            // No crafts, but the start cards are there: four for the hunter's first slot, enough
            // to make the bow.
            Assert.Empty(user.Minimum_craft_list!);
            Assert.Equal(4, (await Inventory(c)).Item_info!.Single(i => i.Item_id == HunterCard1).Count);

            C2L_UpgradeCraftResult made = await Upgrade(c, CRAFT_ID.BOW, HunterCard1);
            Assert.Equal(NetErrorCode.Success, made.Net_err!.Code);
            // Making the bow costs 500 gold and 2 cards: 3000 - 500 = 2500 gold, and 4 - 2 = 2
            // cards left.
            Assert.Equal((CRAFT_ID.BOW, 1, 2500, HunterCard1, 2), (made.Craft_id, made.Level, made.Result_gold, made.Card_id, made.Card_count));

            C2L_UpgradeCraftResult tooFewCards = await Upgrade(c, CRAFT_ID.BOW, HunterCard1); // level 1 to 2 asks for 3 cards
            Assert.Equal((NetErrorCode.NotEnoughCraftCard, "NotEnoughCraftCard"), (tooFewCards.Net_err!.Code, tooFewCards.Net_err.Msg));
            // Two cards are fewer than the three asked for, so level, gold and cards all stay as
            // the first call left them.
            Assert.Equal((1, 2500, 2), (tooFewCards.Level, tooFewCards.Result_gold, tooFewCards.Card_count));

            var inventory = await Inventory(c);
            Assert.Equal(1, inventory.Craft_info!.Single(k => k.Craft_id == CRAFT_ID.BOW).Level);
        }
    }

    [Fact]
    public async Task Equipping_needs_an_owned_craft_and_shows_at_the_next_sign_in()
    {
        // The account must start without the bow; a default one owns it already, and the first
        // equip would not be refused.
        await using LocalServerHost host = await StartAsync(OlderAccounts());
        var (c, _) = await SignInAsync(host, "guest-eq", "Equipper");
        await using (c)
        {
            var equip = new Lobby.C2L_EquipCraft_args { Data = new TEquipCraftData { Craft_id = CRAFT_ID.BOW, Class_type = CHARACTER_CLASS.SILENT_HUNTER, Slot = CRAFT_SLOT.CRAFT1 } };
            C2L_EquipCraftResult notOwned = await Call<Lobby.C2L_EquipCraft_result, C2L_EquipCraftResult>(c, "C2L_EquipCraft", equip);
            Assert.Equal(NetErrorCode.CantEquipCraft, notOwned.Net_err!.Code);

            await Upgrade(c, CRAFT_ID.BOW, HunterCard1);
            Assert.Equal(NetErrorCode.Success, (await Call<Lobby.C2L_EquipCraft_result, C2L_EquipCraftResult>(c, "C2L_EquipCraft", equip)).Net_err!.Code);
            // An item slot takes the morphine although the test never makes it. Only the craft
            // slot above is shown to need an owned craft.
            var item = new Lobby.C2L_EquipCraft_args { Data = new TEquipCraftData { Craft_id = CRAFT_ID.MORPHINE, Class_type = CHARACTER_CLASS.SILENT_HUNTER, Slot = CRAFT_SLOT.ITEM1 } };
            Assert.Equal(NetErrorCode.Success, (await Call<Lobby.C2L_EquipCraft_result, C2L_EquipCraftResult>(c, "C2L_EquipCraft", item)).Net_err!.Code);
        }
        // The first connection is closed by now, so the equipment has to come from the account the
        // server keeps.
        var (again, user) = await SignInAsync(host, "guest-eq", "Equipper");
        await using (again)
        {
            ClassInfo hunter = user.Class_info!.Single(k => k.Class_type == CHARACTER_CLASS.SILENT_HUNTER);
            // Only the filled slots are listed, in slot order. The Single below also shows that
            // equipping the morphine did not make it an owned craft.
            Assert.Equal([CRAFT_ID.BOW, CRAFT_ID.MORPHINE], hunter.Equip_slot!);
            Assert.Equal(1, user.Minimum_craft_list!.Single().Level);
        }
    }

    /// <summary>
    /// Two of 101 cost 20 cash and give 2000 gold: 80 and 5000. Three of 102 cost 1500 gold. Seven
    /// would cost 3500 and eleven of 101 would cost 110 cash, both more than the start holds. A
    /// hundred of 102 is far beyond the gold too, yet the code is InvalidShopItem, so the count is
    /// checked before the price.
    /// </summary>
    public static TheoryData<int, int, NetErrorCode, int, int> Purchases() => new()
    {
        // shop item, count, code, cash after, gold after (start: 100 cash, 3000 gold)
        // shop table: 101 = 10 cash for 1000 gold, 102 = 500 gold for 5 bow cards, 201 = real money only
        { 101, 2, NetErrorCode.Success, 80, 5000 },
        { 102, 3, NetErrorCode.Success, 100, 1500 },
        { 102, 7, NetErrorCode.NeedGold, 100, 3000 },
        { 101, 11, NetErrorCode.NeedCash, 100, 3000 },
        { 201, 1, NetErrorCode.PurchaseUnavailable, 100, 3000 },
        { 9999, 1, NetErrorCode.InvalidShopItem, 100, 3000 },
        { 102, 0, NetErrorCode.InvalidShopItem, 100, 3000 },
        { 102, 100, NetErrorCode.InvalidShopItem, 100, 3000 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public async Task A_purchase_charges_its_price_once_or_changes_nothing(int shopId, int count, NetErrorCode code, int cash, int gold)
    {
        await using LocalServerHost host = await StartAsync();
        var (c, _) = await SignInAsync(host, "guest-shop", "Shopper");
        await using (c)
        {
            var list = await Call<Lobby.C2L_GetShopList_result, C2L_GetShopListResult>(c, "C2L_GetShopList", new Lobby.C2L_GetShopList_args());
            // The listed price is the one the purchases are charged at.
            Assert.Contains(list.Items!, i => i.Shop_item_id == 101 && i.Need_cash == 10);

            C2L_BuyShopItemResult bought = await Call<Lobby.C2L_BuyShopItem_result, C2L_BuyShopItemResult>(c, "C2L_BuyShopItem",
                new Lobby.C2L_BuyShopItem_args { Data = new TBuyShopItemData { Shop_id = shopId, Count = count } });

            Assert.Equal(code, bought.Net_err!.Code);
            // The balances are reported on a refusal as well, which is how the unchanged rows can
            // be checked from the same reply.
            Assert.Equal((cash, gold), (bought.Result_cash, bought.Result_gold));
            // Count is the total now held, not the number bought: three packs give 4 + 5 * 3 = 19
            // cards.
            if (shopId == 102 && code == NetErrorCode.Success)
                Assert.Equal((HunterCard1, 4 + 5 * count), (Assert.Single(bought.Result_item!).Item_id, bought.Result_item![0].Count));
        }
    }

    [Fact]
    public async Task Letters_give_their_items_once()
    {
        await using LocalServerHost host = await StartAsync();
        var (c, _) = await SignInAsync(host, "guest-mail", "Mailer");
        await using (c)
        {
            var letters = (await Call<Lobby.C2L_GetLetterList_result, C2L_GetLetterListResult>(c, "C2L_GetLetterList", new Lobby.C2L_GetLetterList_args())).Letter_list!;
            Assert.Equal(3, letters.Count);
            Assert.All(letters, l => Assert.True(l.Remain_second > 0));

            // A letter names a craft by its enum value as the item id, so the letter can be found
            // without relying on its place in the list.
            TLetter toePoppers = letters.Single(l => l.Item_id == (int)CRAFT_ID.TOE_POPPER);
            var one = await Call<Lobby.C2L_ReceiveLetter_result, C2L_ReceiveLetterResult>(c, "C2L_ReceiveLetter", new Lobby.C2L_ReceiveLetter_args { Letter_idx = toePoppers.Letter_idx });
            Assert.Equal((30, 2), (one.Receive_item_list![0].Item_id, one.Receive_item_list[0].Count));
            var twice = await Call<Lobby.C2L_ReceiveLetter_result, C2L_ReceiveLetterResult>(c, "C2L_ReceiveLetter", new Lobby.C2L_ReceiveLetter_args { Letter_idx = toePoppers.Letter_idx });
            // A letter once received is gone, so asking again gives LetterNotFound and no second
            // grant.
            Assert.Equal(NetErrorCode.LetterNotFound, twice.Net_err!.Code);

            var all = await Call<Lobby.C2L_ReceiveAllLetter_result, C2L_ReceiveLetterResult>(c, "C2L_ReceiveAllLetter", new Lobby.C2L_ReceiveAllLetter_args());
            // Only the two letters still waiting are paid out: 9999 is gold and 9998 is cash. The
            // toe poppers taken before are not given again.
            Assert.Equal([(9999, 1000), (9998, 50)], all.Receive_item_list!.Select(i => (i.Item_id, i.Count)));
            Assert.Empty((await Call<Lobby.C2L_GetLetterList_result, C2L_GetLetterListResult>(c, "C2L_GetLetterList", new Lobby.C2L_GetLetterList_args())).Letter_list!);
        }
        var (again, user) = await SignInAsync(host, "guest-mail", "Mailer");
        // The start of 100 cash and 3000 gold plus the letters' 50 and 1000, read from a new
        // sign-in and so kept with the account.
        await using (again)
            Assert.Equal((150, 4000), (user.Base_info!.Cash, user.Base_info.Gold));
    }

    [Fact]
    public async Task The_free_gift_waits_for_its_cooldown_unless_an_advert_was_watched()
    {
        await using LocalServerHost host = await StartAsync();
        var (c, _) = await SignInAsync(host, "guest-gift", "Gifted");
        await using (c)
        {
            var enter = await Call<Lobby.C2L_LobbyEnter_result, C2L_LobbyEnterResult>(c, "C2L_LobbyEnter", new Lobby.C2L_LobbyEnter_args());
            // Zero seconds means a new account may take its free gift at once.
            Assert.Equal(0, enter.Free_gift_remain_second);

            var first = await Call<Lobby.C2L_RewardFreeGift_result, C2L_RewardFreeGiftResult>(c, "C2L_RewardFreeGift", new Lobby.C2L_RewardFreeGift_args { Is_ads = false });
            // The free gift is 300 gold on top of the 3000. Its wait of four hours, 14400 seconds,
            // starts with this call.
            Assert.Equal((NetErrorCode.Success, 9999, 3300), (first.Net_err!.Code, first.Add_item_id, first.Result_gold));
            Assert.Equal(4 * 3600, first.Free_remain_second);

            var early = await Call<Lobby.C2L_RewardFreeGift_result, C2L_RewardFreeGiftResult>(c, "C2L_RewardFreeGift", new Lobby.C2L_RewardFreeGift_args { Is_ads = false });
            Assert.Equal(NetErrorCode.GiftCooldown, early.Net_err!.Code);
            Assert.Equal(3300, early.Result_gold);

            // Granted while the free gift is still waiting, and paid in cash instead of gold: 100
            // + 10 = 110.
            var advert = await Call<Lobby.C2L_RewardFreeGift_result, C2L_RewardFreeGiftResult>(c, "C2L_RewardFreeGift", new Lobby.C2L_RewardFreeGift_args { Is_ads = true });
            Assert.Equal((NetErrorCode.Success, 9998, 110), (advert.Net_err!.Code, advert.Add_item_id, advert.Result_cash));

            enter = await Call<Lobby.C2L_LobbyEnter_result, C2L_LobbyEnterResult>(c, "C2L_LobbyEnter", new Lobby.C2L_LobbyEnter_args());
            // This host runs on the real clock, so a few seconds may have gone by since the gift;
            // five are allowed.
            Assert.InRange(enter.Free_gift_remain_second, 4 * 3600 - 5, 4 * 3600);
        }
    }

    [Fact]
    public async Task The_nickname_changes_once_to_a_free_valid_name()
    {
        await using LocalServerHost host = await StartAsync();
        var (other, _) = await SignInAsync(host, "guest-n1", "Taken");
        var (c, _) = await SignInAsync(host, "guest-n2", "Before");
        await using (other)
        await using (c)
        {
            Task<C2L_PlayerNameChangeResult> Change(string name) => Call<Lobby.C2L_PlayerNameChange_result, C2L_PlayerNameChangeResult>(c, "C2L_PlayerNameChange",
                new Lobby.C2L_PlayerNameChange_args { Data = new TPlayerNameChangeData { Player_name = name } });

            Assert.Equal(NetErrorCode.InvalidNickname, (await Change(" x")).Net_err!.Code);
            // Differs from the other guest's "Taken" only in case, so names are compared without
            // regard to it.
            Assert.Equal(NetErrorCode.AlreadyExistUserName, (await Change("taken")).Net_err!.Code);
            var done = await Change("After");
            // Two refused tries came before this one and it still succeeds: a refusal doesn't use
            // up the single change.
            Assert.Equal((NetErrorCode.Success, false), (done.Net_err!.Code, done.Can_change_nick));
            // This name is valid and free, so only the spent change can be the reason for the
            // refusal.
            Assert.Equal(NetErrorCode.CantChangeNickname, (await Change("Again")).Net_err!.Code);

            var info = await Call<Lobby.C2L_GetAccountInfo_result, C2L_GetAccountInfoResult>(c, "C2L_GetAccountInfo", new Lobby.C2L_GetAccountInfo_args());
            Assert.False(info.Can_change_nick);
            // A new account has one league entry, at the start tier of the rules.
            Assert.Equal(Rules.StartTierType, Assert.Single(info.League_info_list!).Tier_type);
        }
    }

    [Fact]
    public async Task Joining_a_platform_links_it_and_withdrawing_removes_the_account()
    {
        await using LocalServerHost host = await StartAsync();
        var (c, _) = await SignInAsync(host, "guest-w", "Leaver");
        var (other, _) = await SignInAsync(host, "guest-o", "Other");
        await using (other)
        await using (c)
        {
            string proof = (await PlatformLoginAsync(c, "gp-123", PlatformType.GooglePlay)).Access_token!;
            Assert.Equal(NetErrorCode.Success, await PlatformJoinTests.JoinAsync(c, "gp-123", PlatformType.GooglePlay, proof));
            // The second guest gets a proof of its own for the same platform id, so the join fails
            // because the id is already linked, not for want of a valid proof.
            string otherProof = (await PlatformLoginAsync(other, "gp-123", PlatformType.GooglePlay)).Access_token!;
            Assert.Equal(NetErrorCode.PlatformAlreadyJoinedOtherUser, await PlatformJoinTests.JoinAsync(other, "gp-123", PlatformType.GooglePlay, otherProof));
            var push = await Call<Lobby.C2L_SetOptionPush_result, C2L_SetOptionPushResult>(c, "C2L_SetOptionPush", new Lobby.C2L_SetOptionPush_args { Is_set = false });
            Assert.Equal(NetErrorCode.Success, push.Net_err!.Code);

            var gone = await Call<Lobby.C2L_GameWithdraw_result, C2L_GameWithdrawResult>(c, "C2L_GameWithdraw", new Lobby.C2L_GameWithdraw_args { Data = new TGameWithdrawData() });
            Assert.Equal(NetErrorCode.Success, gone.Net_err!.Code);
        }
        // A fresh connection, since the old ones are closed. The platform login still hands out a
        // token, but the game login finds no account behind it: withdrawing removed the account
        // along with its link.
        await using ScriptedClient back = await ScriptedClient.ConnectAsync(host.LobbyPort);
        string token = (await PlatformLoginAsync(back, "gp-123", PlatformType.GooglePlay)).Access_token!;
        Assert.Equal(NetErrorCode.NotRegisteredUser, (await GameLoginAsync(back, "gp-123", token, PlatformType.GooglePlay)).Net_err!.Code);
    }

    [Fact]
    public async Task Calls_the_client_never_sends_are_answered_without_granting_anything()
    {
        await using LocalServerHost host = await StartAsync();
        var (c, _) = await SignInAsync(host, "guest-x", "Cheater");
        await using (c)
        {
            var cash = await Call<Lobby.C2L_CheatAddCash_result, C2L_CheatAddCashResult>(c, "C2L_CheatAddCash", new Lobby.C2L_CheatAddCash_args());
            var iap = await Call<Lobby.C2L_BuyIAPItem_result, C2L_BuyIAPItemResult>(c, "C2L_BuyIAPItem", new Lobby.C2L_BuyIAPItem_args { Data = new TBuyIAPItemData { Iap_id = 1 } });
            var room = await Call<Lobby.C2L_MakeCustomRoom_result, C2L_MakeCustomRoomResult>(c, "C2L_MakeCustomRoom", new Lobby.C2L_MakeCustomRoom_args());
            var ping = await Call<Lobby.C2L_Ping_result, C2S_PingResult>(c, "C2L_Ping", new Lobby.C2L_Ping_args { Client_timestamp = 42, Server_timestamp = 0 });

            // The cheat and the real-money purchase are answered with a code, and both report the
            // 100 cash the account started with.
            Assert.Equal((NetErrorCode.UnknownError, 100), (cash.Net_err!.Code, cash.Result_cash));
            Assert.Equal((NetErrorCode.PurchaseUnavailable, 100), (iap.Net_err!.Code, iap.Result_cash));
            Assert.Equal(NetErrorCode.BattleRoomCreateFailed, room.Net_err!.Code);
            // The ping is answered in earnest: it returns the client's own timestamp.
            Assert.Equal(42, ping.Client_timestamp);
        }
    }
}
