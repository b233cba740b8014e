using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Content;

/// <summary>The design-table managers built from the packed "settings" bundle, as the scene loader makes them.</summary>
public class TableManagerTests
{
    static T Make<T>(ContentFixture f, string name) where T : Component
    {
        // Templates name their components by type name, so the assembly that holds the managers is
        // registered before the template is loaded.
        TemplateCatalog.AddComponentAssembly(typeof(ItemSettingsManager).Assembly);
        var bundle = ContentBundle.LoadFromFile("settings", PackedContent.Bundle("settings"));
        var instance = Object.Instantiate(bundle.LoadAsset<GameObject>(name)!);
        // One host step passes between creating the instance and handing out its component, so
        // tests query a manager that has been through a frame.
        f.Host.Step();
        return instance.GetComponent<T>()!;
    }

    [Fact]
    public void The_character_table_keys_its_rows_by_class_and_answers_levels()
    {
        using var f = new ContentFixture();
        var table = Make<CharacterSettingsManager>(f, "CharacterSettingsManager");

        Assert.Same(table, CharacterSettingsManager.I);
        Assert.Equal(5, table.count);
        Assert.Equal(CHARACTER_CLASS.PYRO_MANIAC, table.Get(CHARACTER_CLASS.PYRO_MANIAC)!.charClass);
        // A class without a row gives null from Get and false from TryGetValue, and a filter that
        // matches nothing gives an empty array, so callers need a null check for Get but not for
        // GetFindAll.
        Assert.Null(table.Get(CHARACTER_CLASS.OBSERVER));
        Assert.False(table.TryGetValue(CHARACTER_CLASS.RANDOM));
        Assert.Empty(table.GetFindAll(static r => r.maxHealthPoint > 10_000));
        Assert.Equal(2, table.GetFindAll(static r => r.gender == CharacterGenderType.Girl).Length);
        Assert.Equal("Model_Girl", table.GetModel(CharacterGenderType.Girl)!.modelPrefab);
        Assert.Equal(100, table.GetNextExp(1));
        Assert.Equal(0, table.GetNextExp(0));
        Assert.Equal(0, table.GetNextExp(20));  // the last row: the top level, nothing to rise to
        Assert.Equal(0, table.GetNextExp(21));
        // Class experience follows its own numbers: level 1 needs 150 here against 100 in
        // GetNextExp.
        Assert.Equal(150, table.GetNextClassExp(1));
        Assert.Empty(f.Warnings());
    }

    [Fact]
    public void A_table_reached_through_I_before_the_loader_made_it_is_empty_and_warns()
    {
        using var f = new ContentFixture();

        // Make hasn't run, so there is no loaded table behind I. The caller still gets a manager
        // it can use, with no rows, and its lookups fall back to their no-row answers; the warning
        // is what tells this from a real table.
        var early = CharacterSettingsManager.I;

        Assert.Equal(0, early.count);
        Assert.Equal(0, early.GetNextExp(1));
        Assert.Contains(f.Warnings(), w => w.Contains("CharacterSettingsManager") && w.Contains("before"));
    }

    [Fact]
    public void The_item_table_names_unknown_items_with_the_unknown_icon()
    {
        using var f = new ContentFixture();
        var items = Make<ItemSettingsManager>(f, "ItemSettingsManager");

        var gold = items.GetItemInfo((int)ITEM_ID.GOLD);
        // No row has this id. The answer keeps the id and takes the term and icon of the unknown
        // item, so callers get an object to show instead of null.
        var unknown = items.GetItemInfo(999_999);

        Assert.Equal(("Item/Gold", "icon_gold"), (gold.term, gold.uiIcon));
        Assert.Equal((999_999, "Label/UnknownItem", "icon_unknown"), (unknown.itemID, unknown.term, unknown.uiIcon));
    }

    [Fact]
    public void Reimporting_items_keeps_each_rows_icon()
    {
        using var f = new ContentFixture();
        var items = Make<ItemSettingsManager>(f, "ItemSettingsManager");

        // The new rows carry no icon. Gold finds its old row by itemID and keeps "icon_gold" while
        // its term may change; 424242 has no old row to take one from and ends with an empty icon.
        items.SetTable([new ItemData { itemID = (int)ITEM_ID.GOLD, term = "Item/Gold2" }, new ItemData { itemID = 424242, term = "Item/New" }]);

        Assert.Equal("icon_gold", items.GetItemInfo((int)ITEM_ID.GOLD).uiIcon);
        Assert.Equal("", items.GetItemInfo(424242).uiIcon);
    }

    /// <summary>
    /// The key is league * 100 + tier: 102 is league 1 tier 2, and 2 is league 0 tier 2. A key that
    /// names no row, such as -1, 103 or 200, answers null and isn't clamped to a neighbour.
    /// </summary>
    [Theory]
    [InlineData(103, null)]  // league 1 has three tiers: 0..2
    [InlineData(102, "1.2")]
    [InlineData(2, "0.2")]
    [InlineData(-1, null)]
    [InlineData(200, null)]
    public void League_tiers_by_tier_key(int tierType, string? expected)
    {
        using var f = new ContentFixture();
        var leagues = Make<LeagueSettingsManager>(f, "LeagueSettingsManager");
        var tier = leagues.GetLeagueTierConfig(tierType);
        Assert.Equal(expected, tier is null ? null : $"{tier.leagueIdx}.{tier.tierIdx}");
    }

    [Fact]
    public void League_names_progress_and_rewards_from_the_table()
    {
        using var f = new ContentFixture();
        var leagues = Make<LeagueSettingsManager>(f, "LeagueSettingsManager");

        Assert.Equal("League/Bronze3", leagues.GetLeagueName(0));
        Assert.Equal("League/Silver1", leagues.GetLeagueName(102));
        // Progress is the share of the tier's span already earned: (375 - 300) / (450 - 300) =
        // 0.5.
        Assert.Equal(0.5f, leagues.GetLeagueProgress(100, 375));   // league 1 tier 0 spans 300 .. 450
        // The pair is the points earned within the tier and the tier's span. At its upper end,
        // 450, both are 450 - 300 = 150.
        Assert.Equal((150, 150), leagues.GetLeagueExpValue(100, 450));
        // A key below the first tier answers 0 instead of throwing.
        Assert.Equal(0f, leagues.GetLeagueProgress(-3, 10));
        Assert.Equal(300, leagues.GetReward(0, 0)!.gold);
        Assert.Null(leagues.GetReward(0, 7));
        // Key 2 is the last tier of league 0, so the next one is tier 0 of the following league.
        // The very first tier has none before it and answers null.
        Assert.Equal(0, leagues.GetNextLeagueTierConfig(2)!.tierIdx);
        Assert.Null(leagues.GetPrevLeagueTierConfig(0));
    }

    [Fact]
    public void A_craft_card_is_found_by_class_and_slot_and_a_missing_one_answers_zero_and_logs()
    {
        using var f = new ContentFixture();
        var cards = Make<RewardCraftSettingsManager>(f, "RewardCraftSettingsManager");

        // callers pass the craft slot + 1
        int id = cards.GetItemId(CHARACTER_CLASS.BOMBER_QUEEN, CraftCardItemInfo.TableSlot(CRAFT_SLOT.CRAFT2));
        // The id found by class and slot is looked up again by id, and both ways must agree.
        // CRAFT2 has the enum value 1 and so stands in table slot 2.
        Assert.Equal((CHARACTER_CLASS.BOMBER_QUEEN, 2), (cards.GetCardInfo(id)!.clz, cards.GetCardInfo(id)!.slot));
        Assert.Equal(2, cards.rewardCraftPoolsInst.Count);

        // ITEM1 turns into table slot 5, past the four craft slots, so there is no row; the caller
        // gets 0 and the log names the class and slot.
        Assert.Equal(0, cards.GetItemId(CHARACTER_CLASS.BOMBER_QUEEN, CraftCardItemInfo.TableSlot(CRAFT_SLOT.ITEM1)));
        Assert.Contains(f.Errors(), e => e.Contains("no craft card row for BOMBER_QUEEN slot 5"));
        // Here the enum value is passed without TableSlot. CRAFT1 is 0, which matches no row, so a
        // caller that forgets the conversion gets 0 rather than another slot's card.
        Assert.Equal(0, cards.GetItemId(CHARACTER_CLASS.BOMBER_QUEEN, (int)CRAFT_SLOT.CRAFT1));   // the table has no slot 0
        Assert.Null(cards.GetCardInfo(-5));
    }

    [Fact]
    public void A_broken_table_fails_its_template_with_every_problem_listed()
    {
        using var f = new ContentFixture();
        TemplateCatalog.AddComponentAssembly(typeof(ItemSettingsManager).Assembly);
        // The template names its table "items", which is found as tables/items.json in the same
        // bundle, so loading the template also reads the table.
        var bundle = ContentBundle.LoadFromMemory("settings", new ContentBundleWriter()
            .Add("templates/ItemSettingsManager.json", """{ "template": "ItemSettingsManager", "fields": { "ItemSettingsManager": { "table": "items" } } }""")
            .Add("tables/items.json", """{ "unknownItemIcon": "x", "rows": [ { "itemID": 0, "term": "Gold", "uiIcon": "a" }, { "itemID": 1, "term": "Item/A", "uiIcon": "b", "colour": 1 } ] }""")
            .ToArray());

        // The exception comes from loading the template, before any instance exists. Reading
        // doesn't stop at the first problem: two faults of row 1 and one of row 2 arrive in a
        // single message.
        var e = Assert.Throws<ContentException>(() => bundle.LoadAsset<GameObject>("ItemSettingsManager"));

        Assert.Contains("items.json row 1: 'itemID' = 0", e.Message);
        Assert.Contains("items.json row 1: 'term' = \"Gold\" is not a term", e.Message);
        Assert.Contains("items.json row 2: unknown field 'colour'", e.Message);
    }
}
