namespace Kestrune.Screens;

/// <summary>The countdowns of the search popup and the rooms, on the engine's real clock (which a manual clock drives).</summary>
public static class RoomTime
{
    /// <summary>The interval of every room and search countdown, in seconds.</summary>
    public const double TickSeconds = 0.1;

    /// <summary>Now on the engine's real clock.</summary>
    public static DateTime Now => Kestrune.Engine.EngineScheduler.MainThreadIgnoreTimeScale.Now.UtcDateTime;

    /// <summary>
    /// The whole seconds still to go, truncated toward zero (9.9 s gives 9, -0.5 s gives 0, -2.5 s gives -2).
    /// The total, not the seconds within the minute: a start 65 s away must not count as 5 s away.
    /// </summary>
    public static int SecondsLeft(TimeSpan remaining) => (int)(remaining.Ticks / TimeSpan.TicksPerSecond);
}
