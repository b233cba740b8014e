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

    /// <summary>Of <see cref="drawCalls"/>: the cameras' (and the screen draw list's); the rest is the UI's.</summary>
    public static int sceneDrawCalls { get; set; }

    /// <summary>Real seconds the last frame spent handing the cameras' drawing to the graphics driver.</summary>
    public static float sceneSeconds { get; set; }

    /// <summary>Real seconds the last frame spent handing the UI's drawing to the graphics driver.</summary>
    public static float uiSeconds { get; set; }

    /// <summary>Real seconds the last frame's end took: the last batch and the swap, where a busy renderer makes the frame wait.</summary>
    public static float presentSeconds { get; set; }
}
