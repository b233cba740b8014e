namespace Kestrune.RenderTests.Screens;

/// <summary>
/// Every screen and popup, in English and Korean, as a player sees it: each label's text fits its rectangle
/// (measured with the window's font) and no two sibling widgets overlap unless the layout means it
/// (<see cref="LayoutAudit"/>). The round's scenario checks its HUD and every popup of the end chain as each opens.
/// </summary>
public class LayoutFitTests
{
    // The frames of the pictures other tests look at, so both share one run.
    static readonly (string Scenario, int Frames)[] Screens =
    [
        (ScreenShotProgram.LauncherConfirm, 150), (ScreenShotProgram.LauncherDownload, 390), (ScreenShotProgram.Title, 30),
        (ScreenShotProgram.TitleVersion, 40), (ScreenShotProgram.Lobby, 60), (ScreenShotProgram.CraftWindow, 60), (ScreenShotProgram.Store, 10),
        (HomeShot.SettingsControls, 10), (HomeShot.SettingsSound, 10), (HomeShot.Mail, 10), (HomeShot.Profile, 10), (HomeShot.ProfileName, 10),
        (HomeShot.Account, 10), (HomeShot.Gift, 10), (MatchShot.Search, 10), (MatchShot.Room, 3), (MatchShot.Custom, 3),
        (RoundEndShot.Scenario, 5), (Hud.TouchHudShot.Scenario, 90), (Hud.HudNoticeShot.Scenario, 80),
        (Hud.BattleScreensShot.Final, 30), (Hud.BattleScreensShot.Regen, 30),
    ];

    public static TheoryData<string, int> Shots()
    {
        var data = new TheoryData<string, int>();
        foreach (var (scenario, frames) in Screens)
        {
            data.Add(scenario, frames);
            data.Add(scenario + "@ko", frames);
        }
        return data;
    }

    [DisplayTheory]
    [MemberData(nameof(Shots))]
    public void Every_label_fits_and_no_widgets_overlap_by_mistake(string scenario, int frames)
    {
        var (_, path, output) = ScreenShot.TakeLong(scenario, frames);
        var lines = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith(LayoutAudit.Prefix, StringComparison.Ordinal)).ToList();
        Assert.Contains(LayoutAudit.Prefix + "done", lines);  // the audit ran on the picture's frame
        var faults = lines.Where(l => l != LayoutAudit.Prefix + "done").ToList();
        Assert.True(faults.Count == 0, $"{scenario} ({path}):\n" + string.Join("\n", faults));
    }
}
