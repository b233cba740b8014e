using System.IO.Compression;

namespace Kestrune.Engine.Content;

/// <summary>
/// A loaded bundle (see <see cref="ContentBundleFormat"/>). Its entries are read into memory when it
/// is opened, so a cached file may be evicted while the bundle is in use. Main thread only, except
/// <see cref="LoadFromMemory"/>, which downloads call on their worker.
/// </summary>
public sealed class ContentBundle
{
    readonly Dictionary<string, byte[]> entries;
    readonly Dictionary<string, string> assetsByShortName = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> scenesByName = new(StringComparer.Ordinal);
    readonly Dictionary<(string, Type), object?> loaded = [];
    readonly string[] assetNames;
    readonly string[] scenePaths;

    public string name { get; }
    public bool isUnloaded { get; private set; }

    ContentBundle(string name, Dictionary<string, byte[]> entries)
    {
        this.name = name;
        this.entries = entries;
        var assets = new List<string>();
        var scenes = new List<string>();
        foreach (var path in entries.Keys.Order(StringComparer.Ordinal))
        {
            if (ContentBundleFormat.IsScenePath(path))
            {
                scenes.Add(path);
                scenesByName.TryAdd(ContentBundleFormat.ShortName(path), path);
            }
            else
            {
                assets.Add(path);
                assetsByShortName.TryAdd(ContentBundleFormat.ShortName(path), path);
            }
        }
        assetNames = [.. assets];
        scenePaths = [.. scenes];
    }

    /// <summary>Opens a bundle file held in memory; a file that is not a well-formed bundle is a <see cref="ContentException"/>.</summary>
    public static ContentBundle LoadFromMemory(string name, byte[] data)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > ContentBundleFormat.MaxEntries)
                throw new ContentException($"bundle '{name}' has more than {ContentBundleFormat.MaxEntries} entries");
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                if (!ContentBundleFormat.IsValidEntryPath(entry.FullName))
                    throw new ContentException($"bundle '{name}' has a bad entry path '{entry.FullName}'");
                if (entry.Length > ContentBundleFormat.MaxEntryBytes)
                    throw new ContentException($"bundle '{name}' entry '{entry.FullName}' is too large");
                var bytes = new byte[entry.Length];
                using (var stream = entry.Open()) stream.ReadExactly(bytes);
                if (!entries.TryAdd(entry.FullName, bytes))
                    throw new ContentException($"bundle '{name}' has the entry '{entry.FullName}' twice");
            }
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"'{name}' is not a valid bundle: {e.Message}", e);
        }
        catch (EndOfStreamException e)
        {
            throw new ContentException($"'{name}' is not a valid bundle: {e.Message}", e);
        }
        return new ContentBundle(name, entries);
    }

    public static ContentBundle LoadFromFile(string name, string path) => LoadFromMemory(name, File.ReadAllBytes(path));

    /// <summary>Every asset's entry path, in ordinal order; scenes are not among them.</summary>
    public string[] GetAllAssetNames() => (string[])assetNames.Clone();

    /// <summary>Every scene's entry path ("scenes/Title.scene.json"), in ordinal order.</summary>
    public string[] GetAllScenePaths() => (string[])scenePaths.Clone();

    public bool Contains(string assetName) => ResolveAsset(assetName) is not null;

    public bool ContainsScene(string sceneName) => scenesByName.ContainsKey(sceneName);

    /// <summary>The raw bytes of a scene entry by scene name or path, or none.</summary>
    public byte[]? GetSceneBytes(string sceneName)
    {
        if (isUnloaded) return null;
        if (scenesByName.TryGetValue(sceneName, out var path)) return entries[path];
        return ContentBundleFormat.IsScenePath(sceneName) && entries.TryGetValue(sceneName, out var bytes) ? bytes : null;
    }

    /// <summary>
    /// The asset of that entry path or short name as <typeparamref name="T"/>; none when the bundle lacks it,
    /// when no loader makes that type, or after <see cref="Unload"/>. A malformed entry is a <see cref="ContentException"/>.
    /// The same object is handed out on every call.
    /// </summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    public object? LoadAsset(string assetName, Type type)
    {
        if (isUnloaded) return null;
        var path = ResolveAsset(assetName);
        if (path is null) return null;
        // A template destroyed since (the loader's reset) is built again.
        if (loaded.TryGetValue((path, type), out var cached) && (cached is not Object engineObject || engineObject.Exists())) return cached;
        var loader = ContentAssetLoaders.Find(type);
        if (loader is null) return null;
        var asset = loader(new ContentAssetSource(this, path, entries[path]));
        if (asset is not null && !type.IsInstanceOfType(asset)) asset = null;
        loaded[(path, type)] = asset;
        return asset;
    }

    /// <summary>Loads like <see cref="LoadAsset{T}"/>; the request is done at once (bundles are read into memory when opened).</summary>
    public ContentBundleRequest LoadAssetAsync<T>(string assetName) where T : class => LoadAssetAsync(assetName, typeof(T));

    /// <summary>Loads like <see cref="LoadAsset(string, Type)"/>; a malformed asset becomes the request's error.</summary>
    public ContentBundleRequest LoadAssetAsync(string assetName, Type type)
    {
        try
        {
            return new ContentBundleRequest(LoadAsset(assetName, type), null);
        }
        catch (ContentException e)
        {
            return new ContentBundleRequest(null, e.Message);
        }
    }

    /// <summary>The raw bytes of an asset entry, or none.</summary>
    public byte[]? GetBytes(string assetName)
    {
        if (isUnloaded) return null;
        var path = ResolveAsset(assetName);
        return path is null ? null : entries[path];
    }

    /// <summary>Frees the entries; objects already loaded from the bundle stay usable (also with false: nothing here owns them).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        isUnloaded = true;
        entries.Clear();
        if (unloadAllLoadedObjects) loaded.Clear();
    }

    string? ResolveAsset(string assetName)
    {
        if (entries.ContainsKey(assetName) && !ContentBundleFormat.IsScenePath(assetName)) return assetName;
        return assetsByShortName.TryGetValue(assetName, out var path) ? path : null;
    }

    public override string ToString() => name;
}
