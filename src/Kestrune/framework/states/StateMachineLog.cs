namespace Kestrune.Framework;

/// <summary>The history of one <see cref="StateMachine"/>, oldest entry first, bounded by <see cref="MaxLogCount"/>.</summary>
public sealed class StateMachineLog
{
    /// <summary>One history entry; <see cref="Count"/> is how many consecutive steps it stands for.</summary>
    public sealed class LogEntry(string text, float time, string stackTrace)
    {
        public string Text { get; } = text;
        public float Time { get; } = time;
        public string StackTrace { get; } = stackTrace;
        public int Count { get; internal set; } = 1;
    }

    public const int DefaultMaxLogCount = 256;

    readonly Queue<LogEntry> logs = new();

    public bool Enable { get; set; } = true;

    public bool LogStackTrace { get; set; } = true;

    public bool LogConsole { get; set; } = true;

    /// <summary>The most entries kept; the oldest go first. A long-lived machine must not grow without end.</summary>
    public int MaxLogCount { get; set; } = DefaultMaxLogCount;

    public IReadOnlyCollection<LogEntry> Logs => logs;

    public LogEntry? LastOnDo { get; private set; }

    internal void SetState(StateId next, float now)
    {
        if (!Enable) return;
        Append(new LogEntry("SetState: " + next.Name, now, "Not Supported"));
        LastOnDo = null;
    }

    internal void StateChanged(StateId from, StateId to, float now)
    {
        if (!Enable) return;
        Append(new LogEntry("StateChanged: " + from.Name + " -> " + to.Name, now, ""));
        LastOnDo = null;
    }

    internal void OnDo(StateId current, float now)
    {
        if (!Enable) return;
        if (LastOnDo is not null)
        {
            LastOnDo.Count++;
            return;
        }
        LastOnDo = new LogEntry("OnDo: " + current.Name, now, "");
        Append(LastOnDo);
    }

    void Append(LogEntry entry)
    {
        logs.Enqueue(entry);
        int max = Math.Max(1, MaxLogCount);
        while (logs.Count > max) logs.Dequeue();
    }
}
