using Kestrune.Engine;

namespace Kestrune.RenderTests.Screens;

/// <summary>The search popup and the fast-match room as a player reaches them from the lobby of the local server.</summary>
public class MatchScreenshotTests
{
    // The class's pictures are taken side by side while its tests go through them one by one.
    public MatchScreenshotTests() => ScreenShot.Prefetch(
        (MatchShot.Search, 10), (MatchShot.Room, 3), (MatchShot.Back, 5), (MatchShot.Custom, 3));

    static bool Bright(Color c) => c.r > 0.7f && c.g > 0.7f && c.b > 0.7f;
    static bool ReadyGreen(Color c) => c.g > 0.55f && c.r < 0.4f && c.b < 0.5f;
    static bool BattleOrange(Color c) => c.r > 0.7f && c.g is > 0.3f and < 0.6f && c.b < 0.3f;
    static bool Accent(Color c) => c.r > 0.8f && c.g > 0.55f && c.b < 0.45f;

    [DisplayFact]
    public void The_search_popup_counts_the_expected_wait_down()
    {
        var (image, path) = ScreenShot.Take(MatchShot.Search, 10);
        // The countdown "1:14" in the popup at the bottom right, its cancel button beside it.
        Assert.True(image.CountNear(860, 636, 90, 44, Bright) > 150, $"no countdown in {path}");
        Assert.Equal(0, image.CountNear(960, 636, 100, 44, Bright));
    }

    [DisplayFact]
    public void The_mode_select_dialog_dims_the_lobbys_crafts_panel_beside_it()
    {
        var (image, path) = ScreenShot.Take(MatchShot.Search, 10);
        // The crafts panel's blue header at the bottom left, left of the dialog's window: dimmed, not at full light.
        static bool Header(Color c) => c.b > 0.6f && c.r < 0.4f;
        static bool DimHeader(Color c) => c.b is > 0.25f and < 0.5f && c.b > c.g + 0.08f && c.g > c.r;
        Assert.Equal(0, image.CountNear(30, 528, 180, 22, Header));
        Assert.True(image.CountNear(30, 528, 180, 22, DimHeader) > 2000, $"no dimmed crafts header in {path}");
    }

    [DisplayFact]
    public void The_room_shows_five_members_with_ready_badges_and_the_battle_countdown_digit()
    {
        var (image, path) = ScreenShot.Take(MatchShot.Room, 3);
        for (int i = 0; i < 5; i++)
            Assert.True(image.CountNear(118 + 226 * i, 424, 140, 30, ReadyGreen) > 2000, $"slot {i} has no ready badge in {path}");
        Assert.True(image.CountNear(580, 40, 110, 110, Accent) > 300, $"no battle countdown digit in {path}");
        Assert.Equal(0, image.CountNear(580, 480, 110, 60, Accent));
    }

    [DisplayFact]
    public void A_round_given_up_plays_its_result_popups_and_comes_back_to_the_lobby()
    {
        var (image, path, output) = ScreenShot.TakeLong(MatchShot.Back, 5);
        Assert.Contains("chain: result, record, reward, rankNormal, observe", output);
        // The lobby again: its battle button at the bottom right.
        Assert.True(image.CountNear(1010, 620, 250, 80, BattleOrange) > 10000, $"no lobby in {path}");
    }

    [DisplayFact]
    public void The_custom_room_shows_its_newest_log_lines_whole_inside_the_log_view()
    {
        var (image, path) = ScreenShot.Take(MatchShot.Custom, 3);
        static bool Line(Color c) => c.r > 0.4f && c.b > 0.45f && Math.Abs(c.r - c.g) < 0.12f;
        // Five lines: the oldest of the seven are gone at the top, and no line is cut in the view's top margin.
        for (int i = 0; i < 5; i++)
            Assert.True(image.CountNear(348, 463 + 19 * i, 200, 17, Line) > 40, $"no log line {i} in {path}");
        Assert.Equal(0, image.CountNear(342, 456, 900, 6, static c => c.r > 0.25f));  // the view's own colour there, not a sliver of a line
        // The start button unlocked for the master once all are ready.
        Assert.True(image.CountNear(800, 640, 190, 50, ReadyGreen) > 5000, $"no start button in {path}");
    }
}
