/*
 * Gives each content test a clean world: a headless framework host, a loopback server with freshly
 * packed bundles, and a temporary cache folder. The constructor clears the static state of the
 * content manager, the prefab cache and the table singletons, then packs the bundles and serves
 * them with a manifest of their hashes and sizes. It does not load that manifest: a test calls
 * InitializeManifest or starts a loader, then steps frames through Wait, RunUntil or WaitIdle.
 * That state is shared by the whole process, so Dispose clears it again, and two live fixtures
 * would disturb each other.
 */
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Tests.Content;
using Kestrune.Framework.Content;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Content;

/// <summary>
/// A framework host, a loopback content server under "/Linux/" and a fresh cache. The server serves
/// three bundles: "settings" (a dependency of "scene"), "scene" and "broken" (listed, but the server fails it).
/// </summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// A GUID in the name gives each fixture its own folder, so no bundle cached by an earlier test
    /// can answer a request.
    /// </summary>
    readonly string cacheDir = Path.Combine(Path.GetTempPath(), "kestrune-cbm-" + Guid.NewGuid().ToString("N"));
    readonly FrameworkHost fw = new();

    public HeadlessHost Host => fw.Host;
    public readonly LoopbackContentServer Server = new();
    public readonly Dictionary<string, byte[]> Bundles = new(StringComparer.Ordinal);

    /// <summary>Lines the manager wrote on its log channel.</summary>
    public readonly List<(ContentBundleManager.LogType Type, string Text)> Channel = [];

    /// <summary>
    /// The field initializers have already created the host and the server when this body runs. The
    /// extra callback gets the writers before anything is hashed, so bundles it adds or replaces
    /// reach the server and the manifest alike, though without dependencies unless named "scene".
    /// </summary>
    public ContentFixture(Action<Dictionary<string, ContentBundleWriter>>? extra = null)
    {
        Caching.cachePath = cacheDir;
        ContentBundleManager.ResetAll();
        LoadAssets.cachedLoadedPrefab.Clear();
        ResetSingletons();
        ContentBundleManager.LogSink = (type, text) => Channel.Add((type, text));

        var writers = new Dictionary<string, ContentBundleWriter>(StringComparer.Ordinal)
        {
            ["settings"] = new ContentBundleWriter().Add("tables/items.json", "{\"rows\":[]}"),
            ["scene"] = new ContentBundleWriter().Add("scenes/Title.scene.json", "{\"objects\":[{\"name\":\"Marker\"}]}"),
            ["broken"] = new ContentBundleWriter().Add("x.json", "{}"),
        };
        extra?.Invoke(writers);
        var infos = new List<ContentBundleInfo>();
        foreach (var (name, w) in writers)
        {
            var data = w.ToArray();
            Bundles[name] = data;
            // Hash and length are taken from the same bytes that are served, so a download can be
            // matched against the manifest.
            infos.Add(new ContentBundleInfo(name, Hash128.Compute(data), data.Length, name == "scene" ? ["settings"] : []));
            Server.Serve("Linux/" + name, data);
        }
        Server.Fail("Linux/broken", 500);
        var manifest = new ContentBundleManifest(infos);
        // The manifest travels as a bundle named after the platform folder, hence "Linux" twice in
        // the path.
        Server.Serve("Linux/Linux", new ContentBundleWriter().Add(ContentBundleFormat.ManifestEntry, manifest.ToJson()).ToArray());
        ContentBundleManager.SetSourceContentBundleURL(Server.Url(), needPlatformName: true);
    }

    static void ResetSingletons()
    {
        Kestrune.Framework.TPlacedSingleton<LoadAssets>.ResetForTests();
        Kestrune.Framework.TPlacedSingleton<Kestrune.Framework.Tables.ItemSettingsManager>.ResetForTests();
        Kestrune.Framework.TPlacedSingleton<Kestrune.Framework.Tables.LeagueSettingsManager>.ResetForTests();
        Kestrune.Framework.TPlacedSingleton<Kestrune.Framework.Tables.RewardCraftSettingsManager>.ResetForTests();
        Kestrune.Framework.TPlacedSingleton<Kestrune.Framework.Tables.ShopSettingsManager>.ResetForTests();
        Kestrune.Framework.TSceneSingleton<Kestrune.Framework.Tables.CharacterSettingsManager>.ResetForTests();
    }

    /// <summary>Steps frames until the operation is done (bounded).</summary>
    public void Wait(ContentBundleLoadOperation op) => Assert.True(RunUntil(op.IsDone), "operation did not finish");

    /// <summary>Steps frames until the condition holds (bounded in real time); between frames, waits (bounded) for running transfers to settle.</summary>
    public bool RunUntil(Func<bool> condition) =>
        RealTimeFrames.RunUntil(Host, condition, HeadlessHost.DefaultFrameDelta, idle: static () => SpinWait.SpinUntil(ContentBundleManager.TransfersSettled, 25));

    public void InitializeManifest() => Wait(ContentBundleManager.Initialize());

    public void WaitIdle() =>
        Assert.True(RunUntil(() => ContentBundleManager.DownloadingFileInfos.Length == 0), "downloads did not finish");

    public string[] Errors() => fw.Lines.Where(l => l.Type is Engine.LogType.Error or Engine.LogType.Exception).Select(l => l.Message).ToArray();

    public string[] Warnings() => fw.Lines.Where(l => l.Type == Engine.LogType.Warning).Select(l => l.Message).ToArray();

    public void Dispose()
    {
        ContentBundleManager.ResetAll();
        LoadAssets.cachedLoadedPrefab.Clear();
        ContentSeams.Reset();
        ContentBundleManager.LogSink = ContentBundleManager.DefaultLogSink;
        ResetSingletons();
        fw.Dispose();
        Server.Dispose();
        Caching.UseDefaultPath();
        // DirectoryNotFoundException derives from IOException, so a test that never wrote to the
        // cache passes here too.
        try { Directory.Delete(cacheDir, true); } catch (IOException) { }
    }
}
