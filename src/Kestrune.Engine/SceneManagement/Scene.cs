namespace Kestrune.Engine.SceneManagement;

/// <summary>A handle on a scene; the default value is no scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData? data;

    internal Scene(SceneData? data) => this.data = data;

    public string name => data?.Name ?? "";

    public string path => data?.Name ?? "";

    public int handle => data?.Handle ?? 0;

    public bool isLoaded => data is { IsLoaded: true };

    public int rootCount => data?.roots.Count ?? 0;

    public bool IsValid() => data is not null;

    /// <summary>The scene's root objects in order.</summary>
    public GameObject[] GetRootGameObjects() => data is null ? [] : data.roots.ToArray();

    /// <summary>Fills <paramref name="results"/> (cleared first) with the root objects, without allocating.</summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        if (data is not null) results.AddRange(data.roots);
    }

    public bool Equals(Scene other) => ReferenceEquals(data, other.data);

    public override bool Equals(object? obj) => obj is Scene other && Equals(other);

    public override int GetHashCode() => handle;

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    public override string ToString() => name;
}
