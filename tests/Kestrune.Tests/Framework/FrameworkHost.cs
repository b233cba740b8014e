using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Logging;
using Kestrune.Framework;
using Kestrune.Framework.Sound;

namespace Kestrune.Tests.Framework;

/// <summary>
/// A headless host with the framework's process-wide state reset (the scheduler, the state machines,
/// the application root and the engine log sink it subscribes, the sound manager and the audio
/// manager's groups and voices) and every engine line captured.
/// </summary>
public sealed class FrameworkHost : IDisposable
{
    sealed class Capture : ILogSink
    {
        public readonly List<(LogType Type, string Message, string Stack)> Lines = [];

        public void Write(in LogEntry entry)
        {
            lock (Lines) Lines.Add((entry.Type, entry.Message, entry.StackTrace));
        }
    }

    readonly Capture capture = new();

    public FrameworkHost()
    {
        Host = new HeadlessHost();
        TimeScheduler.Clear();
        StateMachineManager.Reset();
        ResetRoots();
        Debug.AddSink(capture);
    }

    public HeadlessHost Host { get; }

    public ManualClock Clock => Host.Clock;

    /// <summary>Engine lines logged so far.</summary>
    public IReadOnlyList<(LogType Type, string Message, string Stack)> Lines
    {
        get { lock (capture.Lines) return capture.Lines.ToArray(); }
    }

    public int CountLines(string contains)
    {
        int n = 0;
        foreach (var l in Lines) if (l.Message.Contains(contains, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Step(double seconds = 1.0 / 60) => Host.Step(TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        Debug.RemoveSink(capture);
        TimeScheduler.Clear();
        StateMachineManager.Reset();
        ResetRoots();
        Host.Dispose();
    }

    static void ResetRoots()
    {
        GameManager.ResetForTests();
        TPersistentSingleton<SoundManager>.ResetForTests();
        AudioManager.Reset();
        Kestrune.Battle.PeerFaults.Forget();
    }
}
