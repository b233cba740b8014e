using Kestrune.Framework;

namespace Kestrune.Session;

/// <summary>The viewer until a screen installs one: pages are only logged.</summary>
public sealed class LoggingNoticeViewer : INoticeViewer
{
    public void Open(string url) => LogSystem.Log("[Notice] page {0}", url);

    public void Close() => LogSystem.Log("[Notice] closed");
}
