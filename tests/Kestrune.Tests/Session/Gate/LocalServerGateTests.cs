/*
 * Runs TamberoGate against the local server, so client and server are checked for the same
 * understanding of each gate mode. InitializeAsync starts the server and points the static gate
 * and notice addresses at it. A test sets server.Gate, calls Check, and compares the recorded
 * callbacks; Run drives the engine's frames until the request has ended.
 */
using System.Globalization;
using Kestrune.Engine.Hosting;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Http;
using Kestrune.Session;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Session;

/// <summary>The gate check and the notice list against the local server's HTTP endpoints.</summary>
public sealed class LocalServerGateTests : IAsyncLifetime
{
    readonly SessionFixture fx = new();
    LocalServerHost server = null!;
    readonly List<string> calls = [];
    string? contentUrl;

    public async Task InitializeAsync()
    {
        // The gate and notice addresses are known only once the server runs, so they are assigned
        // after this await.
        server = await LocalServerHost.StartAsync(new LocalServerOptions { Notices = ["https://notice.example/1", "https://notice.example/2"] });
        SessionPlatform.LanguageCode = () => "en";
        SessionPlatform.SetSourceContentBundleURL = (url, _) => contentUrl = url;
        TamberoGate.GateBaseURL = server.GateUrl;
        TamberoGate.NoticeURL = server.NoticeUrl;
    }

    public async Task DisposeAsync()
    {
        // A successful check can write the hash into the shared GameVersion, so it is emptied for
        // later tests.
        GameVersion.I.resHash = string.Empty;
        await server.DisposeAsync();
        fx.Dispose();
    }

    /// <summary>
    /// Frames are stepped with zero engine time, so waiting for the server does not move the clock
    /// that maintenance windows are compared with.
    /// </summary>
    void Run(System.Collections.IEnumerator routine)
    {
        bool done = false;
        RoutineHost.Make().StartCoroutine(Wrap(routine, () => done = true));
        Assert.True(RealTimeFrames.RunUntil(fx.Framework.Host, () => done, TimeSpan.Zero), "the request did not end");
    }

    /// <summary>
    /// Yielding the inner routine runs it to its end first; only then does end() tell Run to stop.
    /// </summary>
    static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action end)
    {
        yield return inner;
        end();
    }

    /// <summary>
    /// Every callback writes its own prefix into one list, so a single comparison shows which was
    /// called, how often and with what.
    /// </summary>
    void Check() => Run(TamberoGate.CheckZEZ(
        e => calls.Add("error:" + e),
        (s, f) => calls.Add("succ:" + s + "|" + f),
        m => calls.Add("maintenance:" + m),
        u => calls.Add("update:" + u)));

    [Fact]
    public void Open_gives_the_lobby_address_and_the_content_address()
    {
        Check();

        // Nothing after the bar means that the first file is null or empty; only Update mode fills
        // it.
        Assert.Equal(["succ:" + server.LobbyAddress + "|"], calls);
        Assert.Equal(server.ContentUrl, contentUrl);
    }

    [Fact]
    public void Update_names_the_first_file()
    {
        server.Gate.Mode = GateMode.Update;
        server.Gate.FirstFile = "manifest";

        Check();

        Assert.Equal(["succ:" + server.LobbyAddress + "|manifest"], calls);
    }

    [Fact]
    public void Forced_update_gives_the_store_address()
    {
        server.Gate.Mode = GateMode.ForceAppUpdate;
        server.Gate.UpdateUrl = "https://store.example/kestrune";

        Check();

        Assert.Equal(["update:https://store.example/kestrune"], calls);
    }

    [Fact]
    public void An_error_gives_its_text()
    {
        server.Gate.Mode = GateMode.Error;
        server.Gate.ErrorMessage = "ServerClosed";

        Check();

        Assert.Equal(["error:ServerClosed"], calls);
        // The hook that would set it was not called, so an error leaves the content address alone.
        Assert.Null(contentUrl);
    }

    /// <summary>
    /// Hours are relative to the engine's now. With −3 and −1 the window ended an hour ago and only
    /// the message is shown; with 1 and 5 it lies ahead and a second line gives its start and end.
    /// </summary>
    [Theory]
    [InlineData(-3, -1, false)]
    [InlineData(1, 5, true)]
    public void Maintenance_past_and_future(int startHours, int endHours, bool windowShown)
    {
        // The client compares with the engine clock, which starts at its own fixed date.
        var now = ManualClock.DefaultStartUtc;
        server.Gate.Mode = GateMode.Maintenance;
        server.Gate.MaintenanceMessage = "Closed for works";
        server.Gate.MaintenanceStartUtc = now.AddHours(startHours);
        server.Gate.MaintenanceEndUtc = now.AddHours(endHours);

        Check();

        string expected = "Closed for works";
        if (windowShown)
        {
            var culture = CultureInfo.CurrentCulture;
            // The expected times go through the machine's own time zone and culture, so the test
            // holds wherever it runs.
            expected += "\n" + TimeZoneInfo.ConvertTimeFromUtc(now.AddHours(startHours), TimeZoneInfo.Local).ToString("t", culture)
                + " ~ " + TimeZoneInfo.ConvertTimeFromUtc(now.AddHours(endHours), TimeZoneInfo.Local).ToString("t", culture);
        }

        Assert.Equal(["maintenance:" + expected], calls);
    }

    [Fact]
    public void The_notice_list_comes_in_order()
    {
        Run(TamberoGate.GetNoticeList());

        Assert.True(TamberoGate.ExistNotice());
        Assert.Equal("https://notice.example/1", TamberoGate.GetNoticeUrl(0));
        Assert.Equal("https://notice.example/2", TamberoGate.GetNoticeUrl(1));
        // Two notices use indexes 0 and 1; an index past the end gives an empty string, not an
        // exception.
        Assert.Equal(string.Empty, TamberoGate.GetNoticeUrl(2));
    }
}
