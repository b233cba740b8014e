/*
 * Draws the game's shared screens in a real window, takes a screenshot and judges it by sampling
 * pixels. Each test loads the built-in texts, opens a host, builds its screens, runs 20 frames and
 * then reads the saved picture back. The screens and the localization tables are static state, so
 * a test removes the screens while its window is still open and clears the tables at the end.
 * Positions assume a 1280 x 720 picture, so a layout change means moving the sampled points too.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Raylib;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;

namespace Kestrune.RenderTests.UI;

/// <summary>
/// Tests of one xUnit collection don't run in parallel, which keeps the windows and static screens
/// of the classes in it from overlapping in one process.
/// </summary>
[Collection(InProcess.Name)]
public sealed class SharedScreensRenderTests
{
    /// <summary>The shared screens are singletons: remove them before the window goes, so the next test makes its own.</summary>
    static void DestroySharedScreens()
    {
        if (UIMessagePopup.ExistInstance()) Engine.Object.DestroyImmediate(UIMessagePopup.I.transform.root.gameObject);
        if (UIInstantMsgPopup.ExistInstance()) Engine.Object.DestroyImmediate(UIInstantMsgPopup.I.transform.root.gameObject);
        if (ScreenBlocker.ExistInstance()) Engine.Object.DestroyImmediate(ScreenBlocker.I!.gameObject);
        if (UILoadingPopup.ExistInstance()) Engine.Object.DestroyImmediate(UILoadingPopup.I!.gameObject);
    }

    static GameUserInfo User(int id, string name, CHARACTER_CLASS cls, sbyte level) =>
        new() { Player_id = id, Name = name, Class_type = cls, Level = level };

    [DisplayFact]
    public void The_message_box_the_toast_and_the_battle_loading_screen_draw_legibly()
    {
        // The Guid gives each run its own file, so an older screenshot can't be mistaken for this
        // one.
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-ui-{Guid.NewGuid():N}.png");
        var keep = Environment.GetEnvironmentVariable("KESTRUNE_UI_SHOT");
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn());
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "UI render test" });
            SharedScreens.EnsureAll();
            // Id 2 is the second user in the list below, yet the checks expect that player in slot
            // 0, so this also exercises the reordering.
            UILoadingBattlePopup.MatchLocalPlayerId = () => 2;
            ScreenBlocker.I!.StartBattleBlock(new TGameWillBeStartSoonInfo
            {
                Map_type = 0,
                Game_user_list = [User(1, "Ranger", CHARACTER_CLASS.PYRO_MANIAC, 7), User(2, "바람의검객", CHARACTER_CLASS.SILENT_HUNTER, 12), User(3, "Nova", CHARACTER_CLASS.BOMBER_QUEEN, 3)],
            });
            UIMessagePopup.ShowMessage("The battle server is ready. Press OK to continue.", () => { });
            UIMessagePopup.ShowMessage("Second message", () => { });
            UIMessagePopup.ShowMessage("Third message", null);
            UIInstantMsgPopup.I.ShowMessage("Craft equipped: 화염 폭탄", 30f);
            // Three messages were sent and one is on show, so two wait: 3 - 1 = 2.
            Assert.Equal(2, UIMessagePopup.I.QueuedCount);

            host.Run(maxFrames: 20, screenshotPath: path);
            DestroySharedScreens();
            // Copied before the image checks, so the picture is kept even when one of them fails.
            if (!string.IsNullOrEmpty(keep)) File.Copy(path, keep, overwrite: true);

            var image = new Picture(File.ReadAllBytes(path));
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(image.DistinctColours(step: 5) > 20, "the screenshot is (nearly) one colour");
            // The message window sits in the middle, over the dimmed loading screen.
            var window = image.AtScreen(640, 250);
            // AtScreen counts y from the bottom, so 250 is about row 470 from the top, between the
            // text (rows 410 to 450) and the button (row 500). The colour must be dark and bluish.
            Assert.True(window.b > window.r && window.b < 0.3f, $"no message window: {window}");
            // Image rows from the top from here on. The message text, light on dark, and the blue OK button.
            static bool Light(Color c) => c.r > 0.75f && c.g > 0.75f && c.b > 0.75f;
            // The box holds 480 x 40 = 19,200 pixels, and more than 300 light ones pass. The test
            // proves that text was drawn, not which words.
            Assert.True(image.CountNear(400, 410, 480, 40, Light) > 300, "no message text");
            Assert.True(Picture.SameHue(image.At(600, 500), new Color(0.25f, 0.45f, 0.75f)), $"no OK button: {image.At(600, 500)}");
            // The toast's text near the bottom.
            Assert.True(image.CountNear(260, 570, 760, 40, Light) > 300, "no toast text");
            // The three players' names and levels, the local (Korean) one in the first slot.
            static bool Lit(Color c) => c.r > 0.45f && c.g > 0.45f && c.b > 0.45f;
            // Lit starts at 0.45 where Light needs 0.75, so dimmer text still counts. The slot
            // boxes start 230 to 240 pixels apart.
            Assert.True(image.CountNear(90, 268, 160, 34, Lit) > 100, "no name in slot 0");
            Assert.True(image.CountNear(320, 268, 160, 34, Lit) > 100, "no name in slot 1");
            Assert.True(image.CountNear(560, 268, 160, 34, Lit) > 100, "no name in slot 2");
            // Only three users were given, so not one lit pixel may appear here. The box is taller
            // than the name strips, to catch anything else drawn in the slot.
            Assert.True(image.CountNear(790, 140, 170, 160, Lit) == 0, "slot 3 is not empty");
        }
        finally
        {
            // Runs after a failed check as well, so the next test doesn't inherit these texts.
            LocalizationManager.Clear();
            File.Delete(path);
        }
    }

    [DisplayFact]
    public void A_question_over_the_tips_loading_screen_shows_both_buttons_and_the_log_view_its_lines()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-ui-{Guid.NewGuid():N}.png");
        // A separate variable from the other test's, so one run can keep both pictures.
        var keep = Environment.GetEnvironmentVariable("KESTRUNE_UI_SHOT2");
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn());
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "UI render test" });
            // The persistent blocker is gone for good once an earlier window in this process has quit: use the screens directly.
            var under = new Kestrune.Engine.UI.Builder.CanvasNode("TipsCanvas") { SortOrder = SharedScreens.BlockerOrder }.Build();
            var tips = Engine.Object.Instantiate(SharedScreens.BuildTipsLoading(under.transform, []), under.transform);
            tips.GetComponent<UILoadingTipsPopup>()!.Show();
            SharedScreens.BuildMessagePopup();
            UIMessagePopup.ShowMessageYesNo("IsQuitGame", "Msg", () => { }, () => { });
            var log = new Kestrune.Engine.UI.Builder.CanvasNode("LogCanvas") { SortOrder = 300 }.With(
                new Kestrune.Engine.UI.Builder.Label("Log") { Anchor = Kestrune.Engine.UI.Builder.Anchor.TopLeft, Position = new(10, -10), Size = new(700, 200), FontSize = 20, Alignment = Kestrune.Engine.Rendering.TextAnchor.UpperLeft })
                .Build();
            var view = Kestrune.Engine.UI.Builder.UIFind.FindObject(log, "Log")!.AddComponent<UILogView>();
            view.txtLog = view.GetComponent<Kestrune.Engine.UI.Text>();
            var model = new GameObject("LogModel");
            // The object is inactive while the component is added, so logView is set before the
            // model is activated and starts to work with it.
            model.SetActive(false);
            model.AddComponent<UILogViewModel>().logView = view;
            model.SetActive(true);
            int failures = 0;
            // An exception that is only logged would not fail the test by itself, so they are
            // counted here and checked at the end.
            Application.logMessageReceived += (_, _, t) => { if (t == LogType.Exception) failures++; };
            // Logged only after the model is active, so that it is there to receive both lines.
            Debug.Log("first line");
            Debug.LogWarning("a warning with 한글");

            host.Run(maxFrames: 20, screenshotPath: path);
            DestroySharedScreens();
            if (!string.IsNullOrEmpty(keep)) File.Copy(path, keep, overwrite: true);

            var image = new Picture(File.ReadAllBytes(path));
            // Two buttons side by side in the window: grey cancel on the left, blue OK on the right.
            Assert.True(Picture.SameHue(image.At(540, 500), new Color(0.45f, 0.45f, 0.5f)), $"no cancel button: {image.At(540, 500)}");
            // The buttons are sampled 100 pixels either side of the window's middle: 640 - 100 =
            // 540 and 640 + 100 = 740.
            Assert.True(Picture.SameHue(image.At(740, 500), new Color(0.25f, 0.45f, 0.75f)), $"no OK button: {image.At(740, 500)}");
            // The log lines at the top left.
            Assert.True(image.CountNear(10, 10, 300, 50, c => c.r > 0.7f && c.g > 0.7f && c.b > 0.7f) > 60, "no log lines");
            Assert.Equal(0, failures);
        }
        finally
        {
            LocalizationManager.Clear();
            File.Delete(path);
        }
    }
}
