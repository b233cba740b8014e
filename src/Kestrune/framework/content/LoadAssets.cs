using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework.Content;

/// <summary>
/// The scene's loader: its start-up sequence makes sure the application root and the sound objects
/// exist, loads the manifest and instantiates the scene's start-up list one entry at a time, leaving
/// out managers that already live; then it raises <see cref="IsLoaded"/>. It also keeps the
/// process-wide template cache and offers template instantiation and scene changes.
/// </summary>
public sealed class LoadAssets : TPlacedSingleton<LoadAssets>
{
    /// <summary>The singleton types left out when an instance already lives; the asset name must equal the type name.</summary>
    static readonly string[] SingletonNames =
    [
        "CharacterSettingsManager", "CraftSettingsManager", "InGameLevelSettingsManager", "ItemSettingsManager",
        "LeagueSettingsManager", "NoticeSettingsManager", "RewardCraftSettingsManager", "ShopSettingsManager",
        "BattleMapManager", "CharacterManager", "CraftManager", "ScreenBlocker",
    ];

    static Dictionary<string, Type>? singletonTypes;

    public List<AssetInfo> assets = [];
    public bool isFirstLoadScene;
    public bool showLog;
    public List<GameObject?> loadedObj = [];

    /// <summary>The template cache, shared by all loaders, in insertion order.</summary>
    public static List<CachedPrefab> cachedLoadedPrefab = [];

    public bool IsLoaded { get; private set; }

    public override void Start() => StartCoroutine(StartUp());

    IEnumerator StartUp()
    {
        IsLoaded = false;
        if (!ContentSeams.ApplicationRootExists())
        {
            yield return InstantiateGameObjectAsync("settings", "GameManager", true, false, null);
            if (!isFirstLoadScene)
            {
                gameObject.AddComponent<GameInitManager>();
                ContentSeams.RaiseLocalPlay();
            }
        }
        if (!ContentSeams.SoundManagerExists())
        {
            assets.Insert(0, new AssetInfo { assetName = "PlaylistController", bundleName = "sound" });
            assets.Insert(1, new AssetInfo { assetName = "SoundGroupController", bundleName = "sound" });
            assets.Insert(1, new AssetInfo { assetName = "SoundManager", bundleName = "sound" });
        }
        yield return ContentBundleManager.Initialize();
        loadedObj.Clear();

        for (int i = 0; i < assets.Count; i++)
        {
            var entry = assets[i];
            if (IsLiveSingleton(entry.assetName)) continue;
            if (entry.bundleName == "Resources")
            {
                InstantiateResource(entry);
                continue;
            }
            yield return InstantiateGameObjectAsync(entry.bundleName, entry.assetName, entry.immediatelyInstantiate, entry.dontdestroy, null);
        }

        for (int i = 0; i < assets.Count; i++)
        {
            var entry = assets[i];
            if (entry.immediatelyInstantiate) continue;
            GameObject? template = null;
            foreach (var obj in loadedObj)
                if (obj is not null && obj.name == entry.assetName)
                {
                    template = obj;
                    break;
                }
            // A manager listed twice was not yet live in the first pass; its first instance made here is.
            if (template is null || !entry.instantiate || IsLiveSingleton(entry.assetName)) continue;
            AssetInstantiate(template, entry, entry.dontdestroy);
        }
        IsLoaded = true;
    }

    void InstantiateResource(AssetInfo entry)
    {
        entry.immediatelyInstantiate = true;  // the second pass passes it by
        try
        {
            var template = Resources.Load<GameObject>(entry.assetName)
                ?? throw new InvalidOperationException($"no built-in resource '{entry.assetName}'");
            var instance = Object.Instantiate(template);
            instance.name = StripClone(instance.name);
        }
        catch (Exception e)
        {
            // A missing resource is logged and the sequence goes on, so IsLoaded still rises.
            CDebug.LogError("Can't loaded prefab : {0}/{1}\n{2}", entry.bundleName, entry.assetName, TamberoExtension.ExceptionMessage(e));
        }
    }

    static void AssetInstantiate(GameObject template, AssetInfo entry, bool persistent)
    {
        try
        {
            var instance = Object.Instantiate(template);
            instance.name = StripClone(instance.name);
            if (entry.setActive) instance.SetActive(true);
            if (persistent) Object.DontDestroyOnLoad(instance);
        }
        catch (Exception e)
        {
            CDebug.LogError("Asset instantiate error : {0}.{1} - {2}", entry.bundleName, entry.assetName, TamberoExtension.ExceptionMessage(e));
        }
    }

    /// <summary>
    /// Loads a template through the process-wide cache; when <paramref name="immediatelyInstantiate"/>, makes an instance
    /// at once and hands it to <paramref name="finishJob"/>, else hands it the template. Wait on it as a routine.
    /// </summary>
    public IEnumerator InstantiateGameObjectAsync(string bundleName, string assetName, bool immediatelyInstantiate, bool dontdestroy, Action<GameObject?>? finishJob)
    {
        GameObject? template = null;
        bool cached = false;
        foreach (var c in cachedLoadedPrefab)
            if (c.bundle == bundleName && c.asset == assetName)
            {
                if (c.prefab is not null && c.prefab.Exists())
                {
                    template = c.prefab;
                    cached = true;
                }
                break;
            }
        if (!cached)
        {
            var op = ContentBundleManager.LoadAssetAsync(bundleName, assetName);
            while (!op.IsDone()) yield return null;
            template = op.GetAsset<GameObject>();
            cachedLoadedPrefab.Add(new CachedPrefab(bundleName, assetName, template));
        }

        if (immediatelyInstantiate)
        {
            try
            {
                if (template is null) throw new InvalidOperationException($"template '{assetName}' did not load");
                var instance = Object.Instantiate(template);
                instance.name = StripClone(instance.name);
                if (dontdestroy) Object.DontDestroyOnLoad(instance);
                finishJob?.Invoke(instance);
            }
            catch (Exception e)
            {
                CDebug.LogError("Can't loaded prefab : {0}/{1}\n{2}", bundleName, assetName, TamberoExtension.ExceptionMessage(e));
                template = null;
            }
        }
        else
        {
            finishJob?.Invoke(template);
        }
        loadedObj.Add(template);
    }

    /// <summary>Loads a scene out of a bundle, reporting progress every 0.1 s; a full collection follows. Needs no loader.</summary>
    public static IEnumerator LoadSceneAsync(string sceneName, string bundleName, bool isAdditive, Action<float>? onProgress)
    {
        var op = ContentBundleManager.LoadLevelAsync(bundleName, sceneName, isAdditive);
        while (true)
        {
            if (op.IsDone())
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                yield break;
            }
            yield return new WaitForSecondsRealtime(0.1f);
            float progress = op.Progress();
            LogSystem.Log("LoadScene {0} : {1}%", sceneName, (int)(progress * 100));
            onProgress?.Invoke(progress);
        }
    }

    /// <summary>Replaces the open scenes by the scene (the additive flag is not used: a scene change always replaces).</summary>
    public void GotoSceneAsync(string sceneName, string bundleName, bool isAdditive) =>
        StartCoroutine(GotoScene(sceneName, bundleName));

    static IEnumerator GotoScene(string sceneName, string bundleName)
    {
        yield return LoadSceneAsync(sceneName, bundleName, false, null);
    }

    /// <summary>Destroys the cached templates and the loader, then the bundle manager (which clears it). Needs no loader.</summary>
    public static IEnumerator Reset()
    {
        var loader = Object.FindObjectOfType<LoadAssets>();
        if (loader is not null)
        {
            foreach (var c in cachedLoadedPrefab)
                if (c.prefab is not null && c.prefab.Exists()) Object.Destroy(c.prefab);
            cachedLoadedPrefab.Clear();
            Object.Destroy(loader.gameObject);
            yield return null;
        }
        var manager = Object.FindObjectOfType<ContentBundleManager>();
        if (manager is not null)
        {
            Object.Destroy(manager.gameObject);
            yield return null;
        }
    }

    static bool IsLiveSingleton(string assetName)
    {
        if (singletonTypes is null)
        {
            singletonTypes = new(StringComparer.Ordinal);
            foreach (var name in SingletonNames)
                if (ContentSeams.FindType(name) is { } t) singletonTypes[name] = t;
        }
        if (!singletonTypes.TryGetValue(assetName, out var type)) return false;
        return ContentSeams.FindLive(type) is ISingleton;
    }

    static string StripClone(string name) => name.Replace("(Clone)", "", StringComparison.Ordinal);
}
