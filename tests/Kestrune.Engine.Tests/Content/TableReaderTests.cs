/*
 * Checks that TableReader keeps reading past bad content and adds each problem, with file and row,
 * to a ContentErrors object owned by the caller. The typed getters return a usable value even on
 * an error, so one pass finds all faults, and ThrowIfAny then turns them into one exception.
 * ReportUnknownFields has to follow the reads, since the getters are what tells the reader which
 * fields are expected.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Engine.Tests.Content;

public class TableReaderTests
{
    enum Kind { Small = 0, Large = 1 }

    [Fact]
    public void Every_problem_of_a_file_is_reported_with_file_and_row()
    {
        // Row 1 is valid. Row 2 has an id below the minimum, a name without a category, an unknown
        // kind and a misspelled field; row 3 lacks its id and has text for a number.
        const string json = """
            { "rows": [
              { "id": 1, "name": "Weapon/Rifle", "kind": "Small", "cooldown": 0.5 },
              { "id": 0, "name": "Rifle", "kind": "Huge", "cooldown": 0.5, "damgae": 3 },
              { "name": "Weapon/X", "kind": 1, "cooldown": "fast" } ] }
            """;
        var errors = new ContentErrors();
        var table = new TableReader("weapons.json", json, errors);
        var ids = new List<int>();
        foreach (var r in table.Rows())
        {
            ids.Add(r.Int("id", min: 1));
            r.TermKey("name");
            // Accepts the number as well as the name: the 1 in row 3 adds no error.
            r.Enum<Kind>("kind");
            r.Double("cooldown", 0, 60);
        }
        table.ReportUnknownFields();

        Assert.Equal([1, 1, 0], ids);  // out of range answers the clamped value, a missing one the default
        Assert.Equal(
            [
                "weapons.json row 2: 'id' = 0 is outside 1..2147483647",
                "weapons.json row 2: 'name' = \"Rifle\" is not a term \"Category/Key\"",
                "weapons.json row 2: 'kind' = \"Huge\" is not a Kind",
                "weapons.json row 3: missing field 'id'",
                "weapons.json row 3: 'cooldown' must be a number, not \"fast\"",
                "weapons.json row 2: unknown field 'damgae'",
            ],
            errors.Items);
        var e = Assert.Throws<ContentException>(() => errors.ThrowIfAny("weapons"));
        Assert.StartsWith("weapons: 6 problems", e.Message);
    }

    [Fact]
    public void Nested_lists_name_their_path()
    {
        var errors = new ContentErrors();
        // Rows are counted from 1 at each level, and the list names are strung together to show
        // where the fault lies.
        var table = new TableReader("leagues.json", """{ "leagueConfigs": [ { "tiers": [ { "totalPoint": -1 } ] } ] }""", errors);
        foreach (var league in table.Rows("leagueConfigs"))
            foreach (var tier in league.List("tiers"))
                tier.Int("totalPoint", min: 0);
        Assert.Equal(["leagues.json leagueConfigs row 1 tiers row 1: 'totalPoint' = -1 is outside 0..2147483647"], errors.Items);
    }

    [Fact]
    public void Broken_json_is_one_error_not_a_crash()
    {
        var errors = new ContentErrors();
        var table = new TableReader("x.json", "{ \"rows\": [", errors);
        // The constructor does not throw on broken JSON. It records the error and leaves no rows,
        // so a caller's loop simply does nothing.
        Assert.Empty(table.Rows());
        Assert.Single(errors.Items);
        Assert.StartsWith("x.json: not valid JSON", errors.Items[0]);
    }

    [Fact]
    public void Numbers_are_read_in_the_invariant_culture()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German uses the point to group digits, so parsing "1.5" by the current culture would
            // give 15.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var errors = new ContentErrors();
            var row = new TableReader("x.json", """{ "rows": [ { "v": 1.5 } ] }""", errors).Rows()[0];
            Assert.Equal(1.5, row.Double("v"));
            Assert.Empty(errors.Items);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }
}
