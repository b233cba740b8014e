/*
 * Tests how craft records are read from the crafts table and how their level and upgrade rows are
 * applied. Such a row is a JSON text with a list of key and value strings; CraftLevels turns it
 * into a changed copy of the record or into the price of the next level. The table tests feed JSON
 * through TableReader and CraftTable, then look at the records or at the errors collected in
 * ContentErrors.
 */
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Crafts;

public class CraftRecordTests
{
    static string Row(params (string k, string v)[] pairs) =>
        "{\"s\":[" + string.Join(",", pairs.Select(p => $"{{\"k\":\"{p.k}\",\"v\":\"{p.v}\"}}")) + "]}";

    /// <summary>
    /// A null row is stored as an empty string, so both kinds of empty row look the same to
    /// CraftLevels. The base damage of 5 differs from the value in each row, which tells an
    /// untouched record from an upgraded one.
    /// </summary>
    static BowCraftData Bow(int maxLevel, params string?[] rows) => new() { craftID = CRAFT_ID.BOW, maxLevel = maxLevel, damage = 5, levelData = [.. rows.Select(r => r ?? "")] };

    static readonly string D10 = Row(("damage", "10")), D12 = Row(("damage", "12")), D99 = Row(("damage", "99"));

    // (maxLevel, rows, level) -> the base itself (null) or the copy's damage
    public static TheoryData<int, string?[], int, float?> Levels => new()
    {
        { 5, [D10, D12], 0, null },
        { 5, [D10, D12], 1, null },
        { 0, [D10, D12], 3, null },
        { 5, [D10], 3, null },            // too few rows: base values, not partly upgraded
        { 5, [], 2, null },
        { 5, ["", null], 3, null },       // only empty rows
        { 5, ["", D12], 3, 12 },
        { 5, [D10, D12], 2, 10 },
        { 5, [D10, D12], 3, 12 },
        { 3, [D10, D12, D99], 7, 12 },    // level 7 at maxLevel 3: rows 0 and 1
    };

    /// <summary>
    /// Level n needs rows 0 to n - 2, applied in order so that the last write wins: level 3 writes
    /// 10, then 12. The level is capped at maxLevel, so 7 counts as 3 and the row with 99 is not
    /// reached; a maxLevel of 0 leaves the base record.
    /// </summary>
    [Theory, MemberData(nameof(Levels))]
    public void A_level_copy_applies_rows_up_to_the_level_or_the_base_record_is_used(int maxLevel, string?[] rows, int level, float? damage)
    {
        var b = Bow(maxLevel, rows);
        var r = (BowCraftData)CraftLevels.WithLevel(b, level);
        if (damage is null) Assert.Same(b, r);
        else
        {
            Assert.NotSame(b, r);
            Assert.Equal(damage.Value, r.damage);
        }
        Assert.Equal(5, b.damage);
    }

    [Fact]
    public void A_copy_owns_every_nested_record_and_array_it_writes_into()
    {
        var b = new TaserGunCraftData
        {
            craftID = CRAFT_ID.TASER_GUN, maxLevel = 3,
            chargeInfos = [new ChargeInfo { cost = 1 }, new ChargeInfo { cost = 2 }],
            levelData = [Row(("hitEffectData1.isBound", "True"), ("chargeInfos.1.cost", "7"), ("soundSetup.Fire", "fx_new"), ("craftType", "Throwing"))],
        };
        b.soundSetup.Fire = "fx_old";
        var c = (TaserGunCraftData)CraftLevels.WithLevel(b, 2);
        var again = (TaserGunCraftData)CraftLevels.WithLevel(b, 2);

        Assert.True(c.hitEffectData1.isBound);
        Assert.False(b.hitEffectData1.isBound);
        // A number in the path is a zero-based array index, so chargeInfos.1.cost changes the
        // second entry.
        Assert.Equal((7f, 2f), (c.chargeInfos[1].cost, b.chargeInfos[1].cost));
        Assert.Equal(("fx_new", "fx_old"), (c.soundSetup.Fire, b.soundSetup.Fire));
        Assert.Equal((CraftType.Throwing, CraftType.Buff), (c.craftType, b.craftType));
        // Two copies of the same level must not share an array either, or writing to one would
        // alter the other.
        Assert.NotSame(c.chargeInfos, again.chargeInfos);
    }

    [Fact]
    public void A_bad_pair_logs_one_line_and_the_rest_of_the_row_applies_while_an_unknown_field_is_ignored_silently()
    {
        using var host = new FrameworkHost();
        var b = new DroneCraftData
        {
            craftID = CRAFT_ID.RC_CAR, maxLevel = 2, stateHoldingTimes = [1, 2],
            levelData = [Row(("soundSetup.NoSuchSound", "x"), ("noSuchField", "1"), ("stateHoldingTimes.x", "9"), ("stateHoldingTimes.1", "4"), ("fuel", "abc"), ("damage", "3"))],
        };
        var c = (DroneCraftData)CraftLevels.WithLevel(b, 2);

        Assert.Equal(3, c.damage);
        Assert.Equal([1f, 4f], c.stateHoldingTimes);
        Assert.Equal([1f, 2f], b.stateHoldingTimes);
        Assert.Equal(1, host.CountLines("failed convert value. craft:RC_CAR, lv:2\nsoundSetup.NoSuchSound = x"));
        Assert.Equal(1, host.CountLines("fuel = abc"));
        // The two are the nested NoSuchSound and the fuel that is not a number. The unknown
        // top-level field and the index x add no line, and damage, last in the row, is still
        // applied.
        Assert.Equal(2, host.CountLines("failed convert value"));
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 200)]
    [InlineData(3, null)]   // at maxLevel with maxLevel - 1 rows: none
    public void Upgrade_rows_price_the_next_level(int level, int? gold)
    {
        var b = new BowCraftData { maxLevel = 3, upgradeData = ["{\"s\":[{\"k\":\"Gold\",\"v\":\"100\"},{\"k\":\"Card\",\"v\":\"2\"},{\"k\":\"Label/Damage\",\"v\":\"+2\"}]}", "{\"s\":[{\"k\":\"Gold\",\"v\":\"200\"}]}"] };
        // Row level - 1 holds the price of the next level: level 1 reads row 0 and level 2 reads
        // row 1. At level 3 there is no row 2, and the result is null.
        var u = CraftLevels.Upgrade(b, level);
        Assert.Equal(gold, u?.Gold);
        // Gold and Card go to their own members, so the first status entry is the label pair,
        // though it stands third in the row.
        if (level == 1) Assert.Equal(("Label/Damage", "+2", 2), (u!.status[0].k, u.status[0].v, u.Card));
    }

    [Fact]
    public void The_name_key_uses_the_ids_name()
    {
        Assert.Equal("CraftName/TOE_POPPER", CraftSettingsManager.GetCraftNameKey(CRAFT_ID.TOE_POPPER));
    }

    static CraftTable ReadTable(string json, ContentErrors errors)
    {
        var reader = new TableReader("crafts.json", json, errors);
        var t = CraftTable.Read(reader);
        // Comes after the read, when it is settled which fields were asked for; a misspelt one
        // such as damag then becomes an error.
        reader.ReportUnknownFields();
        return t;
    }

    /// <summary>
    /// Gives each battle craft its one row, so the errors a test sees come from the extra fields of
    /// the bow. Extra text has to start with a comma.
    /// </summary>
    static string AllRows(string extraForBow) =>
        "{\"rows\":[" + string.Join(",", CraftRecordTypes.Order.Select(o => o.Id == CRAFT_ID.BOW ? $"{{\"craftID\":\"BOW\"{extraForBow}}}" : $"{{\"craftID\":\"{o.Id}\"}}")) + "]}";

    [Fact]
    public void The_table_reads_each_field_by_its_type_and_keeps_the_table_order()
    {
        var errors = new ContentErrors();
        var t = ReadTable(AllRows(",\"damage\":7,\"controllerLayer\":[\"DefaultLayer\",\"AimWeapon\"],\"raycastLayerMask\":[\"Default\"],\"hitEffectData0\":{\"hitEffectType\":\"Down\",\"isBound\":true},\"levelData\":[null,{\"s\":[{\"k\":\"damage\",\"v\":\"9\"}]}],\"soundSetup\":{\"Fire\":\"fx_bow\"}"), errors);
        Assert.Empty(errors.Items);
        Assert.Equal(CraftRecordTypes.Order.Select(o => o.Id), t.records.Select(r => r.craftID));
        Assert.Equal(CraftRecordTypes.Order.Select(o => o.Type), t.records.Select(r => r.GetType()));
        var bow = (BowCraftData)t.records[0];
        // gearCost is not in the JSON, so 30 is the record's own default; the two layer names are
        // combined as flags.
        Assert.Equal((7f, UIControllerLayerType.DefaultLayer | UIControllerLayerType.AimWeapon, HitEffectType.Down, true, "fx_bow", 30),
            (bow.damage, bow.controllerLayer, bow.hitEffectData0.hitEffectType, bow.hitEffectData0.isBound, bow.soundSetup.Fire, bow.gearCost));
        // A null row becomes an empty string, and an object row is kept as JSON text, the form
        // CraftLevels takes.
        Assert.Equal(["", "{\"s\":[{\"k\":\"damage\",\"v\":\"9\"}]}"], bow.levelData);
        Assert.Equal(["Default"], bow.raycastLayerMask.Names);
    }

    [Theory]
    [InlineData(",\"damag\":7", "'damag'")]
    [InlineData(",\"levelData\":[\"x\"]", "'levelData' row 1")]
    [InlineData(",\"craftType\":\"Melee\"", "not a CraftType")]
    [InlineData(",\"damage\":\"7\"", "must be a number")]
    [InlineData(",\"controllerLayer\":[\"Aim\"]", "not a touch-control layer")]
    public void A_mistyped_row_is_an_error_of_the_file(string extra, string message)
    {
        var errors = new ContentErrors();
        ReadTable(AllRows(extra), errors);
        Assert.Contains(errors.Items, e => e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_battle_craft_needs_exactly_one_row()
    {
        var errors = new ContentErrors();
        // One table with all three mistakes shows that reading goes on after an error instead of
        // stopping at the first.
        ReadTable("{\"rows\":[{\"craftID\":\"BOW\"},{\"craftID\":\"BOW\"},{\"craftID\":\"HP_PLUS\"}]}", errors);
        Assert.Contains(errors.Items, e => e.Contains("BOW has two rows", StringComparison.Ordinal));
        Assert.Contains(errors.Items, e => e.Contains("HP_PLUS is not a battle craft", StringComparison.Ordinal));
        Assert.Contains(errors.Items, e => e.Contains("no row for EMP_DRONE", StringComparison.Ordinal));
    }
}
