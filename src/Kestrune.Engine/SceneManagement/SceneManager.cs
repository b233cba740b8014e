using Kestrune.Engine.Core;

namespace Kestrune.Engine.SceneManagement;

/// <summary>Loads and unloads scenes of the current engine host. Call on the main thread.</summary>
public static class SceneManager
{
    static SceneSet Scenes => EngineRuntime.Require().Scenes;

    /// <summary>Loaded scenes, not counting the kept-across-loads one.</summary>
    public static int sceneCount => Scenes.LoadedCount;

    public static Scene GetSceneAt(int index)
    {
        var scenes = Scenes;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, scenes.LoadedCount);
        return new Scene(scenes.LoadedAt(index));
    }

    /// <summary>The first loaded scene with the name; an invalid scene when none.</summary>
    public static Scene GetSceneByName(string name) => new(Scenes.FindLoaded(name));

    /// <summary>The scene new objects go into.</summary>
    public static Scene GetActiveScene() => new(Scenes.Active);

    public static bool SetActiveScene(Scene scene) => scene.data is not null && Scenes.SetActive(scene.data);

    /// <summary>
    /// Loads a scene: every object of it exists before any Awake runs. Called during a frame it takes
    /// effect at the end of that frame; between frames, at once.
    /// </summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.Load(sceneName, mode);

    /// <summary>
    /// Loads over the coming frames (at the end of a frame, after the source has prepared it). Null, with an
    /// error logged, when no source has the scene.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Scenes.LoadAsync(sceneName, mode);

    /// <summary>Unloads at the end of the frame. Null, with an error logged, for an invalid scene or the last loaded one.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => Scenes.UnloadAsync(scene.data);

    public static AsyncOperation? UnloadSceneAsync(string sceneName) => Scenes.UnloadAsync(Scenes.FindLoaded(sceneName));

    /// <summary>Registers a scene built in code.</summary>
    public static void RegisterScene(string sceneName, Action<Scene> build) => Scenes.Code.Register(sceneName, build);

    /// <summary>Adds a source of scenes (content bundles); sources are asked in the order added, code scenes first.</summary>
    public static void AddSceneSource(ISceneSource source) => Scenes.AddSource(source);

    public static bool RemoveSceneSource(ISceneSource source) => Scenes.RemoveSource(source);

    /// <summary>Raised after a scene's objects have run Awake and OnEnable, before their Start.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => Scenes.SceneUnloaded += value;
        remove => Scenes.SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene>? activeSceneChanged
    {
        add => Scenes.ActiveSceneChanged += value;
        remove => Scenes.ActiveSceneChanged -= value;
    }
}
