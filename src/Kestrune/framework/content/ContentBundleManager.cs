using Kestrune.Engine;
using Object = Kestrune.Engine.Object;
using Kestrune.Engine.Content;
using Kestrune.Engine.SceneManagement;

namespace Kestrune.Framework.Content;

/// <summary>
/// The one place that turns bundle names into loaded bundles: base URL, manifest, hash-keyed cached
/// downloads, dependencies, variants, reference counts and download errors. All state is process-wide;
/// the component only gives the per-frame step and the destruction step. Main thread only.
/// </summary>
public sealed class ContentBundleManager : MonoBehaviour
{
    public enum LogMode
    {
        All = 0,
        JustErrors = 1,
    }

    public enum LogType
    {
        Info = 0,
        Warning = 1,
        Error = 2,
    }

    static LogMode m_LogMode = LogMode.All;
    static string m_BaseDownloadingURL = "";
    static string[] m_ActiveVariants = [];
    static ContentBundleManifest? m_ContentBundleManifest;
    static Dictionary<string, LoadedContentBundle> m_LoadedContentBundles = new(StringComparer.Ordinal);
    static Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    static List<string> m_DownloadingBundles = [];
    static List<ContentBundleLoadOperation> m_InProgressOperations = [];
    static Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);

    /// <summary>Per-bundle base-URL overrides, asked in the order they were added; nothing in the game adds one.</summary>
    public static readonly List<Func<string, string?>> overrideBaseDownloadingURL = [];

    // Template names in the game's bundles resolve to the game's component types.
    static ContentBundleManager() => TemplateCatalog.AddComponentAssembly(typeof(ContentBundleManager).Assembly);

    /// <summary>Where log lines go: the "ContentBundleManager" channel.</summary>
    internal static Action<LogType, string> LogSink = DefaultLogSink;

    public static LogMode logMode
    {
        get => m_LogMode;
        set => m_LogMode = value;
    }

    public static string BaseDownloadingURL
    {
        get => m_BaseDownloadingURL;
        set => m_BaseDownloadingURL = value;
    }

    public static string[] ActiveVariants
    {
        get => m_ActiveVariants;
        set => m_ActiveVariants = value;
    }

    public static ContentBundleManifest? ContentBundleManifestObject => m_ContentBundleManifest;

    /// <summary>The live table bundle name → error text; callers may read it and add entries.</summary>
    public static Dictionary<string, string> DownloadingErrors => m_DownloadingErrors;

    /// <summary>The download operations still running, in list order.</summary>
    public static ContentBundleDownloadOperation[] DownloadingFileInfos
    {
        get
        {
            var list = new List<ContentBundleDownloadOperation>();
            foreach (var op in m_InProgressOperations)
                if (op is ContentBundleDownloadOperation d) list.Add(d);
            return [.. list];
        }
    }

    /// <summary>The platform folder ("Linux" here), which is also the default manifest bundle name; none on an unknown platform.</summary>
    public static string? GetPlatformForContentBundles()
    {
        return Application.platform switch
        {
            RuntimePlatform.Android => "Android",
            RuntimePlatform.IPhonePlayer => "iOS",
            RuntimePlatform.WindowsPlayer => "Windows",
            RuntimePlatform.OSXPlayer => "OSX",
            RuntimePlatform.WebGLPlayer => "WebGL",
            RuntimePlatform.LinuxPlayer => "Linux",
            _ => null,
        };
    }

    /// <summary>Sets the base URL: "/" appended when missing, then the platform folder and "/" when asked.</summary>
    public static void SetSourceContentBundleURL(string absolutePath, bool needPlatformName)
    {
        string url = absolutePath.EndsWith('/') ? absolutePath : absolutePath + "/";
        if (needPlatformName) url += GetPlatformForContentBundles() + "/";
        m_BaseDownloadingURL = url;
    }

    public static string GetContentBundleBaseDownloadingURL(string bundleName)
    {
        foreach (var over in overrideBaseDownloadingURL)
            if (over(bundleName) is { } url) return url;
        return m_BaseDownloadingURL;
    }

    /// <summary>Loads the manifest from the bundle named after the platform folder.</summary>
    public static ContentBundleLoadManifestOperation Initialize() => Initialize(GetPlatformForContentBundles() ?? "");

    /// <summary>Creates the manager object when there is none, starts loading the manifest bundle, and queues the manifest operation.</summary>
    public static ContentBundleLoadManifestOperation Initialize(string manifestContentBundleName)
    {
        EnsureManagerObject();
        LoadContentBundle(manifestContentBundleName, isLoadingContentBundleManifest: true);
        var op = new ContentBundleLoadManifestOperation(manifestContentBundleName, ContentBundleFormat.ManifestAssetName, typeof(ContentBundleManifest));
        m_InProgressOperations.Add(op);
        return op;
    }

    /// <summary>Starts loading the bundle with its dependencies; the operation yields the template (or none after a failure).</summary>
    public static ContentBundleLoadAssetOperation LoadAssetAsync(string contentBundleName, string assetName, Type type)
    {
        Log(LogType.Info, "Loading " + assetName + " from " + contentBundleName + " bundle");
        EnsureManagerObject();  // so that an operation asked before Initialize still completes (with its error)
        contentBundleName = RemapVariantName(contentBundleName);
        LoadContentBundle(contentBundleName, false);
        var op = new ContentBundleLoadAssetSyncOperationFull(contentBundleName, assetName, type);
        m_InProgressOperations.Add(op);
        return op;
    }

    public static ContentBundleLoadAssetOperation LoadAssetAsync(string contentBundleName, string assetName) =>
        LoadAssetAsync(contentBundleName, assetName, typeof(GameObject));

    /// <summary>Starts loading the bundle with its dependencies; the operation loads the scene once the bundle is ready.</summary>
    public static ContentBundleLoadOperation LoadLevelAsync(string contentBundleName, string levelName, bool isAdditive)
    {
        Log(LogType.Info, "Loading " + levelName + " from " + contentBundleName + " bundle");
        EnsureManagerObject();
        contentBundleName = RemapVariantName(contentBundleName);
        LoadContentBundle(contentBundleName, false);
        var op = new ContentBundleLoadLevelOperation(contentBundleName, levelName, isAdditive);
        m_InProgressOperations.Add(op);
        return op;
    }

    /// <summary>The bundle when it and all its recorded dependencies are loaded; none, with the error text, when a download failed.</summary>
    public static LoadedContentBundle? GetLoadedContentBundle(string contentBundleName, out string? error)
    {
        if (m_DownloadingErrors.TryGetValue(contentBundleName, out error)) return null;
        if (!m_LoadedContentBundles.TryGetValue(contentBundleName, out var bundle)) return null;
        if (!m_Dependencies.TryGetValue(contentBundleName, out var deps)) return bundle;
        foreach (var dep in deps)
        {
            if (m_DownloadingErrors.TryGetValue(dep, out error)) return null;
            if (!m_LoadedContentBundles.ContainsKey(dep)) return null;
        }
        return bundle;
    }

    /// <summary>Starts a cache-backed download of every bundle the manifest lists (true also without a manifest, then doing nothing).</summary>
    public static bool UpdateAllContentBundle()
    {
        if (m_ContentBundleManifest is null) return true;
        foreach (var name in m_ContentBundleManifest.GetAllContentBundles()) LoadContentBundleInternal(name, false);
        return true;
    }

    public static void UnloadContentBundle(string contentBundleName)
    {
        contentBundleName = RemapVariantName(contentBundleName);
        UnloadContentBundleInternal(contentBundleName);
        UnloadDependencies(contentBundleName);
    }

    /// <summary>Cancels every operation, drops one reference of every loaded bundle, and forgets the manifest and all errors.</summary>
    public static void Clear()
    {
        foreach (var op in m_InProgressOperations) op.Reset();
        foreach (var name in new List<string>(m_LoadedContentBundles.Keys)) UnloadContentBundle(name);
        if (GetPlatformForContentBundles() is { } platform) UnloadContentBundle(platform);
        m_ContentBundleManifest = null;
        m_ActiveVariants = [];
        m_DownloadingBundles = [];
        m_DownloadingErrors = new(StringComparer.Ordinal);
        m_InProgressOperations = [];
        m_Dependencies = new(StringComparer.Ordinal);
    }

    /// <summary>The reference count of a loaded bundle, or 0.</summary>
    internal static int ReferenceCount(string contentBundleName) =>
        m_LoadedContentBundles.TryGetValue(contentBundleName, out var b) ? b.m_ReferencedCount : 0;

    internal static bool IsDownloading(string contentBundleName) => m_DownloadingBundles.Contains(contentBundleName);

    /// <summary>True when no download is still transferring (each waits only for a per-frame step). Any thread.</summary>
    internal static bool TransfersSettled()
    {
        var ops = m_InProgressOperations;
        for (int i = 0; i < ops.Count; i++)
            if (ops[i] is ContentBundleDownloadFromWebOperation { transferFinished: false }) return false;
        return true;
    }

    static void EnsureManagerObject()
    {
        if (Object.FindObjectOfType<ContentBundleManager>() is not null) return;
        var go = new GameObject(nameof(ContentBundleManager));
        go.AddComponent<ContentBundleManager>();
        Object.DontDestroyOnLoad(go);
    }

    public static void Log(LogType logType, string text)
    {
        if (logType == LogType.Error || m_LogMode == LogMode.All) LogSink(logType, text);
    }

    internal static void LogEngineError(string text) => Debug.LogError(text);

    /// <summary>Starts loading a scene of a ready bundle; none when the bundle has no such scene.</summary>
    internal static AsyncOperation? StartSceneLoad(LoadedContentBundle bundle, string levelName, bool isAdditive)
    {
        if (!bundle.m_Bundle.ContainsScene(levelName)) return null;
        BundleSceneSource.Shared.Register(bundle.m_Bundle);
        BundleSceneSource.Shared.Attach();
        return SceneManager.LoadSceneAsync(levelName, isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
    }

    /// <summary>Forgets everything, loaded bundles and the base URL included (tests start from nothing).</summary>
    internal static void ResetAll()
    {
        Clear();
        foreach (var b in m_LoadedContentBundles.Values) BundleSceneSource.Shared.Unregister(b.m_Bundle);
        m_LoadedContentBundles = new(StringComparer.Ordinal);
        m_BaseDownloadingURL = "";
        m_LogMode = LogMode.All;
        overrideBaseDownloadingURL.Clear();
    }

    internal static void SetManifest(ContentBundleManifest manifest) => m_ContentBundleManifest = manifest;

    internal static ContentBundleRequest RequestAsset(ContentBundle bundle, string assetName, Type type) => bundle.LoadAssetAsync(assetName, type);

    // The channel formats nothing when given no arguments, so texts with braces pass unchanged.
    internal static void DefaultLogSink(LogType type, string text)
    {
        switch (type)
        {
            case LogType.Error: LogContentBundle.LogError(text); break;
            case LogType.Warning: LogContentBundle.LogWarning(text); break;
            default: LogContentBundle.Log(text); break;
        }
    }

    static void LoadContentBundle(string contentBundleName, bool isLoadingContentBundleManifest)
    {
        Log(LogType.Info, "Loading Content Bundle " + (isLoadingContentBundleManifest ? "Manifest: " : ": ") + contentBundleName);
        if (!isLoadingContentBundleManifest && m_ContentBundleManifest is null)
        {
            // Recorded, so that every operation waiting for the bundle completes with this error instead of never.
            string text = "Please initialize the content bundle manifest by calling ContentBundleManager.Initialize() before loading " + contentBundleName;
            Log(LogType.Error, text);
            if (!m_LoadedContentBundles.ContainsKey(contentBundleName) && !m_DownloadingBundles.Contains(contentBundleName))
                m_DownloadingErrors[contentBundleName] = text;
            return;
        }
        bool already = LoadContentBundleInternal(contentBundleName, isLoadingContentBundleManifest);
        if (!already && !isLoadingContentBundleManifest) LoadDependencies(contentBundleName);
    }

    static bool LoadContentBundleInternal(string contentBundleName, bool isLoadingContentBundleManifest)
    {
        if (m_LoadedContentBundles.TryGetValue(contentBundleName, out var loaded))
        {
            loaded.m_ReferencedCount++;
            return true;
        }
        if (m_DownloadingBundles.Contains(contentBundleName)) return true;

        string baseUrl = GetContentBundleBaseDownloadingURL(contentBundleName);
        if (!ContentBundleNames.IsSafe(contentBundleName))
            return Refuse(contentBundleName, baseUrl, "the bundle name is not a plain name");
        if (baseUrl.StartsWith("odr://", StringComparison.OrdinalIgnoreCase) || baseUrl.StartsWith("res://", StringComparison.OrdinalIgnoreCase))
            return Refuse(contentBundleName, baseUrl, "bundles cannot be loaded through an asset catalog on this platform");
        if (!baseUrl.EndsWith('/')) baseUrl += "/";
        string url = baseUrl + contentBundleName;

        m_DownloadingErrors.Remove(contentBundleName);  // a new attempt: its own outcome counts
        ContentDownload download;
        if (isLoadingContentBundleManifest)
        {
            download = ContentDownload.Get(url, contentBundleName);
            Log(LogType.Info, "download url : " + url);
        }
        else
        {
            var hash = m_ContentBundleManifest?.GetContentBundleHash(contentBundleName) ?? default;
            download = ContentDownload.GetCached(url, contentBundleName, hash);
        }
        m_InProgressOperations.Add(new ContentBundleDownloadFromWebOperation(contentBundleName, download));
        m_DownloadingBundles.Add(contentBundleName);
        return false;
    }

    static bool Refuse(string contentBundleName, string baseUrl, string why)
    {
        string text = $"Failed downloading bundle {contentBundleName} from {baseUrl}: {why}";
        Log(LogType.Error, text);
        m_DownloadingErrors[contentBundleName] = text;
        return true;
    }

    static void LoadDependencies(string contentBundleName)
    {
        if (m_ContentBundleManifest is null)
        {
            Log(LogType.Error, "Please initialize the content bundle manifest by calling ContentBundleManager.Initialize()");
            return;
        }
        var deps = m_ContentBundleManifest.GetAllDependencies(contentBundleName);
        if (deps.Length == 0) return;
        for (int i = 0; i < deps.Length; i++) deps[i] = RemapVariantName(deps[i]);
        m_Dependencies[contentBundleName] = deps;
        foreach (var dep in deps) LoadContentBundleInternal(dep, false);
    }

    /// <summary>Maps a name whose base part has variants to the most preferred active variant (the first listed when none is active, with a warning).</summary>
    public static string RemapVariantName(string contentBundleName)
    {
        if (m_ContentBundleManifest is null) return contentBundleName;
        string basePart = ContentBundleNames.BasePart(contentBundleName);
        const int none = int.MaxValue - 1;
        int best = int.MaxValue;
        string? chosen = null;
        foreach (var candidate in m_ContentBundleManifest.GetAllContentBundlesWithVariant())
        {
            if (ContentBundleNames.BasePart(candidate) != basePart) continue;
            int index = Array.IndexOf(m_ActiveVariants, ContentBundleNames.VariantPart(candidate));
            if (index < 0) index = none;
            if (index < best)
            {
                best = index;
                chosen = candidate;
            }
        }
        if (chosen is null) return contentBundleName;
        if (best == none) Log(LogType.Warning, "Ambiguous variant name chosen because there was no matching active variant: " + chosen);
        return chosen;
    }

    static void UnloadContentBundleInternal(string contentBundleName)
    {
        var bundle = GetLoadedContentBundle(contentBundleName, out _);
        if (bundle is null) return;
        if (--bundle.m_ReferencedCount == 0)
        {
            bundle.OnUnload();
            m_LoadedContentBundles.Remove(contentBundleName);
            BundleSceneSource.Shared.Unregister(bundle.m_Bundle);
            Log(LogType.Info, contentBundleName + " has been unloaded successfully");
        }
    }

    static void UnloadDependencies(string contentBundleName)
    {
        if (!m_Dependencies.TryGetValue(contentBundleName, out var deps)) return;
        foreach (var dep in deps) UnloadContentBundleInternal(dep);
        m_Dependencies.Remove(contentBundleName);
    }

    /// <summary>The per-frame step: advances every operation and files the finished downloads.</summary>
    internal static void Step()
    {
        for (int i = 0; i < m_InProgressOperations.Count;)
        {
            var op = m_InProgressOperations[i];
            if (op.Update())
            {
                i++;
                continue;
            }
            m_InProgressOperations.RemoveAt(i);
            ProcessFinishedOperation(op);
        }
    }

    static void ProcessFinishedOperation(ContentBundleLoadOperation operation)
    {
        if (operation is not ContentBundleDownloadOperation download) return;
        if (string.IsNullOrEmpty(download.error) && download.bundle is not null)
        {
            m_LoadedContentBundles[download.bundleName] = download.bundle;
            BundleSceneSource.Shared.Register(download.bundle.m_Bundle);
        }
        else
        {
            string text = $"Failed downloading bundle {download.bundleName} from {download.GetSourceURL()}: {download.error}";
            m_DownloadingErrors[download.bundleName] = text;
            Log(LogType.Error, text);
        }
        m_DownloadingBundles.Remove(download.bundleName);
    }

    public override void Update() => Step();

    public override void OnDestroy() => Clear();
}
