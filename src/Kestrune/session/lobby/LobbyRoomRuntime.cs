using Kestrune.Framework.UI;
using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Screens;

namespace Kestrune.Session;

/// <summary>
/// Placed in the lobby backdrop "Lobby-3D": keeps the backdrop hidden while the title shows, changes
/// from the title to the lobby, and shows the backdrop when the lobby is entered. Main thread only.
/// </summary>
public sealed class LobbyRoomRuntime : TPlacedSingleton<LobbyRoomRuntime>
{
    public Color runtimeAmbientColor = new(0.42f, 0.44f, 0.5f);
    public GameObject? loadingCamera;
    public GameObject[] rootObjs = [];
    bool recorded;

    public override void Start() => RecordRoots();

    /// <summary>Records the backdrop's root objects and hides all but this one (once; also on demand before entering).</summary>
    void RecordRoots()
    {
        if (recorded) return;
        recorded = true;
        rootObjs = gameObject.scene.GetRootGameObjects();
        foreach (var root in rootObjs)
            if (root != gameObject) root.SetActive(false);
    }

    public void GotoLobby() => StartCoroutine(GotoLobbyScene());

    IEnumerator GotoLobbyScene()
    {
        var services = FrontEndServices.Require();
        loadingCamera?.SetActive(true);
        UILoadingPopup.Show();
        var unload = SceneManager.UnloadSceneAsync(SceneName.Title);
        while (unload is { isDone: false }) yield return null;
        yield return services.LoadScene(SceneName.Lobby, "scene", LoadSceneMode.Additive);
        if (!SceneManager.GetSceneByName(SceneName.Lobby).isLoaded || !UILobbyScene.ExistInstance())
        {
            // Nothing would show: say so and go back to the title instead of leaving the spinner up.
            UILoadingPopup.Hide();
            services.Popups.ShowErrorToKey("FailedLoadLobby", GotoTitle);
            yield break;
        }
        EnterLobby();
    }

    static void GotoTitle()
    {
        var services = FrontEndServices.Require();
        services.Preferences.SetInt(FrontEndServices.PrefAutoLogin, 0);
        services.Lobby.SetCallback(null, null);
        services.Lobby.Close();
        SceneManager.LoadScene(SceneName.Title);
    }

    /// <summary>Shows the backdrop with the current class's model in place.</summary>
    public void EnterLobby()
    {
        RecordRoots();
        foreach (var root in rootObjs)
            if (root.Exists()) root.SetActive(true);
        RenderSettings.ambientLight = runtimeAmbientColor;
        UILobbyViewModel.SetupCurrentCharPosition();
        loadingCamera?.SetActive(false);
    }
}
