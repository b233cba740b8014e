using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>
/// Feeds a custom room's log view: the engine log's lines ("[E] ...", "[W] ...", "[L] ...", "[F] ...") as
/// every log view gets them, but only their first line, so an error's stack does not push the room's lines
/// out of the small view; and the room screens' own lines (channel "MatchUI": joins, readies, class
/// changes, a lost room), which reach no other output. The channel's errors come through the engine log,
/// so they are left out of the second feed and never shown twice. Lines logged off the main thread are
/// handed to it.
/// </summary>
public sealed class RoomLogFeed : MonoBehaviour, IObserver<LogHubEntry>, ILogLineView
{
    public const string Channel = "MatchUI";

    public UILogView? logView;
    IDisposable? roomLines, engineLines;

    public override void Awake()
    {
        roomLines = LogHub.Subscribe(this);
        engineLines = LogHelper.LogCallbackAsObservable().Subscribe(new EngineLogTextSink(this, false));
    }

    public override void OnDestroy()
    {
        roomLines?.Dispose();
        engineLines?.Dispose();
        roomLines = engineLines = null;
    }

    public void OnCompleted() { }

    public void OnError(Exception error) { }

    public void OnNext(LogHubEntry value)
    {
        if (value.LoggerName != Channel || value.LogType is not (LogType.Log or LogType.Warning)) return;
        if (!Application.isPlaying) return;
        var dispatcher = MainThreadDispatcher.Current;
        if (dispatcher.IsMainThread) Add(value.Message);
        else dispatcher.Post(() => Add(value.Message));
    }

    /// <summary>An engine log line (on the main thread): its first line.</summary>
    public void AddLog(string line, bool echo)
    {
        int end = line.IndexOf('\n');
        Add(end < 0 ? line : line[..end].TrimEnd('\r'));
    }

    void Add(string line)
    {
        if (this.Exists() && logView is not null) logView.AddChat(line);
    }
}
