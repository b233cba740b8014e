/*
 * Sends line breaks followed by a made-up log entry through three ways in, the gate's JSON body, a
 * content path and a lobby call name, then reads the log file back. Each line must start like an
 * entry of the logger, and the sent text must appear escaped inside one. A second test posts
 * broken UTF-8 and expects a refusal and a log line. xUnit runs InitializeAsync before and
 * DisposeAsync after each test, so each has its own folder, log and host.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Logging;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using Microsoft.Extensions.Logging;

namespace Kestrune.Tests.LocalServer;

/// <summary>What a peer sends reaches the log file as one line of its own, never as a line it wrote.</summary>
public sealed partial class OutsideValuesInLogTests : IAsyncLifetime
{
    readonly string folder = Directory.CreateTempSubdirectory("kestrune-log").FullName;
    FileLoggerProvider file = null!;
    ILoggerFactory logs = null!;
    LocalServerHost host = null!;

    string LogPath => Path.Combine(folder, "local-server.log");

    public async Task InitializeAsync()
    {
        file = FileLoggerProvider.Open(LogPath);
        logs = LoggerFactory.Create(b => b.AddProvider(file));
        host = await ServerFixture.StartAsync(new LocalServerOptions { LoggerFactory = logs, ContentFolder = folder });
    }

    /// <summary>
    /// The host goes first because it may still log while stopping; the folder goes last, once the
    /// log file in it is closed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        logs.Dispose();
        file.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Has the shape of a real entry and so matches LineStart itself. The pattern alone would let a
    /// forged line through, which is why the test also looks for lines that start with this text.
    /// </summary>
    const string Forged = "2026-01-01 00:00:00.000 +00:00 fail Kestrune.LocalServer: forged";

    [Fact]
    public async Task Newlines_from_a_check_a_content_path_and_a_call_name_are_escaped()
    {
        using var http = new HttpClient { Timeout = ScriptedClient.Wait };
        string body = "{\"platform\": \"1\\n" + Forged + "\", \"version\": \"1.0\\r\\n" + Forged + "\u2028x\"}";
        using (var content = new StringContent(body, Encoding.UTF8, "text/json"))
        using (HttpResponseMessage reply = await http.PostAsync(host.GateUrl, content))
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // %0A is a line feed once the path is decoded.
        using (HttpResponseMessage reply = await http.GetAsync(host.ContentUrl + "a%0A" + Uri.EscapeDataString(Forged)))
            Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        await using (ScriptedClient c = await ScriptedClient.ConnectAsync(host.LobbyPort))
            await Assert.ThrowsAsync<TApplicationException>(() =>
                c.CallAsync<LobbyClientService.C2L_Heartbeat_result>("C2L_Nope\n" + Forged, new LobbyClientService.C2L_Heartbeat_args()));

        // The host is still running, so this relies on each entry being in the file by the time
        // its reply has arrived.
        string[] lines = File.ReadAllLines(LogPath);
        Assert.All(lines, l => Assert.Matches(LineStart(), l));
        Assert.DoesNotContain(lines, l => l.StartsWith(Forged, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("version 1.0\\r\\n" + Forged + "\\u2028x, platform 1\\n" + Forged, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("content: GET a\\n" + Forged + " not found", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("called unknown C2L_Nope\\n" + Forged, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/check")]
    [InlineData("/notice")]
    public async Task A_body_that_is_not_utf8_is_a_bad_request(string path)
    {
        using var http = new HttpClient { Timeout = ScriptedClient.Wait };
        // 0xC3 needs a continuation byte after it, and 0x28 is a plain "(", so the body is JSON in
        // shape but not valid UTF-8.
        byte[] body = [.. "{\"version\": \"1."u8, 0xC3, 0x28, .. "\", \"platform\": \"1\"}"u8];
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("text/json");

        using HttpResponseMessage reply = await http.PostAsync(host.GateUrl.Replace("/check", path, StringComparison.Ordinal), content);

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Contains(File.ReadAllLines(LogPath), l => l.EndsWith("gate: " + path + " with a body that is not UTF-8", StringComparison.Ordinal));
    }

    /// <summary>
    /// Matches a time to the millisecond, its offset and one of six level names. An entry that
    /// spilled over onto a second line would fail this.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d (info|warn|fail|dbug|trce|crit) ")]
    private static partial Regex LineStart();
}
