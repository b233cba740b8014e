namespace Kestrune.Engine.Rendering;

/// <summary>
/// What the window host draws with at the game's quality level: multisampling, the scale the 3D world is
/// drawn at, how far the fog lets one see, and a frame cap. The game sets these from its chosen level; the host applies a change at its next
/// frame. Main thread only.
/// </summary>
public static class QualitySettings
{
    /// <summary>Multisample anti-aliasing: 0 off, otherwise on (the window asks for 4 samples when it opens).</summary>
    public static int antiAliasing { get; set; } = 4;

    /// <summary>
    /// The size the cameras draw the world at, as a share of the window's (0.25 to 1): below 1 the world is drawn
    /// into a smaller picture that is then stretched over the window; the screen's overlay and the UI stay at full size.
    /// </summary>
    public static float renderScale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    public const float MinRenderScale = 0.25f;
    static float scale = 1f;

    /// <summary>Factor on the scene's fog distances: 1 as the scene sets them, less brings the fog closer.</summary>
    public static float fogDistanceScale { get; set; } = 1f;

    /// <summary>The most frames per second; 0 sets no cap beyond vsync and <see cref="Application.targetFrameRate"/>.</summary>
    public static int maxFrameRate { get; set; }

    /// <summary>The frame cap to apply: the lower of the game's target and this cap, 0 when neither caps.</summary>
    public static int FrameCap(int targetFrameRate)
    {
        int target = Math.Max(0, targetFrameRate), cap = Math.Max(0, maxFrameRate);
        if (target == 0) return cap;
        return cap == 0 ? target : Math.Min(target, cap);
    }

    /// <summary>Back to the defaults: full quality.</summary>
    public static void Reset()
    {
        antiAliasing = 4;
        fogDistanceScale = 1f;
        maxFrameRate = 0;
        renderScale = 1f;
    }
}
