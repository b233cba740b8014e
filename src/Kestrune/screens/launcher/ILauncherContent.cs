using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Screens;

/// <summary>
/// What the launcher asks of the content side: the engine's content cache, the loader's reset and the
/// content-bundle manager's manifest, downloads and error table. Main thread, except
/// <see cref="IsCached"/> and <see cref="ContentLengthAsync"/>, which the size look-up calls off it.
/// </summary>
public interface ILauncherContent
{
    /// <summary>The content cache can be used.</summary>
    bool IsCacheReady { get; }

    /// <summary>Why downloaded bundles cannot be kept in the cache, naming its folder; none when they can (a source with no cache).</summary>
    string? CacheProblem() => null;

    /// <summary>Resets the scene's asset loader; the launcher waits for the routine to end.</summary>
    IEnumerator ResetLoader();

    /// <summary>Points the manager at a plain content base URL (a non-gate entry); the platform folder is added.</summary>
    void SetSourceContentBundleURL(string url);

    /// <summary>Starts loading the manifest (the named manifest bundle, or the default one when null).</summary>
    IAsyncOperation Initialize(string? firstMeta);

    /// <summary>The loaded manifest's bundles in manifest order, with the URLs they download from.</summary>
    IReadOnlyList<ManifestBundle> ManifestBundles();

    /// <summary>Whether the cache holds <paramref name="url"/> at <paramref name="hash"/>. Any thread.</summary>
    bool IsCached(string url, string hash);

    /// <summary>A HEAD request's content length. Any thread.</summary>
    Task<long> ContentLengthAsync(string url, CancellationToken cancel);

    /// <summary>Starts the download of every bundle the cache lacks.</summary>
    void UpdateAllContentBundle();

    /// <summary>The downloads started by <see cref="UpdateAllContentBundle"/>; an entry may be null.</summary>
    IReadOnlyList<IContentDownload?> DownloadingFileInfos { get; }

    /// <summary>The manager's error table: name to text, in the order added.</summary>
    ICollection<KeyValuePair<string, string>> DownloadingErrors { get; }

    string BaseDownloadingURL { get; }

    /// <summary>Forgets the manifest, the downloads and the errors.</summary>
    void Clear();

    /// <summary>Empties the content cache; false when it could not be cleaned.</summary>
    bool CleanCache();
}
