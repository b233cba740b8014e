namespace Kestrune.Engine.Rendering;

/// <summary>Scene-wide lighting and fog (distances in world units from the camera).</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.212f, 0.227f, 0.259f);

    public static bool fog { get; set; }

    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public static float fogStartDistance { get; set; }

    public static float fogEndDistance { get; set; } = 300f;

    /// <summary>Linear fog uses the start and end distances; the exponential modes use <see cref="fogDensity"/>.</summary>
    public static FogMode fogMode { get; set; } = FogMode.Linear;

    public static float fogDensity { get; set; } = 0.01f;

    /// <summary>Back to the defaults (a scene that sets nothing gets these).</summary>
    public static void Reset()
    {
        ambientLight = new Color(0.212f, 0.227f, 0.259f);
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f);
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        fogMode = FogMode.Linear;
        fogDensity = 0.01f;
    }
}
