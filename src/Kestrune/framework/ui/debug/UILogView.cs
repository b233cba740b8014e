using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>The on-screen log: the last 19 lines, oldest first. Main thread only.</summary>
public sealed class UILogView : UIView, ILogLineView
{
    public const int KeptLines = 19;

    public Text? txtLog;
    public readonly Queue<string> logQueue = new();

    public void AddChat(string msg)
    {
        logQueue.Enqueue(msg);
        while (logQueue.Count > KeptLines) logQueue.Dequeue();
        if (txtLog is not null) txtLog.text = string.Join("\n", logQueue);
    }

    public void AddLog(string msg, bool needLog)
    {
        AddChat(msg);
        if (needLog) LogLobbyUI.Log("{0}", msg);
    }

    public void AddLog(string msg, Exception e, bool needLog)
    {
        AddChat(msg + ":\n" + e.Message);
        if (needLog) LogLobbyUI.LogWarning("{0}", e.Message + "\n" + e);
    }

    public void LogClear()
    {
        logQueue.Clear();
        if (txtLog is not null) txtLog.text = "";
    }

    /// <summary>Clears the log; it does not cache its object, so the screen bases never switch a log view.</summary>
    public override void Init() => LogClear();
}
