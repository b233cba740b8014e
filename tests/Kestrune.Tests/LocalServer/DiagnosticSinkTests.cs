/*
 * Points the client's error reporter and chat sender at a local server and reads the server's log
 * to see what arrived, then posts bodies past the size cap and expects a refusal. LogShows steps
 * the client framework while it polls the log, and Dispose takes the client parts down before
 * their session.
 */
using System.IO.Compression;
using System.Net;
using Kestrune.Engine;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Http;
using Kestrune.Session;
using Kestrune.Tests.Session;

namespace Kestrune.Tests.LocalServer;

public sealed class DiagnosticSinkTests : IDisposable
{
    const string Token = "abcdefghijklmnopqrstuvwx";
    readonly SessionFixture session = new();
    readonly CapturingLoggerFactory serverLog = new();

    public void Dispose()
    {
        AutoInitialize.Shutdown();
        // The tests of the size cap never create a sender, so there may be none to release.
        if (SlackWebHookSender.ExistInstance()) SlackWebHookSender.ReleaseInstance();
        session.Framework.Step();
        session.Dispose();
    }

    bool LogShows(string text)
    {
        // The log is filled from the server's side, so the wait has a real limit of 30 seconds;
        // the final count still accepts a line that came right at the end.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (serverLog.Count(text) == 0 && DateTime.UtcNow < until)
        {
            session.Framework.Step(0.1);
            Thread.Yield();
        }
        return serverLog.Count(text) > 0;
    }

    [Fact]
    public async Task The_local_server_logs_the_clients_error_reports_and_chat_posts_without_the_token()
    {
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions { LoggerFactory = serverLog });
        session.Framework.Step();
        AutoInitialize.OnLoad(host.BaseUrl.Replace("http://", "http://0123456789abcdef0123456789abcdef@", StringComparison.Ordinal) + "/1");
        var sender = new GameObject("chat").AddComponent<SlackWebHookSender>();
        sender.Configure(host.BaseUrl + "/services/T00000000/B11111111/" + Token, "");
        sender.Enable();

        // This one error feeds both paths, the report and the chat post.
        Debug.LogError("the sink hears this");

        Assert.True(LogShows("error report for project 1: error [Error] the sink hears this\\n"), string.Join("\n", serverLog.Lines));
        Assert.True(LogShows("chat post to T00000000/B11111111: Reporter:"), string.Join("\n", serverLog.Lines));
        // Must come after both waits, since a log that is still empty would pass as well.
        Assert.Equal(0, serverLog.Count(Token));
    }

    [Theory]
    [InlineData("/api/1/envelope/", false, DiagnosticSinks.MaxBody + 1)]
    [InlineData("/api/1/envelope/", true, DiagnosticSinks.MaxBody + 1)]
    [InlineData("/services/T00000000/B11111111/" + Token, false, DiagnosticSinks.MaxBody + 1)]
    public async Task Bodies_past_the_cap_are_refused_gzip_included(string path, bool gzip, int size)
    {
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions { LoggerFactory = serverLog });
        byte[] body = new byte[size];
        Array.Fill(body, (byte)'a');
        if (gzip)
        {
            var packed = new MemoryStream();
            // The gzip stream has to be disposed before ToArray, because it writes its last block
            // and trailer only then.
            using (var z = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(body);
            body = packed.ToArray();
            // Under a hundredth of the cap as sent, so only the unpacked size can cause the
            // refusal.
            Assert.True(body.Length < DiagnosticSinks.MaxBody / 100);  // small on the wire, too large unpacked
        }
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        if (gzip) content.Headers.ContentEncoding.Add("gzip");
        using var http = new HttpClient { Timeout = ScriptedClient.Wait };
        using var reply = await http.PostAsync(host.BaseUrl + path, content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
    }
}
