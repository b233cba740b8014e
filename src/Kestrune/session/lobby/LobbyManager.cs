using Kestrune.Framework.UI;
using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Screens;

namespace Kestrune.Session;

/// <summary>
/// Placed in the lobby scene "Lobby": waits for the two screen switchers and, when the lobby was
/// reached from a battle, loads the backdrop again. A backdrop that cannot be loaded is reported and
/// the player goes back to the title.
/// </summary>
public sealed class LobbyManager : TPlacedSingleton<LobbyManager>
{
    public GameObject? uiCamera;
    public GameObject? loadingCamera;

    public GameObject? UICamera => uiCamera;

    public override void Start() => StartCoroutine(StartRoutine());

    IEnumerator StartRoutine()
    {
        // Once per run: entering again after a battle shows nothing.
        TamberoWebView.ShowNotice(false);
        while (!UILobbyScene.ExistInstance() || !UIMatchScene.ExistInstance()) yield return null;
        if (LobbyRoomRuntime.ExistInstance())
        {
            loadingCamera?.SetActive(false);
            yield break;
        }

        var services = FrontEndServices.Require();
        loadingCamera?.SetActive(true);
        UILoadingPopup.Show();
        yield return services.LoadScene(SceneName.Lobby3D, "scene", LoadSceneMode.Additive);
        loadingCamera?.SetActive(false);
        var backdrop = SceneManager.GetSceneByName(SceneName.Lobby3D);
        if (!backdrop.isLoaded || !LobbyRoomRuntime.ExistInstance())
        {
            UILoadingPopup.Hide();
            services.Popups.ShowErrorToKey("FailedLoadLobby", UILobbyScene.I.GotoTitleScene);
            yield break;
        }
        SceneManager.SetActiveScene(backdrop);
        LobbyRoomRuntime.I.EnterLobby();
    }
}
