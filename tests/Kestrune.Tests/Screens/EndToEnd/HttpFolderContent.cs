/*
 * Stands in for the launcher's content client with a fixed manifest but real HTTP requests.
 * UpdateAllContentBundle starts a GET for each manifest bundle whose URL and hash are not in the
 * cache, and each finished GET adds its key. Size lookups and downloads go through the shared
 * InFlight tracker. Failures surface only when DownloadingErrors is read.
 */
using System.Collections;
using Kestrune.Engine;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens.EndToEnd;

/// <summary>
/// Bundles served by the local server's content endpoint: a fixed manifest, sizes by real HEAD
/// requests and downloads by real GETs into an in-memory cache keyed by URL and hash.
/// </summary>
internal sealed class HttpFolderContent(HttpClient http, InFlight work, string baseUrl, (string Name, string Hash)[] manifest) : ILauncherContent
{
    /// <summary>
    /// The manifest is given up front, so initialization is complete as soon as it is asked for.
    /// </summary>
    sealed class Done : IAsyncOperation
    {
        public bool isDone => true;
        public float progress => 1f;
    }

    sealed class Get(string url, Task<byte[]> fetch) : IContentDownload
    {
        public string url { get; } = url;
        public readonly Task<byte[]> Fetch = fetch;
        /// <summary>
        /// Also true for a failed fetch, so done does not mean downloaded; DownloadingErrors tells
        /// the two apart.
        /// </summary>
        public bool isDone => Fetch.IsCompleted;
        public float progress => Fetch.IsCompleted ? 1f : 0f;
    }

    /// <summary>
    /// Holds keys only; the bytes stay in each Get's task. Locked on every use because fetches may
    /// finish on pool threads.
    /// </summary>
    readonly HashSet<(string, string)> cache = [];
    readonly List<KeyValuePair<string, string>> errors = [];
    List<Get> downloads = [];
    public readonly List<string> Heads = [];

    public bool IsCacheReady => true;
    public IEnumerator ResetLoader() { yield break; }
    public void SetSourceContentBundleURL(string url) { }
    public IAsyncOperation Initialize(string? firstMeta) => new Done();

    public IReadOnlyList<ManifestBundle> ManifestBundles() =>
        Array.ConvertAll(manifest, m => new ManifestBundle(m.Name, m.Hash, DownloadSizeProbe.BundleUrl(baseUrl, m.Name)));

    public bool IsCached(string url, string hash)
    {
        lock (cache) return cache.Contains((url, hash));
    }

    public Task<long> ContentLengthAsync(string url, CancellationToken cancel)
    {
        // Noted before the request is sent, so lookups that fail are listed too.
        lock (Heads) Heads.Add(url);
        return work.Track(HeadAsync(url, cancel));
    }

    async Task<long> HeadAsync(string url, CancellationToken cancel)
    {
        using var response = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url), cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        // An answer without a Content-Length counts as 0 bytes.
        return response.Content.Headers.ContentLength ?? 0;
    }

    public void UpdateAllContentBundle()
    {
        // A new list replaces the old one, so a list handed out earlier keeps its entries.
        downloads = [];
        foreach (var b in ManifestBundles())
            if (!IsCached(b.Url, b.Hash))
            {
                var bundle = b;
                downloads.Add(new Get(b.Url, work.Track(FetchAsync(bundle))));
            }
    }

    async Task<byte[]> FetchAsync(ManifestBundle b)
    {
        byte[] bytes = await http.GetByteArrayAsync(b.Url).ConfigureAwait(false);
        // Reached only once the whole body has arrived; a failed GET throws above, leaving the
        // bundle uncached for the next update to retry.
        lock (cache) cache.Add((b.Url, b.Hash));
        return bytes;
    }

    public IReadOnlyList<IContentDownload?> DownloadingFileInfos => downloads;

    public ICollection<KeyValuePair<string, string>> DownloadingErrors
    {
        get
        {
            // Collects faults on each read. The key check keeps repeated polling from listing a
            // URL twice, and InnerException unwraps the task's AggregateException.
            foreach (var d in downloads)
                if (d.Fetch.IsFaulted && !errors.Exists(e => e.Key == d.url)) errors.Add(new(d.url, d.Fetch.Exception!.InnerException!.Message));
            return errors;
        }
    }

    public string BaseDownloadingURL => baseUrl;

    /// <summary>
    /// Forgets downloads and errors but keeps the cache, which only CleanCache empties.
    /// </summary>
    public void Clear()
    {
        errors.Clear();
        downloads = [];
    }

    public bool CleanCache()
    {
        lock (cache) cache.Clear();
        return true;
    }
}
