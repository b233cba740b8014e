/*
 * Checks how TamberoGate fetches the notice list and how TamberoWebView pages through it. HttpStub
 * plays the server, and RecordingViewer stands in for the browser and logs each open and close.
 * The list and the page index are held statically by the session code, so each test fetches its
 * own list first through Fetch, which steps frames until the routine has ended.
 */
using Kestrune.Engine.Hosting;
using Kestrune.Session;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Session;

public sealed class NoticeTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly HttpStub server = new();
    readonly RecordingViewer viewer = new();

    public NoticeTests()
    {
        SessionPlatform.LanguageCode = () => "ko";
        // The project and the language set here are expected back in the request body.
        TamberoGate.ProjectID = "2";
        TamberoGate.NoticeURL = server.Url("/notice");
        TamberoWebView.view = viewer;
    }

    public void Dispose()
    {
        server.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// It returns when the routine ends, whether the fetch worked or not, so callers check the
    /// outcome themselves.
    /// </summary>
    void Fetch()
    {
        bool done = false;
        RoutineHost.Make().StartCoroutine(Run(() => done = true));
        Assert.True(RealTimeFrames.RunUntil(fx.Framework.Host, () => done, HeadlessHost.DefaultFrameDelta));
    }

    static System.Collections.IEnumerator Run(Action end)
    {
        yield return TamberoGate.GetNoticeList();
        end();
    }

    const string TwoNotices = "{\"error_code\":0,\"notice\":[{\"idx\":1,\"url\":\"https://n.example/1\"},{\"idx\":2,\"url\":\"https://n.example/2\"}]}";

    [Fact]
    public void The_list_is_fetched_in_order()
    {
        server.Body = TwoNotices;

        Fetch();

        Assert.True(server.Requests.TryDequeue(out var request));
        Assert.Equal("{\"project\": \"2\", \"platform\": \"1\", \"language\": \"ko\"}", request.Body);
        Assert.Equal("text/json", request.ContentType);
        Assert.True(TamberoGate.ExistNotice());
        Assert.Equal("https://n.example/2", TamberoGate.GetNoticeUrl(1));
        Assert.Equal(string.Empty, TamberoGate.GetNoticeUrl(2));
    }

    /// <summary>
    /// Three kinds of failure: a refusal inside a 200 answer, a body that isn't JSON, and an HTTP
    /// error status.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"error_code\":3,\"error_msg\":\"no\"}")]
    [InlineData(200, "garbage")]
    [InlineData(500, "{}")]
    public void A_failed_request_keeps_the_earlier_list(int status, string body)
    {
        server.Body = TwoNotices;
        Fetch();
        // The stub changes only after the first fetch, so there is a good list to lose.
        server.Status = status;
        server.Body = body;

        Fetch();

        Assert.Equal("https://n.example/1", TamberoGate.GetNoticeUrl(0));
        Assert.True(fx.Framework.Lines.Count(l => l.Type == Kestrune.Engine.LogType.Error) >= 1);
    }

    [Fact]
    public void Without_a_notice_address_there_are_no_notices_even_with_a_stored_list()
    {
        server.Body = TwoNotices;
        Fetch();
        TamberoGate.NoticeURL = string.Empty;
        // The first fetch has already been recorded, so the second is judged by the count not
        // growing.
        int before = server.Requests.Count;

        Fetch();

        Assert.Equal(before, server.Requests.Count);
        // The earlier list was fetched, yet an empty address alone makes this false.
        Assert.False(TamberoGate.ExistNotice());
    }

    [Fact]
    public void Unforced_notices_show_once_per_run_and_close_steps_through_the_pages()
    {
        server.Body = TwoNotices;
        Fetch();

        // Only the first unforced call opens a page; the second leaves no trace in the viewer.
        TamberoWebView.ShowNotice(false);
        TamberoWebView.ShowNotice(false);
        Assert.Equal(["open https://n.example/1"], viewer.Calls);

        // An unrelated message such as "resize" does nothing. The first "close" moves on to page
        // 2, and the second, with no page left, closes the viewer and sets the index back to 0.
        TamberoWebView.OnReceivedMessage("resize");
        TamberoWebView.OnReceivedMessage("close");
        TamberoWebView.OnReceivedMessage("close");
        Assert.Equal(["open https://n.example/1", "open https://n.example/2", "close"], viewer.Calls);
        Assert.Equal(0, TamberoWebView.urlidx);

        // Forcing gets past the once-per-run rule and starts again at the first page.
        TamberoWebView.ShowNotice(true);
        Assert.Equal("open https://n.example/1", viewer.Calls[^1]);
    }

    sealed class RecordingViewer : INoticeViewer
    {
        public readonly List<string> Calls = [];

        public void Open(string url) => Calls.Add("open " + url);

        public void Close() => Calls.Add("close");
    }
}
