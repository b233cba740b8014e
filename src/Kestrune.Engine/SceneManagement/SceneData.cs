namespace Kestrune.Engine.SceneManagement;

/// <summary>The state behind a <see cref="Scene"/> handle.</summary>
internal sealed class SceneData(string name, int handle)
{
    public readonly string Name = name;
    public readonly int Handle = handle;
    public readonly List<GameObject> roots = new();
    public bool IsLoaded;
    public bool UnloadQueued;
}
