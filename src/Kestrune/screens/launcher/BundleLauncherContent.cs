/*
 * Carries a content update from source URL to finished downloads: Initialize starts the manifest
 * load, ManifestBundles lists what it names, IsCached and ContentLengthAsync size what is missing,
 * and UpdateAllContentBundle starts the downloads. ManifestBundles must run before IsCached, which
 * reads the URL map it fills. The manifest, error table and base URL sit in static members of
 * ContentBundleManager, so instances share them; the URL map and download list belong to one
 * instance.
 */
using System.Collections;
using System.Collections.Concurrent;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework.Content;

namespace Kestrune.Screens;

/// <summary>The launcher's content side over the content-bundle manager, the asset loader and the engine's content cache.</summary>
public sealed class BundleLauncherContent(HttpClient http) : ILauncherContent
{
    sealed class ManifestStep(ContentBundleLoadManifestOperation op) : IAsyncOperation
    {
        public bool isDone => op.IsDone();
        public float progress => op.Progress();
    }

    sealed class Download(ContentBundleDownloadOperation op) : IContentDownload
    {
        public string url => op.GetSourceURL();
        public bool isDone => op.IsDone();
        public float progress => op.Progress();
    }

    // URL to bundle name and hash, filled on the main thread before the size look-ups read it.
    readonly ConcurrentDictionary<string, (string Name, Hash128 Hash)> bundles = new(StringComparer.Ordinal);
    IReadOnlyList<IContentDownload?> downloads = [];

    public bool IsCacheReady => true;

    public string? CacheProblem() => Caching.Problem();

    public IEnumerator ResetLoader() => LoadAssets.Reset();

    public void SetSourceContentBundleURL(string url) => ContentBundleManager.SetSourceContentBundleURL(url, true);

    public IAsyncOperation Initialize(string? firstMeta) =>
        new ManifestStep(firstMeta is null ? ContentBundleManager.Initialize() : ContentBundleManager.Initialize(firstMeta));

    public IReadOnlyList<ManifestBundle> ManifestBundles()
    {
        var manifest = ContentBundleManager.ContentBundleManifestObject;
        // Until a manifest is loaded the list is empty, and no URL is added to the map.
        if (manifest is null) return [];
        var result = new List<ManifestBundle>();
        foreach (var name in manifest.GetAllContentBundles())
        {
            var hash = manifest.GetContentBundleHash(name);
            string url = DownloadSizeProbe.BundleUrl(ContentBundleManager.GetContentBundleBaseDownloadingURL(name), name);
            // The key must be the very URL handed out below, because IsCached matches it
            // ordinally: base "x/y" and name "z" give "x/y/z".
            bundles[url] = (name, hash);
            result.Add(new ManifestBundle(name, hash.ToString(), url));
        }
        return result;
    }

    /// <summary>
    /// Compares against the Hash128 stored for the URL, not the text passed in; an unlisted URL
    /// counts as not cached.
    /// </summary>
    public bool IsCached(string url, string hash) =>
        bundles.TryGetValue(url, out var b) && Caching.IsVersionCached(b.Name, b.Hash);

    public async Task<long> ContentLengthAsync(string url, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, url);
        using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
        // An error status throws, which DownloadSizeProbe records as a failed look-up adding 0
        // bytes.
        response.EnsureSuccessStatusCode();
        return response.Content.Headers.ContentLength ?? 0;
    }

    public void UpdateAllContentBundle()
    {
        ContentBundleManager.UpdateAllContentBundle();
        // Wraps the operations present right after the start; each wrapper reads live progress,
        // but the list itself stays fixed until the next call or Clear.
        var running = ContentBundleManager.DownloadingFileInfos;
        var list = new IContentDownload?[running.Length];
        for (int i = 0; i < running.Length; i++) list[i] = new Download(running[i]);
        downloads = list;
    }

    public IReadOnlyList<IContentDownload?> DownloadingFileInfos => downloads;

    public ICollection<KeyValuePair<string, string>> DownloadingErrors => ContentBundleManager.DownloadingErrors;

    public string BaseDownloadingURL => ContentBundleManager.BaseDownloadingURL;

    public void Clear()
    {
        ContentBundleManager.Clear();
        downloads = [];
    }

    public bool CleanCache() => Caching.ClearCache();
}
