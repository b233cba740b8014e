/*
 * Checks that GameWiring.Install connects the static hooks of the session, battle and framework
 * code to working services, and that GameWiring.StartDiagnostics starts only what its settings
 * allow. Each test calls one or both and then reads the hooks or drives frames through the session
 * fixture. The hooks, the quality level and the popup singleton are static and outlive a test, so
 * the constructor sets a known start and Dispose puts neutral hooks back. The diagnostics tests
 * also reset their own start-up state in a finally block.
 */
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
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Session;

public sealed class GameWiringTests : IDisposable
{
    readonly SessionFixture session = new();

    /// <summary>
    /// Quality goes back to level 2 before each test, because Install applies a stored level and
    /// the first quality assertions expect level 2's values.
    /// </summary>
    public GameWiringTests()
    {
        TPersistentSingleton<UILoadingPopup>.ResetForTests();
        QualityLevels.Restore(2);
        QualitySettings.Reset();
    }

    /// <summary>
    /// Install leaves delegates in static fields, so a hook added to the wiring needs its reset
    /// here too, or later tests would see it. The session fixture goes after the hooks and the
    /// battle room.
    /// </summary>
    public void Dispose()
    {
        PauseResumeSeams.Reset();
        ItemSettingsManager.Translate = static _ => null;
        LeagueSettingsManager.Translate = static _ => null;
        BattleMapInfo.Translate = static _ => null;
        ResourceSeam.LoadTemplate = static _ => null;
        LocalizationManager.Clear();
        QualityLevels.Restore(2);
        QualitySettings.Reset();
        ContentSeams.Reset();
        Kestrune.Characters.LocalPlayer.KillCamera = static () => null;
        if (NetBattleRoom.ExistInstance()) Engine.Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        session.Dispose();
        TPersistentSingleton<UILoadingPopup>.ResetForTests();
    }

    [Fact]
    public void After_start_up_a_stored_sensitivity_no_slider_can_give_reads_as_the_default()
    {
        string folder = Directory.CreateTempSubdirectory("kestrune-wiring-prefs-").FullName;
        try
        {
            string file = Path.Combine(folder, "preferences.json");
            // 3e38 still fits in a float (the limit is about 3.4e38), so the value parses as a
            // finite number and has to be turned down by its range.
            File.WriteAllText(file, "{\"version\":1,\"float\":{\"kr.option.aimSensitive\":3e38}}");
            // The store is swapped before Install, so both the wiring and the read after it see
            // the prepared file.
            Kestrune.Engine.Storage.Preferences.Store = new Kestrune.Engine.Storage.PreferenceStore(file);

            GameWiring.Install();

            Assert.Equal(0.5f, Kestrune.Framework.Prefs.DevicePrefs.GetFloat(Kestrune.Framework.Prefs.DevicePrefs.AimSensitive));
            // Exactly one log line names the key: the bad value is reported, and not repeated.
            Assert.Equal(1, session.Framework.CountLines("'kr.option.aimSensitive' holds"));
        }
        finally
        {
            // The store is static, so it is reset even when an assertion fails, and before its
            // folder is deleted.
            Kestrune.Engine.Storage.Preferences.Reset();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Pause_and_resume_reach_the_gate_and_the_account_and_every_subsystem_translates_alike()
    {
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn());
        GameWiring.Install();

        Assert.NotNull(PauseResumeSeams.CheckGate);
        Assert.Null(PauseResumeSeams.FreeGiftRemaining());  // no gift time known yet

        // The hook reads the account when it is called: the same delegate gave null before this
        // line and gives 90 seconds after it, with no second Install.
        AccountManager.I.SetRemainSecondOfFreeGift(90);
        Assert.Equal(TimeSpan.FromSeconds(90), PauseResumeSeams.FreeGiftRemaining());

        const string term = "Msg/IsQuitGame";
        string? text = LocalizationManager.GetTermTranslation(term);
        // Without this check the comparisons below could agree on null, which is what the neutral
        // Translate hooks return.
        Assert.NotNull(text);
        Assert.Equal(text, PauseResumeSeams.Translate(term));
        Assert.Equal(text, SessionPlatform.Translate(term));
        Assert.Equal(text, ItemSettingsManager.Translate(term));
        Assert.Equal(text, LeagueSettingsManager.Translate(term));
        Assert.Equal(text, BattleMapInfo.Translate(term));
        Assert.IsType<BattleMapTable>(SessionPlatform.Maps);  // the content's map table, not the fallback
        Assert.Equal("Map", Engine.Physics.LayerMask.LayerToName(BattleLayers.Map));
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
        // The same object comes from both routes, so the seam hands out the loaded resource itself
        // and not a copy.
        Assert.Same(Resources.Load<GameObject>(SharedScreens.LoadingPopupTemplate), template);
        var pool = new ResourceCache(SharedScreens.LoadingPopupTemplate, 2, null);
        // Both requested copies are there at once, which needs the template to be found by its
        // name.
        Assert.Equal(2, pool.FreeCount);

        UILoadingPopup.Show();

        Assert.True(UILoadingPopup.IsShown);
        var popup = UILoadingPopup.I!;
        Assert.NotSame(template, popup.gameObject);
        Assert.Same(popup.transform, popup.spinner!.parent!.parent);  // the template's spinner, under its own canvas, copied
    }

    [Fact]
    public void A_quality_level_reaches_the_window_settings_and_is_kept_with_whether_the_player_chose_it()
    {
        GameWiring.Install();
        // Level 2 in order: 4 samples, full render scale, full fog distance, and 0 for the frame
        // rate.
        Assert.Equal((4, 1f, 1f, 0), (QualitySettings.antiAliasing, QualitySettings.renderScale, QualitySettings.fogDistanceScale, QualitySettings.maxFrameRate));

        // A step of the frame rate's is kept as the level in use, not as a choice.
        Assert.True(QualityLevels.StepTo(1));
        Assert.Equal((0, 0.75f), (QualitySettings.antiAliasing, QualitySettings.renderScale));
        // The default of −1 tells a missing key from a stored 0, so the second 0 proves that "not
        // chosen" was written.
        Assert.Equal((1, 0), (session.Preferences.GetInt(QualityLevels.PrefKey, -1), session.Preferences.GetInt(QualityLevels.ChosenPrefKey, -1)));

        // The second argument marks the level as the player's choice, which is what makes the
        // StepTo(2) below return false.
        QualityLevels.SetQualityLevel(0, true);

        Assert.Equal((0, 0.5f, 0.6f, 30), (QualitySettings.antiAliasing, QualitySettings.renderScale, QualitySettings.fogDistanceScale, QualitySettings.maxFrameRate));
        Assert.Equal((0, 1), (session.Preferences.GetInt(QualityLevels.PrefKey, -1), session.Preferences.GetInt(QualityLevels.ChosenPrefKey, -1)));
        Assert.False(QualityLevels.StepTo(2));

        // The next start: the stored level and the choice apply before anything is drawn.
        QualityLevels.Restore(2);
        // With Restore and Reset the values in memory are back at level 2, so the 0 and the 30
        // asserted after Install can only come from the stored preferences.
        QualitySettings.Reset();
        GameWiring.Install();
        Assert.Equal((0, true), (QualityLevels.current, QualityLevels.chosenByPlayer));
        Assert.Equal(30, QualitySettings.maxFrameRate);
        Assert.False(QualityLevels.Multisampled(QualityLevels.current));

        // Giving the choice back stores 0 under the chosen key and lets StepTo change the level
        // again.
        QualityLevels.ChooseAutomatic();
        Assert.Equal(0, session.Preferences.GetInt(QualityLevels.ChosenPrefKey, -1));
        Assert.True(QualityLevels.StepTo(1));
    }

    [Fact]
    public async Task Diagnostics_start_once_with_what_the_settings_switch_on_and_the_account_names_the_reports()
    {
        GameWiring.Install();
        // Delegates compare by target and method, so a newly made Action equals the installed one
        // when both point to the same static method.
        Assert.Equal(new Action<string>(AutoInitialize.SetUserId), SessionPlatform.ReportUserId);
        Assert.Equal(new Action<string>(AutoInitialize.SetUserName), SessionPlatform.ReportUserName);

        await using var service = await Diagnostics.RecordingEndpoint.StartAsync();
        using var storage = Diagnostics.S3Peer.Start();
        string url = service.BaseUrl;
        var warnings = new List<string>();
        // Reports and chat messages go to the recording endpoint, while the test upload goes to a
        // separate storage peer and so does not count among service.Requests. The "/3" that ends
        // the report address returns in the path "/api/3/envelope/" asserted below.
        var settings = DiagnosticSettings.Load(null, static _ => null, new Dictionary<string, string>
        {
            ["ErrorReportDsn"] = url.Replace("http://", "http://0123456789abcdef0123456789abcdef@", StringComparison.Ordinal) + "/3",
            ["ProgrammersWebhook"] = url + "/services/T00000000/B11111111/programmers",
            ["ForwardErrorsToChat"] = "true",
            ["StorageAccessKey"] = Diagnostics.S3Peer.AccessKey,
            ["StorageSecretKey"] = Diagnostics.S3Peer.SecretKey,
            ["StorageRegion"] = Diagnostics.S3Peer.Region,
            ["StorageBucket"] = Diagnostics.S3Peer.Bucket,
            ["StorageServiceUrl"] = storage.ServiceUrl,
            ["StorageTestUpload"] = "1",
        }, warnings);
        Assert.Empty(warnings);
        try
        {
            session.Framework.Step();
            GameWiring.StartDiagnostics(settings);
            GameWiring.StartDiagnostics(settings);  // once per process
            Assert.True(AutoInitialize.IsRunning);
            // The id is set before the error is logged, so the report of that error carries it.
            SessionPlatform.ReportUserId("guest-7");

            Debug.LogError("seen by both");
            var uploader = Object.FindObjectOfType<ReplayUploader>();
            Assert.NotNull(uploader);
            // The requests travel over real sockets, so frames are stepped until both have arrived
            // and the uploader has dropped its reqs. The 30 seconds are wall-clock time and only
            // keep a failure from hanging the run.
            var until = DateTime.UtcNow.AddSeconds(30);
            while ((service.Requests.Count < 2 || uploader.reqs is not null) && DateTime.UtcNow < until) session.Framework.Step(0.1);
            // One logged error makes two requests, a report and a chat message. A second set of
            // handlers from the repeated start would raise the count.
            Assert.Equal(2, service.Requests.Count);
            Assert.Contains(service.Requests, r => r.Path == "/api/3/envelope/" && r.Body.Contains("\"id\":\"guest-7\"", StringComparison.Ordinal));
            Assert.Contains(service.Requests, r => r.Path.StartsWith("/services/", StringComparison.Ordinal) && r.Payload!.Contains("seen by both", StringComparison.Ordinal));
            Assert.Null(uploader.reqs);
            Assert.Single(Object.FindObjectsOfType<SlackWebHookSender>());
        }
        finally
        {
            // Diagnostics start once per process, so without this reset a later test could not
            // start them with its own settings.
            DiagnosticsStartup.ResetForTests();
        }
    }

    [Fact]
    public async Task Diagnostics_left_unset_make_nothing()
    {
        await using var service = await Diagnostics.RecordingEndpoint.StartAsync();
        try
        {
            session.Framework.Step();
            // Both switches are on but no address or key is given, and a switch alone must start
            // nothing.
            GameWiring.StartDiagnostics(new DiagnosticSettings { ForwardErrorsToChat = true, StorageTestUpload = true });
            Debug.LogError("nobody hears this");
            // A frame after the error gives any sender or uploader its chance to act before the
            // absence is asserted.
            session.Framework.Step(1);
            Assert.False(AutoInitialize.IsRunning);
            Assert.False(SlackWebHookSender.ExistInstance());
            Assert.Null(Object.FindObjectOfType<ReplayUploader>());
            Assert.Empty(service.Requests);
        }
        finally
        {
            DiagnosticsStartup.ResetForTests();
        }
    }
}
