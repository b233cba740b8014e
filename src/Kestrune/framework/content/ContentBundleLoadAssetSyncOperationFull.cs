/*
 * Polls for the bundle through Update, then takes the asset from the request in that same step, so
 * GetAsset has no request to wait on. IsDone turns true after that step, with or without an asset,
 * or once a download error is found.
 */
namespace Kestrune.Framework.Content;

/// <summary>What <see cref="ContentBundleManager.LoadAssetAsync"/> answers: one template, loaded in the frame its bundle is ready.</summary>
public sealed class ContentBundleLoadAssetSyncOperationFull(string bundleName, string assetName, Type type) : ContentBundleLoadAssetOperation
{
    readonly string m_BundleName = bundleName;
    readonly string m_AssetName = assetName;
    string? m_DownloadingError;
    readonly Type m_Type = type;
    bool loaded;
    public object? asset;

    /// <summary>The failure text once done without an asset (a download error or a malformed asset), else none.</summary>
    public string? error => m_DownloadingError;

    public override T? GetAsset<T>() where T : class => asset as T;

    public override bool Update()
    {
        // Leaving early also keeps a load error, since another bundle lookup would overwrite
        // m_DownloadingError with its own out value.
        if (loaded) return false;
        var bundle = ContentBundleManager.GetLoadedContentBundle(m_BundleName, out m_DownloadingError);
        if (bundle is null) return true;
        var request = ContentBundleManager.RequestAsset(bundle.m_Bundle, m_AssetName, m_Type);
        asset = request.asset;
        if (request.error is not null)
        {
            m_DownloadingError = request.error;
            ContentBundleManager.Log(ContentBundleManager.LogType.Error, $"Loading {m_AssetName} from {m_BundleName} failed: {request.error}");
        }
        loaded = true;
        return false;
    }

    public override bool IsDone()
    {
        // Checked before the error, so a failed asset load, already logged in Update, is not
        // logged again here.
        if (loaded) return true;
        if (m_DownloadingError is not null)
        {
            ContentBundleManager.LogEngineError(m_DownloadingError);
            return true;
        }
        return false;
    }

    public override float Progress() => IsDone() ? 1f : 0f;
}
