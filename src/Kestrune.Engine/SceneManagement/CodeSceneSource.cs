namespace Kestrune.Engine.SceneManagement;

/// <summary>Scenes built by code, registered by name.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string sceneName, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(build);
        builders[sceneName] = build;
    }

    public bool Remove(string sceneName) => builders.Remove(sceneName);

    public bool HasScene(string sceneName) => builders.ContainsKey(sceneName);

    public void Build(string sceneName, Scene scene) => builders[sceneName](scene);
}
