namespace Kestrune.Engine.Rendering;

/// <summary>
/// What the window host measured of the last drawn frame; both stay 0 without a window. Main thread only.
/// </summary>
public static class FrameStats
{
    /// <summary>Real seconds the last frame took before it waited for the frame cap: its own work, drawing included.</summary>
    public static float workSeconds { get; set; }

    /// <summary>The graphics draw calls of the last frame; 0 when they cannot be counted.</summary>
    public static int drawCalls { get; set; }
}
