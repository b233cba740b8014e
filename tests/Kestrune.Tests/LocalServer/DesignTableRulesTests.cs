/*
 * Compares what a signed-in client is charged, given and shown with the rows of the design tables,
 * which the tests read through the shared Rules. Expected balances are worked out from those rows,
 * so a change of a price in the tables needs no change here unless a test names the number. Tests
 * that need other tables copy the default JSON files to a temporary folder, edit the copy, start a
 * host on it and delete it at the end. The test of granted items needs no host and looks only at
 * the rules.
 */
using System.Text.Json.Nodes;
using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Lobby;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using static Kestrune.Tests.LocalServer.LobbyCallTests;
using static Kestrune.Tests.LocalServer.ServerFixture;
using Lobby = Kestrune.Protocol.Lobby.LobbyClientService;

namespace Kestrune.Tests.LocalServer;

/// <summary>The lobby's prices and cards are those of the design tables the client reads.</summary>
public class DesignTableRulesTests
{
    /// <summary>
    /// Returns the server's result unchecked; price and goods are both multiplied by count.
    /// </summary>
    static Task<C2L_BuyShopItemResult> Buy(ScriptedClient c, int shopId, int count) =>
        Call<Lobby.C2L_BuyShopItem_result, C2L_BuyShopItemResult>(c, "C2L_BuyShopItem",
            new Lobby.C2L_BuyShopItem_args { Data = new TBuyShopItemData { Shop_id = shopId, Count = count } });

    [Fact]
    public async Task Every_priced_shop_row_charges_its_price_and_gives_its_goods()
    {
        GameRules start = new();
        // Rows that cost neither cash nor gold are left out. The NotEmpty check below matters
        // because the loop would pass without testing anything on an empty list.
        List<ShopItemInfo> priced = Rules.Shop.Where(r => r.needCash > 0 || r.needGold > 0).ToList();
        Assert.NotEmpty(priced);
        await using LocalServerHost host = await StartAsync();
        foreach (ShopItemInfo row in priced)
        {
            // A new account for each row keeps the starting balance known; on a shared one, every
            // purchase would shift the next expected sum.
            var (c, _) = await SignInAsync(host, "guest-row-" + row.shopItemID, "Row" + row.shopItemID);
            await using (c)
            {
                // Taken before the purchase, since a row may give an item the new account already
                // holds.
                var held = (await Inventory(c)).Item_info!.ToDictionary(i => i.Item_id, i => i.Count);

                C2L_BuyShopItemResult bought = await Buy(c, row.shopItemID, 2);

                Assert.Equal(NetErrorCode.Success, bought.Net_err!.Code);
                // Cash goes first: a row with needCash 5 and needGold 100 costs 5 cash and no
                // gold. Gold is charged only when there is no cash price.
                int cashPrice = row.needCash > 0 ? row.needCash : 0, goldPrice = row.needCash > 0 ? 0 : row.needGold;
                Assert.Equal(start.StartCash - 2 * cashPrice + 2 * row.addCash, bought.Result_cash);
                Assert.Equal(start.StartGold - 2 * goldPrice + 2 * row.addGold, bought.Result_gold);
                // An item not held before counts as 0. With 3 held and a row that gives 1, buying
                // two must leave 5, and the result must list the item exactly once.
                foreach (RewardItem goods in row.items)
                    Assert.Equal(held.GetValueOrDefault(goods.itemId) + 2 * goods.count, bought.Result_item!.Single(i => i.Item_id == goods.itemId).Count);
            }
        }
    }

    [Fact]
    public async Task A_purchase_charges_the_price_of_the_table_the_server_was_given()
    {
        string dir = CopyTables();
        try
        {
            // Sets the cash price of row 101 to 7. Single throws if the row is missing or doubled,
            // so the edit cannot silently miss.
            EditTable(dir, "shop", root => root["rows"]!.AsArray().Single(r => (int)r!["shopItemID"]! == 101)!["needCash"] = 7);
            await using LocalServerHost host = await StartAsync(new LocalServerOptions { TablesFolder = dir });
            var (c, _) = await SignInAsync(host, "guest-edited", "Edited");
            await using (c)
            {
                var list = await Call<Lobby.C2L_GetShopList_result, C2L_GetShopListResult>(c, "C2L_GetShopList", new Lobby.C2L_GetShopList_args());
                Assert.Equal(7, list.Items!.Single(i => i.Shop_item_id == 101).Need_cash);

                C2L_BuyShopItemResult bought = await Buy(c, 101, 3);

                // Three at 7 cost 21, which leaves 79 of the 100 cash a new account starts with.
                Assert.Equal((NetErrorCode.Success, 100 - 21), (bought.Net_err!.Code, bought.Result_cash));
            }
        }
        finally
        {
            // The host is declared inside the try, so it has been disposed by the time its tables
            // folder is deleted.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Each row gives the craft to make, the item offered as payment and the expected code. The
    /// refused rows go wrong in different ways: another class, another slot, a craft that is not
    /// the card's, an item that is no card, and an id the account does not hold.
    /// </summary>
    public static TheoryData<CRAFT_ID, int, NetErrorCode> CraftCards() => new()
    {
        // a new account holds the first-slot card of each class with cards, 3 morphines (item id = craft id)
        // and no card of a second slot; the bow is the hunter's first-slot craft, the flame thrower the pyro's
        { CRAFT_ID.BOW, Card(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_SLOT.CRAFT1), NetErrorCode.Success },
        { CRAFT_ID.FLAME_THROWER, Card(CHARACTER_CLASS.PYRO_MANIAC, CRAFT_SLOT.CRAFT1), NetErrorCode.Success },
        { CRAFT_ID.BOW, Card(CHARACTER_CLASS.MACHINE_ELITE, CRAFT_SLOT.CRAFT1), NetErrorCode.CantUpgradeCraft },
        { CRAFT_ID.BOW, Card(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_SLOT.CRAFT2), NetErrorCode.CantUpgradeCraft },
        { CRAFT_ID.GRENADE, Card(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_SLOT.CRAFT1), NetErrorCode.CantUpgradeCraft },
        { CRAFT_ID.BOW, (int)CRAFT_ID.MORPHINE, NetErrorCode.CantUpgradeCraft },
        { CRAFT_ID.BOW, 99999, NetErrorCode.CantUpgradeCraft },
        // no card item names the flame bow or the light ball: the card of their class and slot in the craft table pays
        { CRAFT_ID.BOW_FLAME, Card(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_SLOT.CRAFT1), NetErrorCode.Success },
        { CRAFT_ID.LIGHT_BALL, Card(CHARACTER_CLASS.MACHINE_ELITE, CRAFT_SLOT.CRAFT1), NetErrorCode.Success },
        { CRAFT_ID.LIGHT_BALL, Card(CHARACTER_CLASS.BOMBER_QUEEN, CRAFT_SLOT.CRAFT1), NetErrorCode.CantUpgradeCraft },
    };

    [Theory]
    [MemberData(nameof(CraftCards))]
    public async Task Making_a_craft_costs_the_rules_price_in_the_card_of_its_class_and_slot(CRAFT_ID craft, int card, NetErrorCode code)
    {
        await using LocalServerHost host = await StartAsync(OlderAccounts());
        var (c, _) = await SignInAsync(host, "guest-card", "Carder");
        await using (c)
        {
            // An item missing from the inventory counts as 0, which is the case for the
            // second-slot card.
            int held = (await Inventory(c)).Item_info!.SingleOrDefault(i => i.Item_id == card)?.Count ?? 0;

            C2L_UpgradeCraftResult made = await Upgrade(c, craft, card);

            Assert.Equal(code, made.Net_err!.Code);
            if (code != NetErrorCode.Success)
                Assert.Equal("CantUpgradeCraft", made.Net_err.Msg);   // refused as the wrong card, not for too few
            // The price is that of the step from level 0. For a refusal the default cost is zero,
            // so the same assertion below then checks that no card was taken.
            CraftCost cost = code == NetErrorCode.Success ? Rules.UpgradeCost(craft, 0)!.Value : default;
            var items = (await Inventory(c)).Item_info!;
            // A missing entry reads as 0 here as well, so spending the last card passes whether
            // the server removes the entry or keeps it at zero.
            Assert.Equal(held - cost.Cards, items.SingleOrDefault(i => i.Item_id == card)?.Count ?? 0);
            if (code == NetErrorCode.Success)
                Assert.Equal((1, new GameRules().StartGold - cost.Gold), (made.Level, made.Result_gold));
        }
    }

    [Fact]
    public async Task Each_step_of_a_craft_costs_its_upgrade_row_and_the_top_level_is_refused()
    {
        // Gold and cards are raised to pay for every step, and the start crafts are left out so
        // that the bow begins at level 0.
        GameRules rich = Rules with { StartGold = 50_000, StartCardCount = 100, GiveStartCrafts = false };
        await using LocalServerHost host = await ServerFixture.StartAsync(new LocalServerOptions { Lobby = new LobbyServerOptions { Rules = rich } });
        var (c, _) = await SignInAsync(host, "guest-steps", "Stepper");
        await using (c)
        {
            int card = Card(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_SLOT.CRAFT1);
            var bow = Rules.Crafts.Single(r => r.craftID == CRAFT_ID.BOW);
            // Running balances: each step takes its row's price off them, so one wrong charge
            // fails at the level where it happens.
            int gold = rich.StartGold, cards = rich.StartCardCount;
            for (int level = 0; level < bow.maxLevel; level++)
            {
                // The craft window prices the step from L by the row of L + 1 (levels 0 and 1 share the first).
                var row = Kestrune.Crafts.CraftLevels.Upgrade(bow, level + 1)!;
                C2L_UpgradeCraftResult step = await Upgrade(c, CRAFT_ID.BOW, card);
                gold -= row.Gold;
                cards -= row.Card;
                Assert.Equal((NetErrorCode.Success, level + 1, gold, cards), (step.Net_err!.Code, step.Level, step.Result_gold, step.Card_count));
            }
            // One step past the top. With a maxLevel of 5, the loop makes five steps and this
            // sixth is refused, leaving level and gold as they were.
            C2L_UpgradeCraftResult top = await Upgrade(c, CRAFT_ID.BOW, card);
            Assert.Equal((NetErrorCode.CantUpgradeCraft, bow.maxLevel, gold), (top.Net_err!.Code, top.Level, top.Result_gold));
        }
    }

    [Fact]
    public void Every_item_the_server_grants_has_a_row_of_the_item_table_and_gold_and_cash_their_fixed_ids()
    {
        HashSet<int> known = [.. Rules.Items.Select(i => i.itemID)];
        // Each id carries the place that grants it, so a failure names the shop row or list to
        // correct.
        IEnumerable<(string Where, int Id)> granted =
        [
            .. Rules.StartInventory().Select(r => ("start", r.ItemId)),
            .. Rules.WelcomeLetters.Select(r => ("letter", r.ItemId)),
            .. Rules.FreeGifts.Select(r => ("gift", r.ItemId)),
            .. Rules.Shop.SelectMany(r => r.items, (r, i) => ("shop " + r.shopItemID.ToString(System.Globalization.CultureInfo.InvariantCulture), i.itemId)),
        ];

        Assert.DoesNotContain(granted, g => !known.Contains(g.Id));
        Assert.Equal(9999, Rules.Items.Single(i => i.term == "Item/Gold").itemID);
        Assert.Equal(9998, Rules.Items.Single(i => i.term == "Item/Cash").itemID);
    }

    [Fact]
    public async Task A_broken_table_stops_the_start_naming_the_file_and_row()
    {
        string dir = CopyTables();
        try
        {
            EditTable(dir, "shop", root => root["rows"]![0]!["needGold"] = -5);
            File.Delete(Path.Combine(dir, "leagues.json"));

            // The tables hold two faults, a negative price and a missing file, and the one message
            // must name both: the loader goes on collecting after the first problem.
            var e = await Assert.ThrowsAsync<ContentException>(() => StartAsync(new LocalServerOptions { TablesFolder = dir }));

            Assert.Contains("shop.json", e.Message);
            Assert.Contains("needGold", e.Message);
            Assert.Contains("leagues.json: missing", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_new_account_stands_in_the_first_tier_of_the_league_table()
    {
        TierConfig first = Rules.Leagues[0].tiers[0];
        await using LocalServerHost host = await StartAsync();
        var (c, user) = await SignInAsync(host, "guest-league", "Leaguer");
        await using (c)
        {
            var info = await Call<Lobby.C2L_GetAccountInfo_result, C2L_GetAccountInfoResult>(c, "C2L_GetAccountInfo", new Lobby.C2L_GetAccountInfo_args());

            Assert.Equal(first.TierType, user.League_info!.Tier_type);
            // Assert.Single returns the element it finds, so this also checks that a new account
            // has just one league entry.
            Assert.Equal(first.TierType, Assert.Single(info.League_info_list!).Tier_type);
            // Both sides are sorted because the order of the classes does not matter; a missing or
            // repeated class still fails.
            Assert.Equal(Rules.Classes.Order(), user.Class_info!.Select(k => k.Class_type).Order());
        }
    }

    /// <summary>
    /// Every call makes a folder of its own, so tests can edit their copies side by side. The
    /// caller must delete it.
    /// </summary>
    static string CopyTables()
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-tables").FullName;
        foreach (string file in Directory.EnumerateFiles(GameRules.DefaultTablesFolder(), "*.json"))
            File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        return dir;
    }

    /// <summary>
    /// Takes the table's name without its extension and lets edit change the parsed tree in place
    /// before it is written back. Call it before the host starts, because the tables are checked
    /// during the start.
    /// </summary>
    static void EditTable(string dir, string table, Action<JsonNode> edit)
    {
        string file = Path.Combine(dir, table + ".json");
        JsonNode root = JsonNode.Parse(File.ReadAllText(file))!;
        edit(root);
        File.WriteAllText(file, root.ToJsonString());
    }
}
