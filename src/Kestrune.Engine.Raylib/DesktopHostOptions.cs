namespace Kestrune.Engine.Raylib;

public sealed record DesktopHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Kestrune";

    /// <summary>The TTF font for all text; without it raylib's built-in font (ASCII only) is used, with a warning.</summary>
    public string FontPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "NanumGothic.ttf");

    /// <summary>
    /// Every frame advances game time by exactly 1/60 s instead of following the real clock, so a
    /// screenshot after N frames always shows the same picture. Screenshot runs use it.
    /// </summary>
    public bool FixedTimeStep { get; init; }

    /// <summary>Wait for the display's refresh between frames (off for screenshots: nothing is shown).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Open the window with a 4× multisampled frame buffer. Only then can a quality level switch multisampling
    /// on; without it the window never multisamples, and costs a software renderer a quarter of the fill.
    /// </summary>
    public bool Multisample { get; init; } = true;
}
