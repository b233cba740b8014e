using System.Collections.Concurrent;

namespace Kestrune.Engine.Content;

/// <summary>
/// Turns bundle entries into typed assets. Text, bytes and the manifest are known here; templates,
/// textures, sounds and fonts register their loaders where their types live.
/// </summary>
public static class ContentAssetLoaders
{
    static readonly ConcurrentDictionary<Type, Func<ContentAssetSource, object?>> loaders = new();

    static ContentAssetLoaders()
    {
        Register(static s => new TextAsset(s.name, s.bytes));
        Register(static s => s.bytes);
        Register(static s => new TextAsset(s.name, s.bytes).text);
        Register(static s => ContentBundleManifest.Parse(new TextAsset(s.name, s.bytes).text, s.Where));
        Register(static s => ContentTemplates.Load(s));
        Register(static s => Rendering.TextureAsset.Load(s));
        Register(static s => Rendering.MaterialAsset.Load(s));

    }

    /// <summary>Registers (or replaces) the loader of assets of type <typeparamref name="T"/>.</summary>
    public static void Register<T>(Func<ContentAssetSource, T?> loader) where T : class =>
        loaders[typeof(T)] = s => loader(s);

    /// <summary>The loader for the type, or the loader of a registered type assignable to it; none when no loader fits.</summary>
    public static Func<ContentAssetSource, object?>? Find(Type type)
    {
        if (loaders.TryGetValue(type, out var loader)) return loader;
        if (type == typeof(object)) return loaders[typeof(TextAsset)];
        foreach (var (known, candidate) in loaders)
            if (type.IsAssignableFrom(known)) return candidate;
        return null;
    }
}
