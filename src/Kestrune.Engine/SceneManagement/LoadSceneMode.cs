namespace Kestrune.Engine.SceneManagement;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (not the kept-across-loads objects), then loads.</summary>
    Single = 0,

    /// <summary>Loads beside the scenes already loaded.</summary>
    Additive = 1,
}
