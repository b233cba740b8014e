using Sentry;

namespace Kestrune.Session;

/// <summary>One error report as the main thread collected it, before the SDK sees it.</summary>
internal sealed class PendingReport(string message, SentryLevel level, SentryUser? user)
{
    readonly List<KeyValuePair<string, string>> tags = new(2);
    readonly List<KeyValuePair<string, string>> extras = new(10);

    public void SetTag(string key, string value) => tags.Add(new(key, value));

    public void SetExtra(string key, string value) => extras.Add(new(key, value));

    /// <summary>The SDK's event: the fixed tags first, then this report's tag and extras in the order collected.</summary>
    public SentryEvent ToEvent(KeyValuePair<string, string>[] fixedTags)
    {
        var report = new SentryEvent
        {
            Message = new SentryMessage { Message = message },
            Level = level,
            ServerName = "",
        };
        foreach (var tag in fixedTags) report.SetTag(tag.Key, tag.Value);
        foreach (var tag in tags) report.SetTag(tag.Key, tag.Value);
        foreach (var extra in extras) report.SetExtra(extra.Key, extra.Value);
        if (user is not null) report.User = user;
        return report;
    }
}
