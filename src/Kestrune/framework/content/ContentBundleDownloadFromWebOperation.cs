using Kestrune.Engine.Content;

namespace Kestrune.Framework.Content;

/// <summary>A bundle download over http(s) or from a file URL, cache-backed and hash-verified except for the manifest bundle.</summary>
public sealed class ContentBundleDownloadFromWebOperation : ContentBundleDownloadOperation
{
    ContentDownload? m_Download;
    readonly string m_Url;

    public ContentBundleDownloadFromWebOperation(string bundleName, ContentDownload download) : base(bundleName)
    {
        m_Download = download;
        m_Url = download.url;
    }

    protected override bool downloadIsDone => m_Download is null || m_Download.isDone;

    /// <summary>Whether the platform download is finished and waits only for the next per-frame step.</summary>
    internal bool transferFinished => downloadIsDone;

    public override float Progress() => downloadIsDone ? 1f : m_Download!.progress;

    public override string GetSourceURL() => m_Url;

    protected override void FinishDownload()
    {
        if (m_Download is null)
        {
            error ??= "download cancelled";
            return;
        }
        error = m_Download.error;
        if (string.IsNullOrEmpty(error))
        {
            var loaded = m_Download.bundle;
            if (loaded is null)
                error = $"{bundleName} is not a valid content bundle" + (m_Download.invalidBundleReason is { } why ? " (" + why + ")" : "");
            else
                bundle = new LoadedContentBundle(loaded);
            m_Download.Dispose();
            m_Download = null;
            // Keep the peak memory low while many bundles arrive.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        else
        {
            m_Download.Dispose();
            m_Download = null;
        }
    }

    public override void Reset()
    {
        m_Download?.Dispose();
        m_Download = null;
    }
}
