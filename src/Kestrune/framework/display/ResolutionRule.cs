namespace Kestrune.Framework;

/// <summary>The render-resolution cap applied at start-up.</summary>
public static class ResolutionRule
{
    /// <summary>
    /// Whether to set a render size, and which: a screen exactly target-sized is left alone; otherwise
    /// the height is capped at <paramref name="targetHeight"/> keeping the aspect ratio, and a screen
    /// not taller than the cap keeps its size. The width is computed in single precision and rounded
    /// half to even.
    /// </summary>
    public static bool TryCompute(int screenWidth, int screenHeight, int targetWidth, int targetHeight, out int width, out int height)
    {
        width = screenWidth;
        height = screenHeight;
        if (screenWidth == targetWidth && screenHeight == targetHeight) return false;
        if (screenHeight <= 0) return false;
        float scaled = (float)screenWidth * targetHeight / screenHeight;
        width = Math.Min(screenWidth, (int)MathF.Round(scaled, MidpointRounding.ToEven));
        height = Math.Min(screenHeight, targetHeight);
        return true;
    }
}
