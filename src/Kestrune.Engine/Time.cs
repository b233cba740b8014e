using Kestrune.Engine.Core;

namespace Kestrune.Engine;

/// <summary>
/// Frame time of the current engine host, all from its one clock. Seconds throughout. Inside FixedUpdate,
/// <see cref="time"/> and <see cref="deltaTime"/> give the fixed step's values.
/// </summary>
public static class Time
{
    static TimeState State => EngineRuntime.Require().Time;

    /// <summary>Game time since start-up (scaled), at the start of this frame.</summary>
    public static float time
    {
        get { var s = State; return TimeState.TicksToSeconds(s.InFixedStep ? s.FixedTicks : s.GameTicks); }
    }

    public static double timeAsDouble
    {
        get { var s = State; return TimeState.TicksToSecondsDouble(s.InFixedStep ? s.FixedTicks : s.GameTicks); }
    }

    /// <summary>Game seconds this frame took (scaled); the fixed step inside FixedUpdate.</summary>
    public static float deltaTime
    {
        get { var s = State; return TimeState.TicksToSeconds(s.InFixedStep ? s.FixedDeltaTicks : s.DeltaTicks); }
    }

    public static float unscaledTime => TimeState.TicksToSeconds(State.UnscaledTicks);

    public static float unscaledDeltaTime => TimeState.TicksToSeconds(State.UnscaledDeltaTicks);

    /// <summary>The frame delta smoothed over recent frames.</summary>
    public static float smoothDeltaTime => State.SmoothDelta;

    /// <summary>Game time since the last single-mode scene load.</summary>
    public static float timeSinceLevelLoad
    {
        get { var s = State; return TimeState.TicksToSeconds(s.GameTicks - s.LevelLoadTicks); }
    }

    /// <summary>Real time since start-up, read from the clock now (not at the frame start).</summary>
    public static float realtimeSinceStartup => (float)EngineRuntime.Require().Clock.Elapsed.TotalSeconds;

    public static double realtimeSinceStartupAsDouble => EngineRuntime.Require().Clock.Elapsed.TotalSeconds;

    /// <summary>Length of a fixed step in game seconds (default 0.02).</summary>
    public static float fixedDeltaTime
    {
        get => TimeState.TicksToSeconds(State.FixedDeltaTicks);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 0.0001f);
            State.FixedDeltaTicks = TimeState.SecondsToTicks(value);
        }
    }

    /// <summary>Game time of the latest fixed step.</summary>
    public static float fixedTime => TimeState.TicksToSeconds(State.FixedTicks);

    /// <summary>
    /// The most game time one frame may feed to fixed steps (default 1/3 s; the rest is dropped); on a
    /// window host also the most game time one frame may take.
    /// </summary>
    public static float maximumDeltaTime
    {
        get => TimeState.TicksToSeconds(State.MaximumDeltaTicks);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 0.0001f);
            State.MaximumDeltaTicks = TimeState.SecondsToTicks(value);
        }
    }

    /// <summary>How fast game time runs against real time; 0 pauses it. Takes effect next frame.</summary>
    public static float timeScale
    {
        get => State.TimeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            State.TimeScale = value;
        }
    }

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public static int frameCount => State.FrameCount;

    public static bool inFixedTimeStep => State.InFixedStep;

    /// <summary>The current UTC date and time from the engine clock; game code reads this, not DateTime.UtcNow.</summary>
    public static DateTime utcNow => EngineRuntime.Require().Clock.UtcNow;
}
