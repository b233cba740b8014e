/*
 * Builds the HUD scene headless to learn where things stand, then has the same scenario drawn and
 * looks at those places in the picture. The places are copied out as plain values before the host
 * is disposed. The comparison holds only while both runs lay the screen out at the same size.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Hud;
using Kestrune.RenderTests.Screens;

namespace Kestrune.RenderTests.Hud;

[Collection(InProcess.Name)]
public class HudNoticeScreenshotTests
{
    [DisplayFact]
    public void A_Korean_top_notice_the_map_picture_and_an_enemy_icon_at_its_projected_point()
    {
        Rect notice;
        Vector2 enemyAt, sampleAt;
        Color sampleColour;
        string text;
        using (var host = new HeadlessHost())
        {
            var (notices, map, enemy) = HudNoticeShot.Build();
            // The notice is asked for only on the driver's third frame and may take longer to
            // play, so the host runs until the lane has it.
            Assert.True(host.RunUntil(() => notices.Lanes.Playing(Kestrune.Framework.Tables.NotiType.Top_Normal) is not null, maxFrames: 3000), "the notice plays");
            host.StepFrames(60);
            var view = (UICommonNotiItem)notices.Lanes.Playing(Kestrune.Framework.Tables.NotiType.Top_Normal)!;
            text = view.noticeMessage;
            var corners = new Vector3[4];
            view.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            notice = Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
            var icon = enemy.Graphic!.rectTransform;
            enemyAt = new Vector2(icon.transform.position.X, icon.transform.position.Y);
            // A point of the map picture away from the icons, and the picture's colour there by the rig's corners.
            var rig = map.tbMiniMap!;
            rig.MMUIRoot!.GetWorldCorners(corners);
            var f = new Vector2(0.2f, 0.75f);
            // The sample point lies 20% across the map and 75% of the way up.
            sampleAt = new Vector2(corners[0].X + (corners[2].X - corners[0].X) * f.X, corners[0].Y + (corners[2].Y - corners[0].Y) * f.Y);
            var uv = rig.Picture!.uv;
            // Blends the four uv corners as the map quad does: along the edges 0-3 and 1-2 by 0.2,
            // then between them by 0.75. This holds for a turned map too; an unturned full picture
            // gives (0.2, 0.75).
            var at = Vector2.Lerp(Vector2.Lerp(uv[0], uv[3], f.X), Vector2.Lerp(uv[1], uv[2], f.X), f.Y);
            var png = new Picture(HudNoticeShot.PictureBytes()!);
            // v grows upwards and picture rows downwards, hence 1 - v: v 0.75 in a picture 400
            // high reads row 100.
            sampleColour = png.At((int)(at.X * png.Width), (int)((1 - at.Y) * png.Height));
            // Build left the language at Korean, and that setting is shared by the whole process.
            LocalizationManager.SetLanguage("en");
        }
        Assert.Equal("철수 대 영희: 일대일!", text);
        var (picture, path) = ScreenShot.Take(HudNoticeShot.Scenario, 80);

        int letters = picture.CountNear((int)notice.x, picture.Height - (int)notice.yMax, (int)notice.width, (int)notice.height, c => c.r > 0.8f && c.g > 0.8f && c.b > 0.8f);
        Assert.True(letters > 150, $"the top notice shows {letters} letter pixels ({path})");

        var seen = picture.AtScreen(sampleAt.X, sampleAt.Y);
        Assert.True(Close(seen, sampleColour, 0.08f), $"the map picture at ({sampleAt.X:F0}, {sampleAt.Y:F0}) is {seen}, its picture {sampleColour} ({path})");

        var enemyColour = NoticeTemplates.ClassColors[1];
        // An 8 by 8 box centred on the icon; more than 10 of its 64 pixels must match.
        int near = picture.CountNear((int)enemyAt.X - 4, picture.Height - (int)enemyAt.Y - 4, 8, 8, c => Close(c, enemyColour, 0.12f));
        Assert.True(near > 10, $"no enemy icon at ({enemyAt.X:F0}, {enemyAt.Y:F0}): {near} pixels of its colour ({path})");
    }

    /// <summary>
    /// Each channel must differ by less than d; alpha is not compared.
    /// </summary>
    static bool Close(Color a, Color b, float d) => MathF.Abs(a.r - b.r) < d && MathF.Abs(a.g - b.g) < d && MathF.Abs(a.b - b.b) < d;
}
