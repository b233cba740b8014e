/*
 * Checks what the error reporter sends by running it against loopback servers inside the test
 * process. A test passes a DSN to AutoInitialize.OnLoad, logs through Debug, waits for traffic and
 * then calls Shutdown, which flushes, so requests are counted only after it. EventOf picks the
 * event out of the recorded body for the field checks. The reporter and the battle source are
 * static state, so Dispose stops the one and clears the other before the session goes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Session.Diagnostics;

public sealed class ErrorReportTests : IDisposable
{
    readonly SessionFixture session = new();

    public ErrorReportTests() => session.Framework.Step();  // the first frame names the main thread

    /// <summary>
    /// Runs after a failed assertion too, when the test has not reached its own Shutdown. Where the
    /// test did, this is a second Shutdown, so repeated calls have to be harmless.
    /// </summary>
    public void Dispose()
    {
        AutoInitialize.Shutdown();
        ErrorReportContext.Battle = null;
        session.Dispose();
    }

    /// <summary>
    /// Used with a null class name and room "42": the room must then be reported while CharClass is
    /// left out.
    /// </summary>
    sealed class Battle(string? charClass, string? room) : IBattleReportSource
    {
        public string? LocalPlayerClassName => charClass;
        public string? RoomID => room;
    }

    /// <summary>
    /// RoomID would read well here, yet the report must not contain it, because the throwing class
    /// name ends the collection first.
    /// </summary>
    sealed class FailingBattle : IBattleReportSource
    {
        public string? LocalPlayerClassName => throw new InvalidOperationException("no character yet");
        public string? RoomID => "7";
    }

    /// <summary>
    /// The digits before the @ are the DSN's key and the trailing 7 is its project, which comes
    /// back in the request path as /api/7/envelope/.
    /// </summary>
    static string Dsn(RecordingEndpoint endpoint) => "http://0123456789abcdef0123456789abcdef@127.0.0.1:" +
        endpoint.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/7";

    /// <summary>The event item of an envelope: the line after the item header whose type is "event".</summary>
    static JsonElement EventOf(string envelope)
    {
        string[] lines = envelope.Split('\n');
        for (int i = 1; i + 1 < lines.Length; i++)
            if (lines[i].Contains("\"type\":\"event\"", StringComparison.Ordinal))
                return JsonDocument.Parse(lines[i + 1]).RootElement.Clone();
        throw new InvalidOperationException("no event in the envelope");
    }

    [Theory]
    [InlineData("lobby", LogType.Error)]
    [InlineData("battle", LogType.Exception)]
    [InlineData("before account", LogType.Error)]
    [InlineData("failing battle", LogType.Error)]
    public async Task An_error_line_becomes_one_event_with_its_level_message_tags_and_context(string where, LogType type)
    {
        await using var service = await RecordingEndpoint.StartAsync();
        // Leaving the name unset is the whole of the "before account" case; the ConnServer tag
        // must then be absent, not empty.
        if (where != "before account") AccountManager.I.ServerName = "Local";
        if (where == "lobby") new GameObject("Lobby").AddComponent<UILobbyScene>();
        if (where == "battle") ErrorReportContext.Battle = new Battle(null, "42");
        if (where == "failing battle")
        {
            // The class fails to read: the collection stops there, keeping what it had.
            ErrorReportContext.Battle = new FailingBattle();
            // The lobby is really there, so its absence from the report shows that the collection
            // stopped at the class name, not that there was nothing to collect.
            new GameObject("Lobby").AddComponent<UILobbyScene>();
        }
        AutoInitialize.OnLoad(Dsn(service));

        // These two go first so that the single request expected below also proves that neither
        // became an event.
        Debug.LogWarning("only a warning");
        Debug.Log("only a line");
        if (type == LogType.Error) Debug.LogError("it \"broke\"");
        else
        {
            // The exception is thrown, not just constructed, because only a thrown one carries the
            // stack trace checked below.
            try { throw new InvalidOperationException("it \"broke\""); }
            catch (InvalidOperationException e) { Debug.LogException(e); }
        }
        Assert.True(service.WaitFor(1), "no envelope arrived");
        AutoInitialize.Shutdown();  // flushes: anything else pending would arrive now

        var request = Assert.Single(service.Requests);
        Assert.Equal("/api/7/envelope/", request.Path);
        // The machine name is searched for in the whole body, so it may not slip in through a tag,
        // an extra or any other envelope item.
        Assert.DoesNotContain(Environment.MachineName, request.Body, StringComparison.Ordinal);
        Assert.DoesNotContain("\"server_name\"", request.Body, StringComparison.Ordinal);
        var report = EventOf(request.Body);
        Assert.Equal(type == LogType.Error ? "error" : "fatal", report.GetProperty("level").GetString());
        string message = report.GetProperty("logentry").GetProperty("message").GetString()!;
        Assert.StartsWith(type == LogType.Error ? "[Error] it \"broke\"\n" : "[Exception] InvalidOperationException: it \"broke\"\n", message, StringComparison.Ordinal);
        // The condition ends at the first newline, and at least one character must follow it. For
        // the Error case the newline is at index 18, so the length must exceed 19.
        Assert.True(message.Length > message.IndexOf('\n') + 1, "the stack trace follows the condition");

        var tags = report.GetProperty("tags");
        foreach (string tag in new[] { "OS", "DeviceModel", "Engine.Version", "Engine.Platform", "Commit" })
            Assert.False(string.IsNullOrEmpty(tags.GetProperty(tag).GetString()), tag);
        Assert.StartsWith("Desktop ", tags.GetProperty("DeviceModel").GetString(), StringComparison.Ordinal);
        Assert.DoesNotContain("\n", tags.GetProperty("Commit").GetString(), StringComparison.Ordinal);
        // Comparing with the flag checks both directions: the tag is present in three cases and
        // missing in the fourth.
        Assert.Equal(where != "before account", tags.TryGetProperty("ConnServer", out var server));
        if (where != "before account") Assert.Equal("Local", server.GetString());

        var extra = report.GetProperty("extra");
        // These are required in the failing battle as well, so a battle source that throws must
        // not cost the report its general values.
        foreach (string key in new[] { "Display.Resolution", "Play Time", "Level Play Time", "Current Level", "Quality Level" })
            Assert.True(extra.TryGetProperty(key, out _), key);
        // True for one case only: the two cases without a lobby have nothing to show, and the
        // failing battle stops before it gets there.
        Assert.Equal(where == "lobby", extra.TryGetProperty("Lobby ViewModel", out _));
        Assert.Equal(where == "battle", extra.TryGetProperty("RoomID", out var room));
        if (where == "battle") Assert.Equal("42", room.GetString());
        // Holds in all four cases for different reasons: there is no battle, the class name is
        // null, or reading it throws.
        Assert.False(extra.TryGetProperty("CharClass", out _));
        // Passes when there is no user object at all and also when there is one without an id.
        Assert.False(report.TryGetProperty("user", out var person) && person.TryGetProperty("id", out _), "the SDK's installation id is not sent");
    }

    [Fact]
    public async Task A_peer_that_drops_the_connection_gets_one_attempt_per_error_and_the_failure_reports_nothing()
    {
        // Port 0 lets the system choose a free port, so the real number can be read only after
        // Start.
        using var peer = new TcpListener(IPAddress.Loopback, 0);
        peer.Start();
        int attempts = 0;
        var accepting = Task.Run(async () =>
        {
            try
            {
                // Accepting goes on after the first connection, so that a retry would be counted
                // instead of going unseen.
                while (true)
                {
                    using var socket = await peer.AcceptSocketAsync();
                    Interlocked.Increment(ref attempts);
                    socket.Close(0);  // reset: the send fails
                }
            }
            // Stopped between two accepts, the listener says it is not listening.
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
        });
        int port = ((IPEndPoint)peer.LocalEndpoint).Port;
        AutoInitialize.OnLoad("http://0123456789abcdef0123456789abcdef@127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/7");

        Debug.LogError("one failure");
        // Waits for the first connection before shutting down, with a limit so that a reporter
        // that never connects fails the count below instead of hanging the test.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (Volatile.Read(ref attempts) == 0 && DateTime.UtcNow < until) Thread.Yield();
        AutoInitialize.Shutdown();
        for (int i = 0; i < 5; i++) session.Framework.Step();  // lines logged on the SDK's thread reach the log event here

        Assert.Equal(1, Volatile.Read(ref attempts));
        var errors = session.Framework.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).ToArray();
        // A send failure logged as an error would appear as a second line here, and could itself
        // be reported in turn.
        Assert.Equal("one failure", Assert.Single(errors).Message);
        // Stopping the listener breaks the pending accept, which ends the loop; awaiting the task
        // then surfaces any exception its filter does not cover.
        peer.Stop();
        await accepting;
    }

    [Fact]
    public async Task A_hanging_service_neither_holds_the_frame_nor_the_quit_for_long()
    {
        await using var service = await RecordingEndpoint.StartAsync();
        service.Hang = true;
        AutoInitialize.OnLoad(Dsn(service));
        // A hundred errors leave a backlog behind the held request, so Shutdown is timed with work
        // still waiting.
        for (int i = 0; i < 100; i++) Debug.LogError("nobody answers " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(service.WaitFor(1));

        var quit = System.Diagnostics.Stopwatch.StartNew();
        AutoInitialize.Shutdown();
        // The limit is far above the designed wait so that a slow machine does not fail the test,
        // yet an unbounded wait still does.
        Assert.True(quit.Elapsed < TimeSpan.FromSeconds(10), $"the quit waited {quit.Elapsed.TotalSeconds:0.0} s for the reports");  // 2 s by design
        Assert.False(AutoInitialize.IsRunning);
    }

    [Fact]
    public async Task An_empty_dsn_makes_no_client_and_sends_nothing()
    {
        await using var service = await RecordingEndpoint.StartAsync();
        AutoInitialize.OnLoad("");
        Debug.LogError("nobody hears this");
        AutoInitialize.Shutdown();
        Assert.False(AutoInitialize.IsRunning);
        Assert.Empty(service.Requests);
    }

    /// <summary>
    /// Assert maps to Debug, below Warning, and not to Error. The cast value 9 is given by number
    /// instead of by name and must come out as Error.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, ErrorLevel.Error)]
    [InlineData(LogType.Assert, ErrorLevel.Debug)]
    [InlineData(LogType.Warning, ErrorLevel.Warning)]
    [InlineData(LogType.Log, ErrorLevel.Info)]
    [InlineData(LogType.Exception, ErrorLevel.Fatal)]
    [InlineData((LogType)9, ErrorLevel.Error)]
    public void Log_types_map_to_error_levels(LogType type, ErrorLevel level) => Assert.Equal(level, AutoInitialize.LogTypeToErrorLevel(type));
}
