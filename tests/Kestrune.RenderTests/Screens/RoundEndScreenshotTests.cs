using System.Globalization;
using System.Text.RegularExpressions;
using Kestrune.Engine;

namespace Kestrune.RenderTests.Screens;

/// <summary>A round against bots on the local server that ends on its own time, its final table, and the lobby's new gold.</summary>
public partial class RoundEndScreenshotTests
{
    static bool Light(Color c) => c.r > 0.6f && c.g > 0.6f && c.b > 0.6f;

    // The local row's yellow, also where a thin letter blends it with the dark row.
    static bool Yellowish(Color c) => c.r > 0.5f && c.g > 0.45f && c.b < 0.3f && c.r - c.b > 0.35f;

    static bool BattleOrange(Color c) => c.r > 0.7f && c.g is > 0.3f and < 0.6f && c.b < 0.3f;

    [GeneratedRegex(@"^row: rank ""(\d+)"" local (True|False) at (\d+) (\d+) (\d+) (\d+)", RegexOptions.Multiline)]
    private static partial Regex Row();

    [GeneratedRegex(@"^gold: before (\d+) after (\d+) shown ""([^""]*)"" at (\d+) (\d+) (\d+) (\d+)", RegexOptions.Multiline)]
    private static partial Regex Gold();

    static int N(Group g) => int.Parse(g.Value, CultureInfo.InvariantCulture);

    [DisplayFact]
    public void A_round_that_runs_out_of_time_plays_the_whole_chain_shows_the_final_table_and_the_lobby_its_new_gold()
    {
        var (lobby, path, output) = ScreenShot.TakeLong(RoundEndShot.Scenario, 5);
        Assert.Contains("battle of room 1 ends on time", output);
        Assert.Contains("chain: result, record, reward, rankNormal, finalResult", output);
        Assert.Contains("lost connection shown: False", output);

        // The final table: a row per participant by rank, the own one in yellow, every name written.
        var final = new Picture(File.ReadAllBytes(RoundEndShot.FinalPath));
        var rows = Row().Matches(output);
        Assert.Equal(5, rows.Count);
        Assert.Equal(["1", "2", "3", "4", "5"], rows.Select(r => r.Groups[1].Value));
        Assert.Single(rows, r => r.Groups[2].Value == "True");
        foreach (Match r in rows)
        {
            int x = N(r.Groups[3]), y = N(r.Groups[4]), w = N(r.Groups[5]), h = N(r.Groups[6]);
            if (r.Groups[2].Value == "True")
                Assert.True(final.CountNear(x, y, w, h, Yellowish) > 40, $"the own row is not yellow at {x},{y} in {RoundEndShot.FinalPath}");
            else
            {
                Assert.True(final.CountNear(x, y, w, h, Light) > 40, $"row {r.Groups[1].Value} has no name at {x},{y} in {RoundEndShot.FinalPath}");
                Assert.True(final.CountNear(x, y, w, h, Yellowish) < 5, $"row {r.Groups[1].Value} is yellow in {RoundEndShot.FinalPath}");
            }
        }

        // The lobby again, its gold raised by the reward the server paid, and written where the gold shows.
        var gold = Gold().Match(output);
        Assert.True(gold.Success, output);
        int before = N(gold.Groups[1]), after = N(gold.Groups[2]);
        Assert.True(after > before, $"the gold went from {before} to {after}");
        Assert.Equal(after.ToString(CultureInfo.InvariantCulture), gold.Groups[3].Value.Replace(",", "", StringComparison.Ordinal));
        Assert.True(lobby.CountNear(N(gold.Groups[4]), N(gold.Groups[5]), N(gold.Groups[6]), N(gold.Groups[7]), Light) > 30, $"no gold value in {path}");
        Assert.True(lobby.CountNear(1010, 620, 250, 80, BattleOrange) > 10000, $"no lobby in {path}");
    }
}
