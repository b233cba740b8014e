using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Session;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Session;

/// <summary>
/// A headless host with the session's platform services reset: an in-memory preference store, a key
/// chain in a fresh temporary folder and the desktop stand-ins.
/// </summary>
public sealed class SessionFixture : IDisposable
{
    readonly string folder;
    readonly string savedVersion;
    readonly IDisposable capture;
    readonly List<LogHubEntry> channelLines = [];

    public SessionFixture()
    {
        Framework = new FrameworkHost();
        capture = LogHub.Subscribe(new ChannelCapture(channelLines));
        folder = Path.Combine(Path.GetTempPath(), "kestrune-session-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        KeyChain.FilePath = Path.Combine(folder, KeyChain.FileName);
        SessionPlatform.Reset();
        AccountManager.ReleaseInstance();
        Preferences = new MemoryPreferenceStore();
        SessionPlatform.Preferences = Preferences;
        TamberoWebView.Reset();
        TamberoGate.GateBaseURL = string.Empty;
        TamberoGate.NoticeURL = string.Empty;
        TamberoGate.ProjectID = "1";
        TamberoGate.notice = null;
        savedVersion = Application.version;
    }

    public FrameworkHost Framework { get; }

    public MemoryPreferenceStore Preferences { get; }

    public string Folder => folder;

    /// <summary>Lines written on the log channels (every level) that contain <paramref name="text"/>.</summary>
    public int CountChannel(string text)
    {
        lock (channelLines) return channelLines.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>The last <paramref name="count"/> lines written on the log channels, for a failure's message.</summary>
    public string Tail(int count)
    {
        lock (channelLines) return string.Join(" | ", channelLines.TakeLast(count).Select(e => e.Message.Split('\n')[0]));
    }

    sealed class ChannelCapture(List<LogHubEntry> lines) : IObserver<LogHubEntry>
    {
        public void OnCompleted() { }

        public void OnError(Exception error) { }

        public void OnNext(LogHubEntry value)
        {
            lock (lines) lines.Add(value);
        }
    }

    public void Dispose()
    {
        Application.version = savedVersion;
        AccountManager.ReleaseInstance();
        SessionPlatform.Reset();
        TamberoWebView.Reset();
        TamberoGate.GateBaseURL = string.Empty;
        TamberoGate.NoticeURL = string.Empty;
        TamberoGate.notice = null;
        KeyChain.FilePath = string.Empty;
        capture.Dispose();
        Framework.Dispose();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
