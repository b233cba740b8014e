using System.Text.Json;
using Kestrune.Engine.SceneManagement;

namespace Kestrune.Engine.Content;

/// <summary>
/// Serves the scenes of loaded bundles to the scene manager. A scene entry
/// "scenes/NAME.scene.json" is <c>{ "objects": [ object descriptions ], "level": { ... } }</c>: root
/// objects as in templates (name, template factory, pose, fields, children); a map scene's level data
/// is kept raw on a root object "Level" (<see cref="SceneLevel"/>) for the battle code to read.
/// </summary>
public sealed class BundleSceneSource : ISceneSource
{
    readonly List<ContentBundle> bundles = [];

    /// <summary>The process-wide source that the content manager feeds; added to each engine host's scene manager on first use.</summary>
    public static BundleSceneSource Shared { get; } = new();

    public void Register(ContentBundle bundle)
    {
        if (!bundles.Contains(bundle)) bundles.Add(bundle);
    }

    public void Unregister(ContentBundle bundle) => bundles.Remove(bundle);

    public void Clear() => bundles.Clear();

    public bool HasScene(string sceneName) => Find(sceneName) is not null;

    ContentBundle? Find(string sceneName)
    {
        foreach (var b in bundles)
            if (!b.isUnloaded && b.ContainsScene(sceneName)) return b;
        return null;
    }

    /// <summary>Adds this source to the current host's scene manager (sources are per host; adding twice does nothing).</summary>
    public void Attach() => SceneManager.AddSceneSource(this);

    public void Build(string sceneName, Scene scene)
    {
        var bundle = Find(sceneName) ?? throw new ContentException($"no loaded bundle has the scene '{sceneName}'");
        string where = bundle.name + ":" + ContentBundleFormat.SceneFolder + sceneName + ContentBundleFormat.SceneExtension;
        var errors = new ContentErrors();
        using var doc = JsonDocument.Parse(bundle.GetSceneBytes(sceneName)!, ContentJson.DocumentOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(where + ": a scene must be a JSON object");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("objects" or "level") && !p.Name.StartsWith("//", StringComparison.Ordinal)) errors.Add(where, $"unknown key '{p.Name}'");
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) errors.Add(where, "'objects' must be a list");
            else
            {
                int i = 0;
                foreach (var obj in objects.EnumerateArray())
                {
                    i++;
                    ContentTemplates.Build(obj, "Object", null, where + " object " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), errors);
                }
            }
        }
        if (root.TryGetProperty("level", out var level))
        {
            var go = new GameObject("Level");
            go.AddComponent<SceneLevel>().json = level.GetRawText();
        }
        // The objects stay (a scene half-built is still a scene); its problems are all reported at once.
        if (errors.Count > 0) Debug.LogError(new ContentException("scene " + where + ": " + string.Join("\n", errors.Items)).Message);
    }
}
