namespace Kestrune.Framework;

/// <summary>The screen and application settings fixed at start-up.</summary>
public interface IScreenSettings
{
    /// <summary>The screen (on the desktop: the window) size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    int TargetFrameRate { get; set; }

    /// <summary>Keeps the screen from dimming or sleeping.</summary>
    void NeverSleep();

    /// <summary>Sets the size the game renders at; on the desktop the window stays a window.</summary>
    void SetRenderResolution(int width, int height);
}
