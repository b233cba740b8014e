/*
 * Waits for a bundle, then asks it for one asset. Update looks for the bundle on each step until a
 * request exists; from then on the request alone decides IsDone, Progress and GetAsset. A caller
 * polls those until the load ends.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Content;

/// <summary>An asynchronous asset load out of a bundle, started once the bundle is ready.</summary>
public class ContentBundleLoadAssetOperationFull(string bundleName, string assetName, Type type) : ContentBundleLoadAssetOperation
{
    protected string m_BundleName = bundleName;
    protected string m_AssetName = assetName;
    protected string? m_DownloadingError;
    protected Type m_Type = type;
    protected ContentBundleRequest? m_Request;
    public object? asset;

    /// <summary>
    /// Null also when the finished asset is not a T.
    /// </summary>
    public override T? GetAsset<T>() where T : class => m_Request is { isDone: true } ? m_Request.asset as T : null;

    public override bool Update()
    {
        if (m_Request is not null) return false;
        var bundle = ContentBundleManager.GetLoadedContentBundle(m_BundleName, out m_DownloadingError);
        if (bundle is not null)
        {
            m_Request = ContentBundleManager.RequestAsset(bundle.m_Bundle, m_AssetName, m_Type);
            // False only says that no more steps are needed; the request may still be running,
            // which IsDone checks.
            return false;
        }
        return true;
    }

    public override bool IsDone()
    {
        if (m_Request is not null) return m_Request.isDone;
        if (m_DownloadingError is not null)
        {
            ContentBundleManager.LogEngineError(m_DownloadingError);
            return true;
        }
        return false;
    }

    public override float Progress() => m_Request?.progress ?? 0f;
}
