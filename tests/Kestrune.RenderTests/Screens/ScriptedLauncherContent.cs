/*
 * Plays the launcher's content loader from memory, with no transfer behind it.
 * UpdateAllContentBundle replaces the empty download list with one entry for each name, and
 * progress is worked out from the clock each time it is read, so nothing has to pump the
 * downloads.
 */
using System.Collections;
using Kestrune.Engine;
using Kestrune.Screens;

namespace Kestrune.RenderTests.Screens;

/// <summary>
/// A content side whose downloads move with the clock: each bundle takes <see cref="SecondsPerBundle"/>
/// real seconds, one after another's start, so a screenshot after a fixed frame count lands mid-download.
/// </summary>
internal sealed class ScriptedLauncherContent(bool stallAt40 = false) : ILauncherContent
{
    public const float SecondsPerBundle = 8f;

    sealed class Done : IAsyncOperation
    {
        public bool isDone => true;
        public float progress => 1f;
    }

    sealed class Download(string name, float start, float seconds, float cap) : IContentDownload
    {
        public string url => "http://127.0.0.1/content/" + name;
        /// <summary>
        /// Clamping to cap decides whether the download can finish: isDone needs 1, so a smaller
        /// cap keeps it false for good.
        /// </summary>
        public float progress => Math.Clamp((Time.realtimeSinceStartup - start) / seconds, 0f, cap);
        public bool isDone => progress >= 1f;
    }

    static readonly string[] Names = ["settings", "scene", "ui", "sound"];
    IReadOnlyList<IContentDownload?> downloads = [];

    public bool IsCacheReady => true;
    public IEnumerator ResetLoader() { yield break; }
    public void SetSourceContentBundleURL(string url) { }
    public IAsyncOperation Initialize(string? firstMeta) => new Done();

    public IReadOnlyList<ManifestBundle> ManifestBundles() =>
        Array.ConvertAll(Names, n => new ManifestBundle(n, "h-" + n, "http://127.0.0.1/content/" + n));

    public bool IsCached(string url, string hash) => false;
    /// <summary>
    /// 3,149,824 bytes for each bundle whatever the url, so the four names add up to 12,599,296.
    /// </summary>
    public Task<long> ContentLengthAsync(string url, CancellationToken cancel) => Task.FromResult(3L * 1048576 + 4096);

    public void UpdateAllContentBundle()
    {
        float now = Time.realtimeSinceStartup;
        // The downloads share one start and advance together: 2 s in, each reads 2 / 8 = 0.25.
        // With stallAt40 they hold at 0.4 from 3.2 s on.
        downloads = Array.ConvertAll(Names, n => (IContentDownload?)new Download(n, now, SecondsPerBundle, stallAt40 ? 0.4f : 1f));
    }

    public IReadOnlyList<IContentDownload?> DownloadingFileInfos => downloads;
    public ICollection<KeyValuePair<string, string>> DownloadingErrors { get; } = new List<KeyValuePair<string, string>>();
    public string BaseDownloadingURL => "http://127.0.0.1/content/";
    public void Clear() => DownloadingErrors.Clear();
    public bool CleanCache() => true;
}
