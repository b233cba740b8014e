/*
 * Checks TamberoGate.CheckZEZ against hand-written answers: what it sends, which callback each
 * status leads to, and what it takes over into the session. HttpStub returns the JSON, Check runs
 * the routine frame by frame until done is set, and the callbacks land as prefixed text in calls.
 * In the answers used here status 0 goes on, 1 is maintenance, 2 forces an update and 3 names a
 * first file. The last test covers which store addresses may be opened.
 */
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Session;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Session;

public sealed class TamberoGateTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly HttpStub gate = new();
    readonly List<string> calls = [];
    string? contentUrl;

    public TamberoGateTests()
    {
        Application.version = "1.2.0";
        SessionPlatform.LanguageCode = () => "EN";
        // The suffix records the second argument, so an assertion on contentUrl also shows whether
        // the platform folder was asked for.
        SessionPlatform.SetSourceContentBundleURL = (url, platformFolder) => contentUrl = url + (platformFolder ? "+platform" : "");
        TamberoGate.GateBaseURL = gate.Url("/check");
        // A known value makes it visible whether an answer replaced the hash or left it.
        GameVersion.I.resHash = "before";
    }

    public void Dispose()
    {
        // GameVersion.I is shared, so the hash must not stay behind for other tests.
        GameVersion.I.resHash = string.Empty;
        gate.Dispose();
        fx.Dispose();
    }

    bool done;

    void Check()
    {
        // Cleared first, because a flag left from an earlier run would end the wait at once.
        done = false;
        RoutineHost.Make().StartCoroutine(Run());
        Assert.True(RealTimeFrames.RunUntil(fx.Framework.Host, () => done, HeadlessHost.DefaultFrameDelta), "the check did not end");
    }

    System.Collections.IEnumerator Run()
    {
        yield return TamberoGate.CheckZEZ(
            e => calls.Add("error:" + e),
            (server, first) => calls.Add("succ:" + server + "|" + first),
            m => calls.Add("maintenance:" + m),
            u => calls.Add("update:" + u));
        // Reached after any outcome, even when no callback was called, so Check can wait for
        // silent cases too.
        done = true;
    }

    [Fact]
    public void Without_a_gate_address_nothing_is_sent_and_nothing_called()
    {
        TamberoGate.GateBaseURL = string.Empty;

        Check();

        Assert.Empty(calls);
        Assert.Empty(gate.Requests);
    }

    [Fact]
    public void Go_on_gives_the_lobby_address_and_takes_the_content_address_and_hash()
    {
        // "first_file" is sent with status 0 and must not reach the callback, and the unknown
        // "extra" field must not break the parse.
        gate.Body = "{\"error_code\":0,\"status\":0,\"server_url\":\"127.0.0.1:11000\",\"file_url\":\"http://127.0.0.1:9/content\",\"first_file\":\"ignored\",\"res_hash\":\"9f8e7d6c\",\"extra\":[1]}";

        Check();

        Assert.Equal(["succ:127.0.0.1:11000|"], calls);
        Assert.True(gate.Requests.TryDequeue(out var request));
        Assert.Equal(("POST", "/check", "text/json"), (request.Method, request.Path, request.ContentType));
        // The language goes out in lower case, "EN" as "en", and the version is the one pinned in
        // the constructor.
        Assert.Equal("{\"project\": \"1\", \"platform\": \"1\", \"version\": \"1.2.0\", \"language\": \"en\"}", request.Body);
        Assert.Equal("http://127.0.0.1:9/content", contentUrl);
        Assert.Equal("9f8e7d6c", GameVersion.I.resHash);
    }

    [Fact]
    public void Update_names_the_first_manifest_file()
    {
        gate.Body = "{\"error_code\":0,\"status\":3,\"server_url\":\"127.0.0.1:11000\",\"first_file\":\"manifest-2\"}";

        Check();

        Assert.Equal(["succ:127.0.0.1:11000|manifest-2"], calls);
    }

    [Fact]
    public void A_refusal_reports_its_text_and_takes_nothing()
    {
        // The error code outranks the rest: status 0 would go on, yet neither the content address
        // nor the hash is taken.
        gate.Body = "{\"error_code\":7,\"error_msg\":\"ServerClosed\",\"status\":0,\"file_url\":\"http://x/\",\"res_hash\":\"new\"}";

        Check();

        Assert.Equal(["error:ServerClosed"], calls);
        Assert.Null(contentUrl);
        Assert.Equal("before", GameVersion.I.resHash);
        Assert.Equal(1, fx.Framework.CountLines("ServerClosed"));
    }

    [Fact]
    public void Forced_update_gives_the_store_address_and_nothing_else()
    {
        gate.Body = "{\"error_code\":0,\"status\":2,\"update_url\":\"https://store.example/app\"}";

        Check();

        Assert.Equal(["update:https://store.example/app"], calls);
    }

    [Fact]
    public void Maintenance_that_has_ended_shows_the_text_alone()
    {
        // The message arrives as a term and is shown translated. In the next test "Back soon" is
        // shown just as it was sent.
        SessionPlatform.Translate = term => term == "Msg/Maintenance" ? "Closed for works" : null;
        // The window ended on 2025-12-01, before the manual clock's start on 2026-01-01, so no
        // times are added.
        gate.Body = "{\"error_code\":0,\"status\":1,\"maintenancemsg\":\"Msg/Maintenance\",\"maintenancetime_start\":\"2025-12-01 01:00:00\",\"maintenancetime_end\":\"2025-12-01 03:00:00\"}";

        Check();

        Assert.Equal(["maintenance:Closed for works"], calls);
    }

    [Fact]
    public void Maintenance_still_ahead_adds_its_window_in_local_short_time()
    {
        // The manual clock starts at 2026-01-01 00:00 UTC; the window ends the next day.
        gate.Body = "{\"error_code\":0,\"status\":1,\"maintenancemsg\":\"Back soon\",\"maintenancetime_start\":\"2026-01-01 01:30:00\",\"maintenancetime_end\":\"2026-01-02 04:00:00\"}";

        Check();

        // The server's times are read as UTC and shown in local short form, so the expected text
        // is built for the machine's own zone and culture.
        var culture = CultureInfo.CurrentCulture;
        string start = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(2026, 1, 1, 1, 30, 0, DateTimeKind.Utc), TimeZoneInfo.Local).ToString("t", culture);
        string end = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(2026, 1, 2, 4, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local).ToString("t", culture);
        Assert.Equal(["maintenance:Back soon\n" + start + " ~ " + end], calls);
        // The engine runs on the manual clock, not the real date; the fixed dates above depend on
        // that.
        Assert.Equal(ManualClock.DefaultStartUtc.Year, Time.utcNow.Year);
    }

    /// <summary>
    /// The body "null" is valid JSON but holds no object, and dates such as "soon" can't be read;
    /// both end as UnknownError. An HTTP 500 counts as a failed connection, whatever its body.
    /// Status 9 matches no case and calls nothing.
    /// </summary>
    [Theory]
    [InlineData(200, "not json", "error:UnknownError")]
    [InlineData(200, "null", "error:UnknownError")]
    [InlineData(200, "{\"error_code\":0,\"status\":1,\"maintenancetime_start\":\"soon\",\"maintenancetime_end\":\"later\"}", "error:UnknownError")]
    [InlineData(500, "{}", "error:FailedConnectGate")]
    [InlineData(200, "{\"error_code\":0,\"status\":9}", null)]
    public void Unusable_answers(int status, string body, string? expected)
    {
        gate.Status = status;
        gate.Body = body;

        Check();

        Assert.Equal(expected is null ? [] : [expected], calls);
    }

    [Fact]
    public void An_unreachable_gate_fails_to_connect()
    {
        // The stub's port is noted and then closed, which gives an address where nothing listens
        // any more.
        int port = gate.Port;
        gate.Dispose();
        TamberoGate.GateBaseURL = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/check";

        Check();

        Assert.Equal(["error:FailedConnectGate"], calls);
    }

    [Fact]
    public void A_throwing_callback_is_followed_by_an_unknown_error()
    {
        gate.Body = "{\"error_code\":0,\"status\":0,\"server_url\":\"127.0.0.1:1\"}";
        var errors = new List<string>();
        done = false;
        // The success callback throws inside the routine, and the error callback must still be
        // called and the routine still end. Maintenance and update are null because this answer
        // leads to neither.
        RoutineHost.Make().StartCoroutine(Wrap(TamberoGate.CheckZEZ(errors.Add, (_, _) => throw new InvalidOperationException("screen gone"), null, null)));

        Assert.True(RealTimeFrames.RunUntil(fx.Framework.Host, () => done, HeadlessHost.DefaultFrameDelta));
        Assert.Equal(["UnknownError"], errors);
    }

    System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner)
    {
        yield return inner;
        done = true;
    }

    /// <summary>
    /// Only absolute http and https addresses pass. "market:", "file:" and "javascript:" have other
    /// schemes, and "store.example/app" has none.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app?id=1", true)]
    [InlineData("http://store.example/app", true)]
    [InlineData("market://details?id=kestrune", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("store.example/app", false)]
    [InlineData("", false)]
    public void The_store_address_opens_only_when_it_is_web_address(string url, bool opens)
    {
        var opened = new List<Uri>();
        // The opener is static; it is swapped for a recorder so that no browser starts, and
        // restored even if the assertion fails.
        var saved = Application.urlOpener;
        Application.urlOpener = opened.Add;
        try
        {
            Assert.Equal(opens, TamberoGate.OpenStoreURL(url));
        }
        finally
        {
            Application.urlOpener = saved;
        }

        // The return value alone is not enough: a refused address must not reach the opener
        // either.
        Assert.Equal(opens ? 1 : 0, opened.Count);
    }
}
