using Kestrune.Engine;

namespace Kestrune.Framework.Content;

/// <summary>An entry of the process-wide template cache; <see cref="prefab"/> is none after a failed load.</summary>
public sealed class CachedPrefab(string bundle, string asset, GameObject? prefab)
{
    public string bundle = bundle;
    public string asset = asset;
    public GameObject? prefab = prefab;
}
