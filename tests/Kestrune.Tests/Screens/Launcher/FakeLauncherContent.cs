/*
 * Plays the launcher's content source in memory, without network or disk. A test fills Bundles,
 * Sizes and Cached, waits until the launcher calls Initialize or UpdateAllContentBundle, and then
 * moves the resulting operations along itself. The counters show how often the launcher asked for
 * a step, and DownloadingErrors is shared by both sides: tests and launcher can add to it, and
 * Clear empties it.
 */
using System.Collections;
using Kestrune.Engine;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens;

/// <summary>A content side the test drives: the manifest's and each download's progress are set by hand.</summary>
internal sealed class FakeLauncherContent : ILauncherContent
{
    internal sealed class Op : IContentDownload
    {
        public string url { get; init; } = "";
        public bool isDone { get; set; }
        public float progress { get; set; }
    }

    public readonly Op Manifest = new();
    public readonly List<Op> Downloads = [];
    public ManifestBundle[] Bundles = [];
    public readonly Dictionary<string, long> Sizes = [];
    public readonly HashSet<string> Cached = [];
    /// <summary>
    /// When set, it answers in place of Sizes. Look-ups run on pool threads, so a delegate that
    /// records calls needs a lock.
    /// </summary>
    public Func<string, CancellationToken, Task<long>>? Head;
    public int Clears, Initializes;
    public bool CacheReady = true;
    public string? Unusable;

    public bool IsCacheReady => CacheReady;
    public string? CacheProblem() => Unusable;
    public IEnumerator ResetLoader() { yield break; }
    public void SetSourceContentBundleURL(string url) { }

    public IAsyncOperation Initialize(string? firstMeta)
    {
        Initializes++;
        // One Op serves all manifest runs, so it is reset here; a run finished earlier would
        // otherwise look done at once.
        Manifest.isDone = false;
        Manifest.progress = 0;
        return Manifest;
    }

    public IReadOnlyList<ManifestBundle> ManifestBundles() => Bundles;
    public bool IsCached(string url, string hash) => Cached.Contains(url);

    /// <summary>
    /// An address without an entry in Sizes has length 0.
    /// </summary>
    public Task<long> ContentLengthAsync(string url, CancellationToken cancel) =>
        Head?.Invoke(url, cancel) ?? Task.FromResult(Sizes.GetValueOrDefault(url));

    public Func<IReadOnlyList<Op>> Started = () => [];
    IReadOnlyList<IContentDownload?> started = [];

    public void UpdateAllContentBundle()
    {
        // The list is emptied in place, so a test that needs the earlier operations must copy them
        // first.
        Downloads.Clear();
        foreach (var b in Bundles)
            if (!Cached.Contains(b.Url)) Downloads.Add(new Op { url = b.Url });
        started = Downloads.ToArray();
    }

    public IReadOnlyList<IContentDownload?> DownloadingFileInfos => started;
    public ICollection<KeyValuePair<string, string>> DownloadingErrors { get; } = new List<KeyValuePair<string, string>>();
    public string BaseDownloadingURL => "http://content.test/";

    public void Clear()
    {
        Clears++;
        DownloadingErrors.Clear();
        // Only the launcher's view is emptied; Downloads keeps its operations for the test.
        started = [];
    }

    /// <summary>What cleaning the cache answers; every clean is counted.</summary>
    public bool CleanResult = true;
    public int Cleans;

    public bool CleanCache()
    {
        Cleans++;
        return CleanResult;
    }
}
