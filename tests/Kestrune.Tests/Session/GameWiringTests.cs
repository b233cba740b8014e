using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Framework.App;
using Kestrune.Framework.Content;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

public sealed class GameWiringTests : IDisposable
{
    readonly SessionFixture session = new();

    public GameWiringTests()
    {
        TPersistentSingleton<UILoadingPopup>.ResetForTests();
        QualityLevels.Restore(2);
        QualitySettings.Reset();
    }

    public void Dispose()
    {
        PauseResumeSeams.Reset();
        ItemSettingsManager.Translate = static _ => null;
        LeagueSettingsManager.Translate = static _ => null;
        ResourceSeam.LoadTemplate = static _ => null;
        LocalizationManager.Clear();
        QualityLevels.Restore(2);
        QualitySettings.Reset();
        ContentSeams.Reset();
        if (NetBattleRoom.ExistInstance()) Engine.Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        session.Dispose();
        TPersistentSingleton<UILoadingPopup>.ResetForTests();
    }

    [Fact]
    public void Pause_and_resume_reach_the_gate_and_the_account_and_every_subsystem_translates_alike()
    {
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn());
        GameWiring.Install();

        Assert.NotNull(PauseResumeSeams.CheckGate);
        Assert.Null(PauseResumeSeams.FreeGiftRemaining());  // no gift time known yet

        AccountManager.I.SetRemainSecondOfFreeGift(90);
        Assert.Equal(TimeSpan.FromSeconds(90), PauseResumeSeams.FreeGiftRemaining());

        const string term = "Msg/IsQuitGame";
        string? text = LocalizationManager.GetTermTranslation(term);
        Assert.NotNull(text);
        Assert.Equal(text, PauseResumeSeams.Translate(term));
        Assert.Equal(text, SessionPlatform.Translate(term));
        Assert.Equal(text, ItemSettingsManager.Translate(term));
        Assert.Equal(text, LeagueSettingsManager.Translate(term));
        Assert.False(string.IsNullOrEmpty(SessionPlatform.LanguageCode()));
        Assert.Equal(BattleSessionReturn.GotoLauncher, PauseResumeSeams.BattleGotoLauncher);

        ContentSeams.RaiseLocalPlay();  // a map opened directly
        Assert.True(NetBattleRoom.InLocalPlay);
    }

    [Fact]
    public void Built_in_templates_come_from_the_engine_resources_so_pools_fill_and_the_spinner_is_the_real_one()
    {
        GameWiring.Install();

        var template = ResourceSeam.LoadTemplate(SharedScreens.LoadingPopupTemplate);
        Assert.NotNull(template);
        Assert.Same(Resources.Load<GameObject>(SharedScreens.LoadingPopupTemplate), template);
        var pool = new ResourceCache(SharedScreens.LoadingPopupTemplate, 2, null);
        Assert.Equal(2, pool.FreeCount);

        UILoadingPopup.Show();

        Assert.True(UILoadingPopup.IsShown);
        var popup = UILoadingPopup.I!;
        Assert.NotSame(template, popup.gameObject);
        Assert.Same(popup.transform, popup.spinner!.parent!.parent);  // the template's spinner, under its own canvas, copied
    }

    [Fact]
    public void A_quality_choice_reaches_the_window_settings_and_is_kept_for_the_next_start()
    {
        GameWiring.Install();
        Assert.Equal((4, 1f, 0), (QualitySettings.antiAliasing, QualitySettings.fogDistanceScale, QualitySettings.maxFrameRate));

        QualityLevels.SetQualityLevel(0, true);

        Assert.Equal((0, 0.6f, 30), (QualitySettings.antiAliasing, QualitySettings.fogDistanceScale, QualitySettings.maxFrameRate));
        Assert.Equal(0, session.Preferences.GetInt(QualityLevels.PrefKey, -1));

        // The next start: the stored level applies before anything is drawn.
        QualityLevels.Restore(2);
        QualitySettings.Reset();
        GameWiring.Install();
        Assert.Equal(0, QualityLevels.current);
        Assert.Equal(30, QualitySettings.maxFrameRate);
    }
}
