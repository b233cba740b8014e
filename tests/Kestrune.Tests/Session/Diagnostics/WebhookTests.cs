/*
 * Checks the chat sender's posts against a recording endpoint, with two clocks at work. Game time
 * moves only when a test steps frames and decides when a post may leave; real time governs the
 * network. Start gives the endpoint the game clock, so arrivals are stamped in game time. Tests
 * step past the half-second wait, wait for arrival, then call Settle to let the replies complete.
 */
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Session;

namespace Kestrune.Tests.Session.Diagnostics;

public sealed class WebhookTests : IDisposable
{
    readonly SessionFixture session = new();

    public WebhookTests() => session.Framework.Step();

    /// <summary>
    /// The release is conditional because a test need not create a sender. A frame then runs before
    /// the session it belongs to is disposed.
    /// </summary>
    public void Dispose()
    {
        if (SlackWebHookSender.ExistInstance()) SlackWebHookSender.ReleaseInstance();
        session.Framework.Step();
        session.Dispose();
    }

    /// <summary>
    /// The first address is the programmers' channel and the second the error channel; their
    /// different paths let a test tell which one was used. The caller owns the endpoint and must
    /// dispose it.
    /// </summary>
    async Task<(RecordingEndpoint Chat, SlackWebHookSender Sender)> Start()
    {
        var clock = session.Framework.Clock;
        var chat = await RecordingEndpoint.StartAsync(() => clock.Elapsed);
        var sender = new GameObject("chat").AddComponent<SlackWebHookSender>();
        sender.Configure(chat.BaseUrl + "/services/T00000000/B11111111/programmers", chat.BaseUrl + "/services/T00000000/B22222222/errors");
        return (chat, sender);
    }

    /// <summary>Steps frames without moving the clock until every post has completed (wall-clock bound).</summary>
    void Settle(SlackWebHookSender sender)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        // Throttle counts the posts that have not completed. Since these steps add no game time, a
        // post still waiting for its turn would never leave here, so callers step past its wait
        // first.
        while (sender.throttle > 0 && DateTime.UtcNow < until)
        {
            session.Framework.Host.Step(TimeSpan.Zero);
            Thread.Yield();
        }
        Assert.Equal(0, sender.throttle);
    }

    [Fact]
    public async Task A_post_is_a_form_whose_payload_is_the_reporter_and_the_text_as_one_json_string()
    {
        var (chat, sender) = await Start();
        await using var _ = chat;
        sender.SendToErrorReportChannel("line one\nsaid \"two\" \\ three");
        session.Framework.Step(0.5);
        Assert.True(chat.WaitFor(1));
        Settle(sender);

        var post = Assert.Single(chat.Requests);
        Assert.Equal("/services/T00000000/B22222222/errors", post.Path);
        // The raw JSON is checked before it is parsed, to pin the escapes: a newline becomes \n, a
        // quote \" and a backslash \\.
        Assert.StartsWith("{\"text\": \"Reporter:", post.Payload, StringComparison.Ordinal);
        Assert.EndsWith("\\nline one\\nsaid \\\"two\\\" \\\\ three\"}", post.Payload, StringComparison.Ordinal);
        string text = JsonDocument.Parse(post.Payload!).RootElement.GetProperty("text").GetString()!;
        Assert.Equal("Reporter:" + Environment.MachineName + "\nline one\nsaid \"two\" \\ three", text);
    }

    [Fact]
    public async Task Three_posts_started_together_leave_half_a_second_of_game_time_apart()
    {
        var (chat, sender) = await Start();
        await using var _ = chat;
        TimeSpan start = session.Framework.Clock.Elapsed;
        for (int i = 0; i < 3; i++) sender.SendToProgrammersChannel("post " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The count rises at the call itself, before any frame has run.
        Assert.Equal(3, sender.throttle);

        // t (s):  0.0 all three wait · 0.5 first leaves · 1.0 second · 1.5 third
        double[] leaves = [0.5, 1.0, 1.5];
        // Twenty steps of 0.1 s reach 2.0 s, half a second beyond the last post.
        for (int step = 1; step <= 20; step++)
        {
            session.Framework.Step(0.1);
            double now = (session.Framework.Clock.Elapsed - start).TotalSeconds;
            // Waiting here, before the clock moves again, gives each arrival the time of its own
            // step. The 1e-9 absorbs rounding in the summed steps, so at 1.0 s two posts are due.
            Assert.True(chat.WaitFor(leaves.Count(t => t <= now + 1e-9)), $"a post due by {now:0.0} s did not arrive");
        }
        Settle(sender);

        // Rounding to milliseconds removes floating-point noise, so the times can be compared
        // exactly.
        double[] arrived = chat.Requests.Select(r => Math.Round((r.ArrivedAt - start).TotalSeconds, 3)).ToArray();
        Assert.Equal(leaves, arrived);
    }

    [Fact]
    public async Task A_hanging_endpoint_times_out_and_frees_its_turn()
    {
        var (chat, sender) = await Start();
        await using var _ = chat;
        chat.Hang = true;
        // Settle does not move the game clock, so this time-out has to run on real time; one
        // second keeps the test short.
        sender.PostTimeout = TimeSpan.FromSeconds(1);
        sender.SendToProgrammersChannel("nobody answers");
        session.Framework.Step(0.5);
        Assert.True(chat.WaitFor(1));
        Settle(sender);  // within the time-out, not the endpoint's patience
        Assert.DoesNotContain(session.Framework.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public async Task Enable_forwards_each_error_line_once_however_often_it_is_called()
    {
        var (chat, sender) = await Start();
        await using var _ = chat;
        sender.Enable();
        sender.Enable();
        Debug.LogWarning("not forwarded");
        Debug.Log("not forwarded");
        Debug.LogError("forwarded \"once\"");
        // One pending post after two Enable calls and three lines: the handler is not doubled, and
        // neither the warning nor the plain line is forwarded.
        Assert.Equal(1, sender.throttle);
        session.Framework.Step(2.0);
        Assert.True(chat.WaitFor(1));
        Settle(sender);

        var post = Assert.Single(chat.Requests);
        Assert.Equal("/services/T00000000/B11111111/programmers", post.Path);
        // The forwarded text starts with the log type in brackets, and the escaped newline shows
        // that more follows the message.
        Assert.Contains("[Error] forwarded \\\"once\\\"\\n", post.Payload, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_time_out_is_ten_seconds() => Assert.Equal(TimeSpan.FromSeconds(10), SlackWebHookSender.DefaultPostTimeout);
}
