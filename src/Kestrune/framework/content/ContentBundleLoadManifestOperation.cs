/*
 * Lets the base class request the asset, stays in the manager's list until that request is done,
 * then hands the manifest to the manager or logs the failure.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Content;

/// <summary>Loads the manifest out of the manifest bundle; the manager keeps it once loaded.</summary>
public sealed class ContentBundleLoadManifestOperation(string bundleName, string assetName, Type type)
    : ContentBundleLoadAssetOperationFull(bundleName, assetName, type)
{
    public override bool Update()
    {
        // The base result is ignored: it is false as soon as a request exists, which could drop
        // this operation before SetManifest ran.
        base.Update();
        if (m_Request is { isDone: true })
        {
            if (m_Request.asset is ContentBundleManifest manifest) ContentBundleManager.SetManifest(manifest);
            else
            {
                m_DownloadingError = $"Failed loading the content manifest from bundle {m_BundleName}: {m_Request.error ?? "no manifest asset"}";
                ContentBundleManager.Log(ContentBundleManager.LogType.Error, m_DownloadingError);
            }
            return false;
        }
        return true;
    }

    public override float Progress() => IsDone() ? 1f : base.Progress();
}
