namespace Kestrune.Engine.Content;

/// <summary>What an asset loader gets: the bundle, the entry and its bytes.</summary>
public readonly struct ContentAssetSource(ContentBundle bundle, string path, byte[] bytes)
{
    public ContentBundle bundle { get; } = bundle;
    /// <summary>The entry path inside the bundle ("templates/GameManager.json").</summary>
    public string path { get; } = path;
    /// <summary>The short name ("GameManager").</summary>
    public string name => ContentBundleFormat.ShortName(path);
    public byte[] bytes { get; } = bytes;

    /// <summary>"settings:templates/GameManager.json", for error texts.</summary>
    public string Where => bundle.name + ":" + path;
}
