/*
 * Runs the launcher twice in one session, with a clear-cache press in between, and checks that the
 * second run downloads what the first had cached. The launcher works through LauncherServices:
 * Watched passes content calls on to the real client and measures the cache after cleaning, while
 * Record replaces scene loading and notes the requested scene. The test's Run helper steps frames,
 * answers the size question and stops when the list of loads has grown. Much of the state is
 * static, so it is reset before the run and again afterwards.
 */
using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.LocalServer;
using Kestrune.Screens;
using Kestrune.Tests.Framework;
using Kestrune.Tests.LocalServer;
using Kestrune.Tests.Session;

namespace Kestrune.Tests.Screens.EndToEnd;

/// <summary>The launcher's clear-cache button with the game's own content client against the local server's content endpoint.</summary>
public sealed class ClearCacheTests : IAsyncLifetime
{
    /// <summary>
    /// A fresh GUID gives each run its own folder, so the cache starts empty and deleting it
    /// touches nothing else.
    /// </summary>
    readonly string cache = Path.Combine(Path.GetTempPath(), "kestrune-clear-cache-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(new LocalServerOptions { DatabasePath = null });

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        // Moves the cache off the temporary folder before that folder is deleted. The folder may
        // not exist if the test failed early.
        Caching.UseDefaultPath();
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
    }

    /// <summary>The content client, noting what the cache holds right after it was cleaned.</summary>
    sealed class Watched(ILauncherContent inner) : ILauncherContent
    {
        /// <summary>
        /// Stays null until CleanCache runs, so a press that never cleaned fails the comparison
        /// with 0.
        /// </summary>
        public long? OccupiedAfterClean;
        public bool IsCacheReady => inner.IsCacheReady;
        public IEnumerator ResetLoader() => inner.ResetLoader();
        public void SetSourceContentBundleURL(string url) => inner.SetSourceContentBundleURL(url);
        public IAsyncOperation Initialize(string? firstMeta) => inner.Initialize(firstMeta);
        public IReadOnlyList<ManifestBundle> ManifestBundles() => inner.ManifestBundles();
        public bool IsCached(string url, string hash) => inner.IsCached(url, hash);
        public Task<long> ContentLengthAsync(string url, CancellationToken cancel) => inner.ContentLengthAsync(url, cancel);
        public void UpdateAllContentBundle() => inner.UpdateAllContentBundle();
        public IReadOnlyList<IContentDownload?> DownloadingFileInfos => inner.DownloadingFileInfos;
        public ICollection<KeyValuePair<string, string>> DownloadingErrors => inner.DownloadingErrors;
        public string BaseDownloadingURL => inner.BaseDownloadingURL;
        public void Clear() => inner.Clear();

        public bool CleanCache()
        {
            bool cleaned = inner.CleanCache();
            // Must be read here: the launcher downloads again right after, and by the end of the
            // test the cache is full once more.
            OccupiedAfterClean = Caching.spaceOccupied;
            return cleaned;
        }
    }

    /// <summary>
    /// As an iterator it adds the name when the launcher steps the coroutine, not when LoadScene is
    /// called. It then ends at once, so no title scene is loaded.
    /// </summary>
    static IEnumerator Record(List<string> loads, string scene)
    {
        loads.Add(scene);
        yield break;
    }

    [Fact]
    public void A_clear_cache_press_empties_the_cache_and_the_next_start_downloads_the_bundles_again()
    {
        using var session = new SessionFixture();
        Caching.cachePath = cache;
        ContentBundleManager.ResetAll();
        LoadAssets.cachedLoadedPrefab.Clear();
        TPlacedSingleton<LoadAssets>.ResetForTests();
        TSceneSingleton<UILauncherScene>.ResetForTests();
        GameManager.ServerHost = null;
        var loads = new List<string>();
        var content = new Watched(new BundleLauncherContent(http));
        LauncherServices.Current = new LauncherServices
        {
            Content = content,
            Gate = new TamberoLauncherGate(),
            Settings = new LauncherSettings { GateUrl = server.GateUrl, NoticeUrl = server.NoticeUrl },
            LoadScene = (scene, _, _) => Record(loads, scene),
        };
        var host = session.Framework.Host;
        // The condition does work on each frame: it confirms the download size when asked, waits
        // for a pending size lookup, and only then tests whether the run is done. The idle
        // callback is empty because the waiting happens in here.
        bool Run(Func<bool> done) => RealTimeFrames.RunUntil(host, () =>
        {
            var vm = UILauncherScene.I.laucherViewModel!;
            if (vm.State == LauncherState.ConfirmSize) vm.Messages!.Confirm();
            // Blocks for up to 10 seconds of real time so frames don't race ahead of the lookup.
            // Waiting on the handle does not rethrow a failed lookup, which leaves the launcher to
            // deal with it.
            if (vm.PendingSizeLookup is { IsCompleted: false } sizes) ((IAsyncResult)sizes).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
            if (done()) return true;
            // A headless frame takes no real time; loopback answers do: wait up to 2 ms for one.
            SpinWait.SpinUntil(() => MainThreadDispatcher.Current.PendingCount > 0, 2);
            return false;
        }, Kestrune.Engine.Hosting.HeadlessHost.DefaultFrameDelta, idle: static () => { });
        try
        {
            UILauncherScene.Register();
            SceneManager.LoadScene(SceneName.Launcher);
            Assert.True(Run(() => loads.Count == 1), $"never reached the title ({UILauncherScene.I.laucherViewModel!.State})");
            var bundles = content.ManifestBundles();
            Assert.NotEmpty(bundles);
            // Establishes a filled cache first; otherwise an occupied size of 0 after the press
            // would prove nothing.
            Assert.All(bundles, b => Assert.True(content.IsCached(b.Url, b.Hash), b.Name + " was not cached"));
            Assert.True(Caching.spaceOccupied > 0);

            UILauncherScene.I.laucherViewModel!.clearCache!.onClick.Invoke();
            // The list is not cleared between runs, so a count of 2 means the launcher went
            // through to the title a second time.
            Assert.True(Run(() => loads.Count == 2), $"never reached the title again ({UILauncherScene.I.laucherViewModel!.State})");

            Assert.Equal(0, content.OccupiedAfterClean);
            // One download per manifest bundle shows that none was taken from the old cache: had
            // one of three survived, only two would be listed.
            Assert.Equal(bundles.Count, content.DownloadingFileInfos.Count);
            Assert.All(bundles, b => Assert.True(content.IsCached(b.Url, b.Hash), b.Name + " was not downloaded again"));
            Assert.Equal([SceneName.Title, SceneName.Title], loads);
        }
        finally
        {
            ContentBundleManager.ResetAll();  // later tests expect a manager that was never set up
            LoadAssets.cachedLoadedPrefab.Clear();
            LauncherServices.Current = null;
            GameManager.ServerHost = null;
        }
    }
}
