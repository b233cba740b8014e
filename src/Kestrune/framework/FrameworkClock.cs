using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>The engine clocks and exception log as the framework's plain classes read them.</summary>
internal static class FrameworkClock
{
    internal static readonly Func<float> GameTime = static () => Time.time;

    internal static readonly Action<Exception> ReportException = static e => Debug.LogException(e);

    /// <summary>Local date and time from the engine clock, or the machine's when no engine runs (a log call from any thread).</summary>
    internal static DateTime LocalNow() => (Application.isPlaying ? Time.utcNow : DateTime.UtcNow).ToLocalTime();
}
