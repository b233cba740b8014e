/*
 * Checks each battle screen in two runs: a headless one gives the rectangles, texts and flags of
 * its widgets, then a screenshot of the same screen is searched for coloured pixels inside those
 * rectangles. The headless host is disposed before the picture is taken, so only copied values
 * pass from one run to the other. The rectangles serve as picture pixels without scaling, so both
 * runs must lay the screen out at the same size.
 */
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.UI;
using Kestrune.Hud;
using Kestrune.RenderTests.Screens;

namespace Kestrune.RenderTests.Hud;

[Collection(InProcess.Name)]
public class BattleScreensScreenshotTests
{
    static Rect Screen(Component c)
    {
        // The corners run from bottom left through top left and top right, so 0 and 2 span the
        // rectangle, with y growing upwards.
        var corners = new System.Numerics.Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>
    /// Flips y, as picture rows count from the top: in a picture 720 high, a rectangle from y 600
    /// to 640 starts at row 80 and covers 40 rows.
    /// </summary>
    static int Count(Picture picture, Rect r, Func<Color, bool> test) =>
        picture.CountNear((int)r.x, picture.Height - (int)r.yMax, (int)r.width, (int)r.height, test);

    // The local row's yellow, also where a thin letter blends it with the dark row.
    static bool Yellowish(Color c) => c.r > 0.5f && c.g > 0.45f && c.b < 0.3f && c.r - c.b > 0.35f;

    /// <summary>
    /// Blue above 0.6 keeps this apart from Yellowish, which needs blue below 0.3.
    /// </summary>
    static bool Light(Color c) => c.r > 0.6f && c.g > 0.6f && c.b > 0.6f;

    static bool Near(Color a, Color b, float d) => MathF.Abs(a.r - b.r) < d && MathF.Abs(a.g - b.g) < d && MathF.Abs(a.b - b.b) < d;

    [DisplayFact]
    public void The_final_result_shows_four_rows_the_local_one_in_yellow_a_Korean_name_and_the_cut_line()
    {
        Rect[] names;
        Rect cut;
        string[] texts;
        using (var host = new HeadlessHost())
        {
            var final = (PopupFinalResult)BattleScreensShot.Build(BattleScreensShot.Final);
            host.StepFrames(3);
            names = final.lstPnlUserInfo.Take(4).Select(r => Screen(r.id!)).ToArray();
            texts = final.lstPnlUserInfo.Take(4).Select(r => r.id!.text).ToArray();
            cut = Screen(final.cutoff!);
        }
        // Fixes which name is in which row, so the pixel counts below, taken by index, test the
        // intended ones.
        Assert.Equal(["Alpha", "Local", "철수", "Bravo"], texts);
        var (picture, path) = ScreenShot.Take(BattleScreensShot.Final, 30);

        int yellowLetters = Count(picture, names[1], Yellowish);
        Assert.True(yellowLetters > 40, $"the local row's name shows {yellowLetters} yellow pixels in {names[1]} ({path})");
        Assert.True(Count(picture, names[0], Yellowish) < 5, $"another row's name is yellow ({path})");
        int hangul = Count(picture, names[2], Light);
        Assert.True(hangul > 40, $"the Korean name shows {hangul} letter pixels ({path})");
        Assert.True(Count(picture, names[3], Light) > 40, $"the fourth row is empty ({path})");
        // Trims 20 from each end and adds 2 above and below, so a line slightly off its rectangle
        // still counts. At a width of 440 the area is 400 wide and needs more than 320 red pixels.
        var line = new Rect(cut.x + 20, cut.y - 2, cut.width - 40, cut.height + 4);
        // With y growing upwards, a line between the rows lies under the second name's lower edge
        // and over the third's upper edge.
        Assert.True(cut.center.Y < names[1].yMin && cut.center.Y > names[2].yMax, $"the cut line stands at {cut}, not between rows 2 and 3");
        Assert.True(Count(picture, line, c => c.r > 0.75f && c.g < 0.4f && c.b < 0.4f) > line.width * 0.8f, $"no cut line at {cut} ({path})");
    }

    [DisplayFact]
    public void The_respawn_popup_shows_a_button_at_the_projected_point_of_each_open_spawn()
    {
        Rect[] buttons;
        bool[] shown;
        using (var host = new HeadlessHost())
        {
            var regen = (PopupRegen)BattleScreensShot.Build(BattleScreensShot.Regen);
            host.StepFrames(10);
            // Closed points are measured too, so the picture can be searched where their buttons
            // would stand.
            buttons = regen.iconRegenPoint.Select(b => Screen(b.transform)).ToArray();
            shown = regen.iconRegenPoint.Select(b => b.activeSelf).ToArray();
            // Each button stands where the minimap camera sees its point, inside the map area.
            var area = Screen(regen.rectRoot!);
            for (int i = 0; i < buttons.Length; i++)
            {
                if (!shown[i]) continue;
                // The viewport point is a fraction of the map area: 0.25 across an area 400 wide
                // starting at x = 100 gives x = 200. The button's centre may be off by one unit.
                var v = MiniMapRig.MiniMapCamera!.WorldToViewportPoint(BattleScreensShot.Spawns[i]);
                Assert.Equal(area.x + v.X * area.width, buttons[i].center.X, 1.0);
                Assert.Equal(area.y + v.Y * area.height, buttons[i].center.Y, 1.0);
            }
        }
        Assert.Equal(BattleScreensShot.Open, shown);
        var (picture, path) = ScreenShot.Take(BattleScreensShot.Regen, 30);

        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            // Leaves out a 6 pixel rim, so the button's edge does not count against the 80 percent
            // that must be green.
            var inner = new Rect(b.x + 6, b.y + 6, b.width - 12, b.height - 12);
            int green = Count(picture, inner, c => Near(c, PopupTemplates.SpawnColor, 0.12f));
            if (BattleScreensShot.Open[i]) Assert.True(green > inner.width * inner.height * 0.8f, $"no spawn button {i} at {b} ({path})");
            else Assert.True(green < 5, $"the closed spawn point {i} has a button ({path})");
        }
    }
}
