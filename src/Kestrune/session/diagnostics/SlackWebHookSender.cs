using System.Collections;
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Session;

/// <summary>
/// Posts texts to the chat service's two incoming webhooks, spacing out posts started together by 0.5 s
/// of game time per pending post. Made by the program's start-up only when a webhook address is set.
/// Main thread only.
/// </summary>
public sealed class SlackWebHookSender : TSceneSingleton<SlackWebHookSender>
{
    /// <summary>A post still unanswered after this long is given up (real time), so it cannot hold the others back.</summary>
    public static readonly TimeSpan DefaultPostTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Posts started and not yet completed.</summary>
    public int throttle;

    string programmersUrl = "";
    string errorReportUrl = "";
    HttpClient? http;
    IDisposable? forwarding;

    /// <summary>How long one post may take; <see cref="DefaultPostTimeout"/> unless set before the first post.</summary>
    public TimeSpan PostTimeout { get; set; } = DefaultPostTimeout;

    /// <summary>Sets the two webhook addresses (checked by <see cref="DiagnosticSettings"/>); an empty one is never posted to.</summary>
    public void Configure(string programmersChannel, string errorReportChannel)
    {
        programmersUrl = programmersChannel ?? "";
        errorReportUrl = errorReportChannel ?? "";
    }

    /// <summary>Forwards every Error and Exception line to the programmers' channel; later calls change nothing.</summary>
    public void Enable()
    {
        if (forwarding is not null) return;
        forwarding = LogHelper.LogCallbackAsObservable().Subscribe(new Forwarder(this));
    }

    public void SendToProgrammersChannel(string txt) => Send(programmersUrl, txt);

    public void SendToErrorReportChannel(string text) => Send(errorReportUrl, text);

    void Send(string url, string text)
    {
        if (url.Length == 0) return;
        StartCoroutine(SendAsync(url, text));
    }

    /// <summary>One post: waits its turn in game time, posts the form, and neither logs nor retries a failure.</summary>
    public IEnumerator SendAsync(string url, string text)
    {
        var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("payload", WebhookPayload.Build(MachineName(), text))]);
        throttle++;
        try
        {
            yield return new WaitForSeconds(throttle * 0.5f);
            http ??= new HttpClient { Timeout = PostTimeout };
            // A failed post is not logged: as an error line it would be forwarded again, for ever.
            Task<HttpResponseMessage> post = http.PostAsync(url, form);
            yield return new WaitUntil(() => post.IsCompleted);
            if (post.IsCompletedSuccessfully) post.Result.Dispose();
            else _ = post.Exception;  // observed, so it never surfaces as an unobserved failure
        }
        finally
        {
            throttle--;
            form.Dispose();
        }
    }

    public override void OnDestroy()
    {
        forwarding?.Dispose();
        forwarding = null;
        http?.Dispose();
        http = null;
        base.OnDestroy();
    }

    static string MachineName()
    {
        try { return Environment.MachineName; }
        catch (InvalidOperationException) { return "Unknown"; }
    }

    sealed class Forwarder(SlackWebHookSender sender) : IObserver<LogCallback>
    {
        public void OnNext(LogCallback value)
        {
            if (value.LogType is not (LogType.Error or LogType.Exception) || !sender.Exists()) return;
            sender.SendToProgrammersChannel("[" + (value.LogType == LogType.Exception ? "Exception" : "Error") + "] " + value.Condition + "\n" + value.StackTrace);
        }

        public void OnError(Exception error) { }

        public void OnCompleted() { }
    }
}
