using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The title, the lobby backdrop "Lobby-3D" and the lobby "Lobby" as scenes built in code; the title
/// and the lobby also place the objects of their entries in the bundle "scene" (its loader with the
/// design tables to load) when that bundle is loaded.
/// </summary>
public static class FrontEndScenes
{
    public static void Register()
    {
        UILauncherScene.Register();
        HomeScreens.Register();
        MatchScreens.Register();
        SceneManager.RegisterScene(SceneName.Title, BuildTitle);
        SceneManager.RegisterScene(SceneName.Lobby3D, BuildBackdrop);
        SceneManager.RegisterScene(SceneName.Lobby, BuildLobby);
        UICraftUpgradeView.Register();
        UIStoreViewModel.Register();
    }

    /// <summary>The bundle whose scene entries the front end's scenes place.</summary>
    public const string SceneBundle = "scene";

    /// <summary>
    /// Places the root objects of the scene's entry in the bundle "scene", when that bundle is loaded
    /// and has it; without content (tests of the screens alone) the code objects stand by themselves.
    /// </summary>
    public static bool PlaceBundleObjects(string sceneName, Scene scene)
    {
        var loaded = ContentBundleManager.GetLoadedContentBundle(SceneBundle, out _);
        if (loaded is null || !loaded.m_Bundle.ContainsScene(sceneName)) return false;
        BundleSceneSource.Shared.Register(loaded.m_Bundle);
        BundleSceneSource.Shared.Build(sceneName, scene);
        return true;
    }

    static void BuildTitle(Scene scene)
    {
        new GameObject("TitleScene").AddComponent<TitleScene>();
        PlaceBundleObjects(SceneName.Title, scene);
    }

    static void BuildBackdrop(Scene scene)
    {
        var runtime = new GameObject("LobbyRoomRuntime").AddComponent<LobbyRoomRuntime>();

        var loading = new GameObject("LoadingCamera");
        loading.transform.SetParent(runtime.transform, false);
        var loadingView = loading.AddComponent<Camera>();
        loadingView.clearFlags = CameraClearFlags.SolidColor;
        loadingView.backgroundColor = ScreenPen.Backdrop;
        loading.SetActive(false);
        runtime.loadingCamera = loading;

        var room = new GameObject("Room");
        var floor = Primitive.Create(PrimitiveType.Plane, "Floor", new Vector3(0, 0, 22f), new Color(0.3f, 0.32f, 0.38f));
        floor.transform.SetParent(room.transform, true);
        floor.transform.localScale = new Vector3(2f, 1f, 2f);
        var wall = Primitive.Create(PrimitiveType.Cube, "Wall", new Vector3(0, 4f, 28f), new Color(0.22f, 0.26f, 0.34f));
        wall.transform.SetParent(room.transform, true);
        wall.transform.localScale = new Vector3(20f, 8f, 0.5f);
        var stand = Primitive.Create(PrimitiveType.Cylinder, "Stand", new Vector3(0, 0.05f, 22.8f), new Color(0.5f, 0.4f, 0.25f));
        stand.transform.SetParent(room.transform, true);
        stand.transform.localScale = new Vector3(2.4f, 0.05f, 2.4f);
        var positions = new GameObject("CharacterPosition");
        positions.transform.SetParent(room.transform, false);
        foreach (var clz in LobbyTexts.Classes)
        {
            var at = new GameObject("Position_" + clz);
            at.transform.SetParent(positions.transform, false);
            at.transform.position = new Vector3(0, 0.1f, 22.8f);
            at.transform.rotation = Quat.Euler(0f, 180f, 0f);
        }

        var sun = new GameObject("Light");
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;
        sun.transform.rotation = Quat.Euler(45f, -30f, 0f);

        var eye = new GameObject("LobbyCamera") { tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.16f, 0.19f, 0.26f);
        camera.fieldOfView = 40f;
        eye.transform.position = new Vector3(0f, 2.2f, 15.5f);
        eye.transform.LookAt(new Vector3(0f, 1.2f, 22.8f));
    }

    static void BuildLobby(Scene scene)
    {
        var root = new GameObject("UILobbyScene");
        var switcher = root.AddComponent<UILobbyScene>();
        var main = new GameObject("UILobby");
        main.transform.SetParent(root.transform, false);
        switcher.lobbyNew = main.AddComponent<UILobbyViewModel>();

        new GameObject("UIMatchScene").AddComponent<UIMatchScene>();
        new GameObject("LobbyManager").AddComponent<LobbyManager>();
        PlaceBundleObjects(SceneName.Lobby, scene);
    }
}
