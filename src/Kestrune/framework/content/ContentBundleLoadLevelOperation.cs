/*
 * Waits for the bundle, then starts the scene load and lets its AsyncOperation answer IsDone and
 * Progress. If no load could be started, the recorded error ends the wait instead, and Progress
 * stays 0.
 */
using Kestrune.Engine;

namespace Kestrune.Framework.Content;

/// <summary>Loads a scene out of a bundle once the bundle (and its dependencies) are ready.</summary>
public sealed class ContentBundleLoadLevelOperation(string bundleName, string levelName, bool isAdditive) : ContentBundleLoadOperation
{
    readonly string m_BundleName = bundleName;
    readonly string m_LevelName = levelName;
    readonly bool m_IsAdditive = isAdditive;
    string? m_DownloadingError;
    AsyncOperation? m_Request;

    public override bool Update()
    {
        // The scene load needs no more steps once started.
        if (m_Request is not null) return false;
        var bundle = ContentBundleManager.GetLoadedContentBundle(m_BundleName, out m_DownloadingError);
        if (bundle is null) return true;
        m_Request = ContentBundleManager.StartSceneLoad(bundle, m_LevelName, m_IsAdditive);
        // With m_Request still null, this text is what makes IsDone return true; without it a
        // caller would wait for good.
        if (m_Request is null) m_DownloadingError = $"Content bundle {m_BundleName} has no scene {m_LevelName}";
        return false;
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
