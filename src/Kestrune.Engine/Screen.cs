namespace Kestrune.Engine;

/// <summary>The size of what is drawn into, in pixels; the window host keeps it current, headless it stays 1280 by 720.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;

    public static int height { get; private set; } = 720;

    internal static void SetSize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }
}
