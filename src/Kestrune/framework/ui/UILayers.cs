namespace Kestrune.Framework.UI;

/// <summary>
/// The draw order of every root canvas of the game, bottom to top. Marks that follow things in the 3D view
/// (name tags, health bars, progress rings) belong to the scene's view, so every popup of the scene draws over
/// them; a popup's dimmed blocker then covers the HUD, the marks and the scene's panels alike, and the shared
/// screens (blocker, spinner, message box, toast) stay over the popups.
/// </summary>
public static class UILayers
{
    /// <summary>Screen tints of the 3D view (the gas zone).</summary>
    public const int ViewTint = -20;

    /// <summary>A scene's own panels: the lobby's home, crafts and mode-select panels.</summary>
    public const int ScenePanels = 0;

    /// <summary>The crosshair, under the HUD's buttons.</summary>
    public const int CrossHair = 5;

    /// <summary>The battle's HUD, touch controls and log.</summary>
    public const int Hud = 10;

    /// <summary>A scene's full-screen pages (the store), under its secondary screens.</summary>
    public const int FullScreens = 10;

    /// <summary>The lobby's secondary screens and the craft window, over its panels.</summary>
    public const int Screens = 20;

    /// <summary>The match search, over the screens.</summary>
    public const int Search = 30;

    /// <summary>World-space marks and the UI effects that follow the 3D view.</summary>
    public const int WorldMarks = 50;

    /// <summary>A scene's popups and dialogs: over everything of the battle and the lobby.</summary>
    public const int Popups = 60;

    /// <summary>The notice pages, over a scene's popups.</summary>
    public const int Notice = 180;
}
