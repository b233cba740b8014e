/*
 * Checks the table rules on small inputs written in the tests, with no packed bundle and no
 * running engine host. The lookup tests build rows in code; the reader tests pass a JSON string
 * and a ContentErrors list to a TableReader, let the table's Read method go through it, and then
 * look at the list. Problems are collected rather than thrown, so one input can break several
 * rules and still yield a table to query. The messages name the file, the row counted from 1 and
 * the field.
 */
using Kestrune.Protocol.Game;
using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;

namespace Kestrune.Tests.Content;

public class TableLookupTests
{
    /// <summary>
    /// The position of an argument becomes the level of its row, so Exp(0, 100, 200, 300) holds
    /// levels 0 to 3 and level 3 needs 300.
    /// </summary>
    static ExpTable Exp(params int[] need)
    {
        var t = new ExpTable();
        for (int i = 0; i < need.Length; i++) t.expInfos.Add(new ExpInfo { lv = i, needExp = need[i] });
        return t;
    }

    /// <summary>
    /// The answer is needExp of the row with the asked level. Levels -3, 4 and 99 have no row and
    /// answer 0, the same number level 0 gets from its own row, so a caller can't tell the two
    /// apart by the result.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 100)]
    [InlineData(3, 300)]
    [InlineData(4, 0)]  // the last row's level + 1
    [InlineData(99, 0)]
    public void Next_exp_by_level(int level, int expected) => Assert.Equal(expected, Exp(0, 100, 200, 300).GetNextExp(level));

    [Fact]
    public void An_unknown_item_answers_the_unknown_term_and_icon()
    {
        List<ItemData> items = [new() { itemID = 1, term = "Item/Gold", uiIcon = "icon_gold" }];
        // The translator knows just the unknown-item term, so the name "Unknown item" proves that
        // the fallback term went through it. The result keeps the id that was asked for, 77,
        // although no row has it.
        var info = ItemRules.GetItemInfo(items, "icon_unknown", 77, term => term == "Label/UnknownItem" ? "Unknown item" : null);
        Assert.Equal((77, "Unknown item", "Label/UnknownItem", "icon_unknown"), (info.itemID, info.name, info.term, info.uiIcon));

        var gold = ItemRules.GetItemInfo(items, "icon_unknown", 1, _ => null);
        Assert.Equal(("Item/Gold", "icon_gold"), (gold.name, gold.uiIcon));  // no translation: the term is shown
    }

    [Fact]
    public void A_league_table_reports_all_its_broken_invariants()
    {
        // One league breaks three rules with two tier rows: openTier 3 exceeds the 2 rows, the
        // second row calls itself tier 2 at position 1, and its totalPoint repeats the 100 of the
        // row before.
        const string json = """
            { "leagueConfigs": [
                { "name": "A", "openTier": 3, "tiers": [
                    { "leagueIdx": 0, "tierIdx": 0, "totalPoint": 100, "aliveCutLine": 0, "addGoldPerKill": 0, "addGoldPerDmg": 0,
                      "promotionMatch": {"round":1,"cutline":1,"winCount":1,"failedSubBP":0,"succAddBP":0},
                      "demotionMatch": {"round":1,"cutline":1,"winCount":1,"failedSubBP":0,"succAddBP":0} },
                    { "leagueIdx": 0, "tierIdx": 2, "totalPoint": 100, "aliveCutLine": 0, "addGoldPerKill": 0, "addGoldPerDmg": 0,
                      "promotionMatch": {"round":1,"cutline":1,"winCount":1,"failedSubBP":0,"succAddBP":0},
                      "demotionMatch": {"round":1,"cutline":1,"winCount":1,"failedSubBP":0,"succAddBP":0} } ] } ],
              "leagueRewards": [] }
            """;
        var errors = new ContentErrors();
        LeagueTable.Read(new TableReader("leagues.json", json, errors));
        // The exact count also shows that the empty leagueRewards list, the zero gold fields and
        // the zero BP fields raise no error.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors.Items, e => e.Contains("'openTier' = 3 is above the 2 tier rows"));
        Assert.Contains(errors.Items, e => e.Contains("tiers row 2: names league 0 tier 2 but stands at league 0 tier 1"));
        // Points must rise strictly from tier to tier; an equal value is already reported.
        Assert.Contains(errors.Items, e => e.Contains("tiers row 2: 'totalPoint' = 100 must rise above 100"));
    }

    [Fact]
    public void Card_rows_are_unique_per_class_and_slot()
    {
        // The two rows differ in itemId but share class and slot, and that pair is what has to be
        // unique.
        const string json = """
            { "rewardCraftLeagues": [], "rewardCraftPools": [],
              "craftCardInfos": [ { "itemId": 100000, "name": "Craft/BOW", "clz": "SILENT_HUNTER", "slot": 1 },
                                  { "itemId": 100001, "name": "Craft/BOW", "clz": "SILENT_HUNTER", "slot": 1 } ] }
            """;
        var errors = new ContentErrors();
        var t = RewardCraftTable.Read(new TableReader("rewardcraft.json", json, errors));
        Assert.Equal(["rewardcraft.json craftCardInfos row 2: SILENT_HUNTER slot 1 has two card rows"], errors.Items);
        // The duplicate is reported, yet the table stays usable and the first row wins: 100000,
        // not 100001. A class without a card row answers null.
        Assert.Equal(100000, t.FindItemId(CHARACTER_CLASS.SILENT_HUNTER, 1));
        Assert.Null(t.FindItemId(CHARACTER_CLASS.PYRO_MANIAC, 1));
    }

    /// <summary>
    /// The first case sits on the upper bound of both ranges, item id 100019 and slot 4, and must
    /// pass. The other three each leave one range while the other value stays valid, so exactly one
    /// message is expected.
    /// </summary>
    [Theory]
    [InlineData(100019, 4, null)]
    [InlineData(100000, 0, "'slot' = 0 is outside 1..4")]          // the table counts craft slots from 1
    [InlineData(100000, 5, "'slot' = 5 is outside 1..4")]          // item slots carry no cards
    [InlineData(2000, 1, "'itemId' = 2000 is outside 100000..100019")]
    public void Card_rows_hold_card_item_ids_and_craft_slots_counted_from_1(int itemId, int slot, string? error)
    {
        // With two dollar signs the holes are written in double braces, which leaves the single
        // braces of the JSON as plain text.
        string json = $$"""
            { "rewardCraftLeagues": [], "rewardCraftPools": [],
              "craftCardInfos": [ { "itemId": {{itemId}}, "name": "Craft/BOW", "clz": "SILENT_HUNTER", "slot": {{slot}} } ] }
            """;
        var errors = new ContentErrors();
        RewardCraftTable.Read(new TableReader("rewardcraft.json", json, errors));
        // The whole list is compared, so a second message for the same row would fail the case
        // too.
        if (error is null) Assert.Empty(errors.Items);
        else Assert.Equal(["rewardcraft.json craftCardInfos row 1: " + error], errors.Items);
    }

    [Fact]
    public void A_notice_row_takes_its_lane_and_defaults_to_size_16_in_white()
    {
        const string json = """
            { "rows": [ { "notiKey": "gearmax", "descTermKey": "BattleNotice/GearMax", "prefabName": "UINoticeBottom" },
                        { "notiKey": "gas_zone_warning1", "titleTermKey": "BattleNotice/Gas", "descTermKey": "BattleNotice/GasSeconds",
                          "prefabName": "UINoticeTop", "style": "Bold", "fontSize": 24, "textColor": [1, 0.5, 0, 0.8] } ] }
            """;
        var errors = new ContentErrors();
        var reader = new TableReader("notices.json", json, errors);
        // The lane isn't a field of the row: the caller passes it in. ToArray runs the lazy Select
        // at once, so both rows are read before ReportUnknownFields is called and before the
        // errors are checked.
        var rows = reader.Rows().Select(r => NotiInitData.Read(r, NotiType.Bottom_Normal)).ToArray();
        reader.ReportUnknownFields();

        Assert.Empty(errors.Items);
        // The first row has no titleTermKey and reads it as an empty string, without an error.
        Assert.Equal((NotiType.Bottom_Normal, "gearmax", "", "UINoticeBottom"), (rows[0].notiType, rows[0].notiKey, rows[0].titleTermKey, rows[0].prefabName));
        Assert.Equal((Kestrune.Engine.UI.FontStyle.Normal, 16, Kestrune.Engine.Color.white), (rows[0].style, rows[0].fontSize, rows[0].textColor));
        Assert.Equal((Kestrune.Engine.UI.FontStyle.Bold, 24, new Kestrune.Engine.Color(1, 0.5f, 0, 0.8f)), (rows[1].style, rows[1].fontSize, rows[1].textColor));
        Assert.Equal("BattleNotice/GasSeconds", rows[1].descTermKey);
    }

    [Fact]
    public void A_notice_row_without_key_or_template_or_with_a_bad_colour_is_reported()
    {
        // One row with three faults: an empty key, no prefabName, and a first colour item of 2.
        // The colour adds one error to the count, although its array has just two items.
        const string json = """{ "rows": [ { "notiKey": "", "descTermKey": "BattleNotice/X", "textColor": [2, 0] } ] }""";
        var errors = new ContentErrors();
        // The rows returned by Read are dropped, as the loop is there to fill the error list.
        foreach (var r in new TableReader("notices.json", json, errors).Rows()) NotiInitData.Read(r, NotiType.Top_Normal);

        Assert.Equal(3, errors.Count);
        Assert.Contains(errors.Items, e => e.Contains("'notiKey' must not be empty"));
        Assert.Contains(errors.Items, e => e.Contains("missing field 'prefabName'"));
        Assert.Contains(errors.Items, e => e.Contains("'textColor' item 1 = 2"));
    }
}
