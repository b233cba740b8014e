namespace Kestrune.Engine.SceneManagement;

/// <summary>
/// Where scenes come from: built in code (<see cref="CodeSceneSource"/>) or read from content (JSON in
/// bundles). The loader asks the sources in the order they were added.
/// </summary>
public interface ISceneSource
{
    bool HasScene(string sceneName);

    /// <summary>
    /// Optional preparation before building (reading and parsing files, maybe off the main thread).
    /// An asynchronous load waits until it is done and reports its progress; null means nothing to prepare.
    /// A synchronous load does not call it.
    /// </summary>
    IAsyncOperation? Prepare(string sceneName) => null;

    /// <summary>
    /// Creates the scene's objects, on the main thread. New objects go into <paramref name="scene"/>, and
    /// no Awake runs until every object of the scene exists.
    /// </summary>
    void Build(string sceneName, Scene scene);
}
