using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Framework.App;
using Kestrune.Framework.Tables;
using Kestrune.Session;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Session;

public sealed class GameWiringTests : IDisposable
{
    readonly SessionFixture session = new();

    public void Dispose()
    {
        PauseResumeSeams.Reset();
        ItemSettingsManager.Translate = static _ => null;
        LeagueSettingsManager.Translate = static _ => null;
        LocalizationManager.Clear();
        session.Dispose();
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
    }

    [Fact]
    public async Task Diagnostics_start_once_with_what_the_settings_switch_on_and_the_account_names_the_reports()
    {
        GameWiring.Install();
        Assert.Equal(new Action<string>(AutoInitialize.SetUserId), SessionPlatform.ReportUserId);
        Assert.Equal(new Action<string>(AutoInitialize.SetUserName), SessionPlatform.ReportUserName);

        await using var service = await Diagnostics.RecordingEndpoint.StartAsync();
        using var storage = Diagnostics.S3Peer.Start();
        string url = service.BaseUrl;
        var warnings = new List<string>();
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
            SessionPlatform.ReportUserId("guest-7");

            Debug.LogError("seen by both");
            var uploader = Object.FindObjectOfType<ReplayUploader>();
            Assert.NotNull(uploader);
            var until = DateTime.UtcNow.AddSeconds(30);
            while ((service.Requests.Count < 2 || uploader.reqs is not null) && DateTime.UtcNow < until) session.Framework.Step(0.1);
            Assert.Equal(2, service.Requests.Count);
            Assert.Contains(service.Requests, r => r.Path == "/api/3/envelope/" && r.Body.Contains("\"id\":\"guest-7\"", StringComparison.Ordinal));
            Assert.Contains(service.Requests, r => r.Path.StartsWith("/services/", StringComparison.Ordinal) && r.Payload!.Contains("seen by both", StringComparison.Ordinal));
            Assert.Null(uploader.reqs);
            Assert.Single(Object.FindObjectsOfType<SlackWebHookSender>());
        }
        finally
        {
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
            GameWiring.StartDiagnostics(new DiagnosticSettings { ForwardErrorsToChat = true, StorageTestUpload = true });
            Debug.LogError("nobody hears this");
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
