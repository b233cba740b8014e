using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;

namespace Kestrune.Screens;

/// <summary>The room screens' templates in the "ui" bundle's names, and the scene "BattleMatch" with its lone match switcher.</summary>
public static class MatchScreens
{
    public static void Register()
    {
        ScreenTemplates.Register(UIFastMatchViewModel.TemplateName, UIFastMatchViewModel.Build);
        ScreenTemplates.Register(UICustomMatchViewModel.TemplateName, UICustomMatchViewModel.Build);
        ScreenTemplates.Register(UICustomTeamMatchViewModel.TemplateName, UICustomTeamMatchViewModel.Build);
        SceneManager.RegisterScene(SceneName.BattleMatch, BuildBattleMatch);
    }

    /// <summary>The mode-select panel opens after an inventory load.</summary>
    public static LobbyScreenRegistry Plug(LobbyScreenRegistry screens) =>
        screens.Register(LobbyScreenKey.Battle, static lobby => UILobbyViewModel.LoadInventoryThen(lobby.SetupModelSelect));

    // The next match found while a round was watched: the switcher alone, with a camera to draw on.
    static void BuildBattleMatch(Scene scene)
    {
        var eye = new GameObject("BattleMatchCamera");
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = ScreenPen.Backdrop;
        new GameObject("UIMatchScene").AddComponent<UIMatchScene>();
    }
}
