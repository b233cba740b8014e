using System.Collections.Concurrent;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Content;

/// <summary>
/// Built-in resources compiled into the game: templates built by code (the launcher's loading popup)
/// and texts ("git_commit_info"). Templates are built once per engine host, under the template holder.
/// </summary>
public static class Resources
{
    static readonly ConcurrentDictionary<string, Action<GameObject>> templates = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Func<string>> texts = new(StringComparer.Ordinal);
    static readonly Dictionary<string, GameObject> built = new(StringComparer.Ordinal);
    static EngineRuntime? builtRuntime;

    /// <summary>Registers a built-in template: <paramref name="build"/> adds its components to the given object.</summary>
    public static void RegisterTemplate(string name, Action<GameObject> build) => templates[name] = build;

    /// <summary>Registers a built-in text resource.</summary>
    public static void RegisterText(string name, Func<string> text) => texts[name] = text;

    /// <summary>The resource of that name and type, or none when there is no such resource.</summary>
    public static T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    public static object? Load(string name, Type type)
    {
        if (type == typeof(TextAsset) || type == typeof(string))
        {
            if (!texts.TryGetValue(name, out var text)) return null;
            var asset = new TextAsset(name, text());
            return type == typeof(string) ? asset.text : asset;
        }
        if (!typeof(GameObject).IsAssignableFrom(type) || !templates.TryGetValue(name, out var build)) return null;
        var runtime = EngineRuntime.Require();
        if (!ReferenceEquals(runtime, builtRuntime))
        {
            built.Clear();
            builtRuntime = runtime;
        }
        if (built.TryGetValue(name, out var go) && go.Exists()) return go;
        go = new GameObject(name);
        go.transform.SetParent(ContentTemplates.Holder, false);
        build(go);
        built[name] = go;
        return go;
    }
}
