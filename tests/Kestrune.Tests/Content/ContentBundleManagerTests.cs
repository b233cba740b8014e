/*
 * Tests the static ContentBundleManager: download, cache, reference counts, dependencies, variants
 * and errors. Each test with a ContentFixture gets a local server and a stepped host; it usually
 * calls InitializeManifest first, then starts a load and waits while frames run. Failures do not
 * throw: the operation completes without an asset and the reason is kept in DownloadingErrors
 * under the bundle's name. Reference counts and the server's request counts show whether a bundle
 * came from memory, cache or network.
 */
using Kestrune.Engine.Content;
using Kestrune.Framework.Content;

namespace Kestrune.Tests.Content;

public class ContentBundleManagerTests
{
    [Theory]
    [InlineData("http://cdn.example/content", true, "http://cdn.example/content/Linux/")]
    [InlineData("http://cdn.example/content/", true, "http://cdn.example/content/Linux/")]
    [InlineData("http://cdn.example/content", false, "http://cdn.example/content/")]
    public void The_base_url_ends_in_a_slash_and_the_platform_folder_when_asked(string url, bool platform, string expected)
    {
        // The second row already ends in a slash, which must not be doubled. The URL is static, so
        // ResetAll clears it for later tests.
        ContentBundleManager.SetSourceContentBundleURL(url, platform);
        Assert.Equal(expected, ContentBundleManager.BaseDownloadingURL);
        ContentBundleManager.ResetAll();
    }

    [Fact]
    public void A_requested_bundle_counts_its_references_and_unloads_at_zero()
    {
        using var f = new ContentFixture();
        f.InitializeManifest();

        f.Wait(ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset)));
        // The bundle is already loaded, so this takes a second reference and two unloads are
        // needed to free it.
        f.Wait(ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset)));
        Assert.Equal(2, ContentBundleManager.ReferenceCount("settings"));

        ContentBundleManager.UnloadContentBundle("settings");
        Assert.Equal(1, ContentBundleManager.ReferenceCount("settings"));
        ContentBundleManager.UnloadContentBundle("settings");
        Assert.Equal(0, ContentBundleManager.ReferenceCount("settings"));
        Assert.Null(ContentBundleManager.GetLoadedContentBundle("settings", out _));
    }

    [Fact]
    public void A_second_request_while_downloading_starts_no_second_download()
    {
        using var f = new ContentFixture();
        f.InitializeManifest();
        // Holds back the server's answer until gate.Set, so the bundle is surely still downloading
        // when the second load starts.
        var gate = f.Server.Hold("Linux/settings", f.Bundles["settings"]);

        var first = ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset));
        f.Host.StepFrames(3);
        Assert.True(ContentBundleManager.IsDownloading("settings"));
        var second = ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset));
        gate.Set();
        f.Wait(first);
        f.Wait(second);

        Assert.Equal(1, f.Server.Requests("Linux/settings"));
        // Joining a running download adds no reference, unlike loading a bundle that is already in
        // memory. Two loads here leave a count of 1, and one unload would free it.
        Assert.Equal(1, ContentBundleManager.ReferenceCount("settings"));
        Assert.NotNull(second.GetAsset<TextAsset>());
    }

    [Fact]
    public void A_cached_bundle_is_not_downloaded_again_after_Clear()
    {
        using var f = new ContentFixture();
        f.InitializeManifest();
        f.Wait(ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset)));
        // Drops the only reference, so the bundle leaves memory and the next load has to come from
        // the cache. The manifest is forgotten too and must be fetched again.
        ContentBundleManager.Clear();
        Assert.Equal(0, ContentBundleManager.ReferenceCount("settings"));

        f.InitializeManifest();
        var op = ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset));
        f.Wait(op);

        Assert.Equal(1, f.Server.Requests("Linux/settings"));
        Assert.Equal(2, f.Server.Requests("Linux/Linux"));  // the manifest is fetched every time
        Assert.NotNull(op.GetAsset<TextAsset>());
    }

    [Fact]
    public void A_dependent_reports_its_failed_dependency_and_is_never_handed_out()
    {
        using var f = new ContentFixture();
        f.Server.Fail("Linux/settings", 404);
        f.InitializeManifest();

        f.Wait(ContentBundleManager.LoadLevelAsync("scene", "Title", false));
        // The load can end as soon as the dependency fails; this lets the remaining downloads
        // finish before the counts are read.
        f.WaitIdle();

        Assert.Equal(1, ContentBundleManager.ReferenceCount("scene"));  // loaded itself
        // The scene's own bytes arrived, hence its count of 1, but the lookup returns null with
        // the error of the bundle it depends on. The message names settings, not scene.
        Assert.Null(ContentBundleManager.GetLoadedContentBundle("scene", out var error));
        Assert.StartsWith("Failed downloading bundle settings from " + f.Server.Url("Linux/settings") + ": ", error);
        Assert.Contains("404", error);
        Assert.Contains(f.Errors(), e => e.Contains("Failed downloading bundle settings"));
    }

    [Fact]
    public void A_failing_bundle_completes_its_load_without_an_asset()
    {
        using var f = new ContentFixture();
        f.InitializeManifest();

        // The server answers 500 for this bundle. The operation must still complete, or a caller
        // waiting on it would hang.
        var op = ContentBundleManager.LoadAssetAsync("broken", "x", typeof(TextAsset));
        f.Wait(op);

        Assert.Null(op.GetAsset<TextAsset>());
        Assert.Contains("500", ContentBundleManager.DownloadingErrors["broken"]);
        Assert.False(ContentBundleManager.IsDownloading("broken"));
    }

    [Fact]
    public void A_scene_loads_out_of_its_bundle_with_its_dependency()
    {
        using var f = new ContentFixture();
        f.InitializeManifest();

        var op = ContentBundleManager.LoadLevelAsync("scene", "Title", false);
        f.Wait(op);
        // One more step after the load before the scene's objects are looked up.
        f.Host.Step();

        Assert.NotNull(Engine.GameObject.Find("Marker"));
        // Nothing here asked for settings by name; the reference comes from the scene's
        // dependency.
        Assert.Equal(1, ContentBundleManager.ReferenceCount("settings"));
    }

    [Fact]
    public void Clear_drops_one_reference_and_forgets_errors_and_the_manifest()
    {
        using var f = new ContentFixture();
        f.InitializeManifest();
        f.Wait(ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset)));
        f.Wait(ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset)));
        f.Wait(ContentBundleManager.LoadAssetAsync("broken", "x", typeof(TextAsset)));

        // Two references become one, so the bundle stays in memory. The failed load above is there
        // to give Clear an error to forget.
        ContentBundleManager.Clear();

        Assert.Equal(1, ContentBundleManager.ReferenceCount("settings"));
        Assert.Empty(ContentBundleManager.DownloadingErrors);
        Assert.Null(ContentBundleManager.ContentBundleManifestObject);
    }

    [Fact]
    public void A_load_before_the_manifest_completes_with_a_recorded_error()
    {
        using var f = new ContentFixture();

        var op = ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset));
        f.Host.StepFrames(2);

        Assert.True(op.IsDone());
        Assert.Null(op.GetAsset<TextAsset>());
        Assert.Contains("manifest", ContentBundleManager.DownloadingErrors["settings"]);
        // Without a manifest the load ends before any request is made, and the recorded error must
        // not block the later attempt.
        Assert.Equal(0, f.Server.Requests("Linux/settings"));

        f.InitializeManifest();  // once the manifest is there the same bundle loads
        var again = ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset));
        f.Wait(again);
        Assert.NotNull(again.GetAsset<TextAsset>());
    }

    [Fact]
    public void A_bundle_still_loaded_after_Clear_is_handed_out_without_a_manifest()
    {
        using var f = new ContentFixture();
        f.InitializeManifest();
        f.Wait(ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset)));
        f.Wait(ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset)));
        // One of two references is left, so the bundle survives while the manifest is gone. The
        // load below is served from memory and records no error, where a bundle not in memory
        // would.
        ContentBundleManager.Clear();

        var op = ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset));
        f.Wait(op);

        Assert.NotNull(op.GetAsset<TextAsset>());
        Assert.False(ContentBundleManager.DownloadingErrors.ContainsKey("settings"));
    }

    [Fact]
    public void A_manifest_download_failure_completes_with_no_manifest_and_logs()
    {
        using var f = new ContentFixture();
        // The manifest is itself a bundle, named after the platform and lying in the platform's
        // folder, hence the doubled name.
        f.Server.Fail("Linux/Linux", 503);

        var op = ContentBundleManager.Initialize();
        f.Wait(op);

        Assert.Null(ContentBundleManager.ContentBundleManifestObject);
        Assert.Contains(f.Errors(), e => e.Contains("Failed downloading bundle Linux") && e.Contains("503"));
    }

    [Fact]
    public void A_bundle_whose_bytes_do_not_match_its_hash_is_a_download_error_and_is_not_cached()
    {
        using var f = new ContentFixture();
        f.InitializeManifest();
        // The manifest was read before the swap, so it still holds the hash of the real settings
        // bundle.
        f.Server.Serve("Linux/settings", f.Bundles["scene"]);  // valid bundle, wrong content

        var op = ContentBundleManager.LoadAssetAsync("settings", "items", typeof(TextAsset));
        f.Wait(op);

        Assert.Null(op.GetAsset<TextAsset>());
        Assert.Contains("hash mismatch", ContentBundleManager.DownloadingErrors["settings"]);
        Assert.False(Caching.IsVersionCached("settings", Hash128.Compute(f.Bundles["settings"])));
        // Checked under both hashes: the bytes may be stored neither as the expected version nor
        // as the one they really are.
        Assert.False(Caching.IsVersionCached("settings", Hash128.Compute(f.Bundles["scene"])));
    }

    [Theory]
    [InlineData("../Linux")]
    [InlineData("a/b")]
    [InlineData("/etc")]
    public void An_unsafe_bundle_name_never_becomes_a_url(string name)
    {
        using var f = new ContentFixture();
        f.InitializeManifest();

        // The name is refused before a URL is built from it, and the error is filed under the name
        // exactly as given.
        var op = ContentBundleManager.LoadAssetAsync(name, "x", typeof(TextAsset));
        f.Wait(op);

        Assert.Null(op.GetAsset<TextAsset>());
        Assert.Contains("not a plain name", ContentBundleManager.DownloadingErrors[name]);
    }

    [Fact]
    public void Without_active_variants_the_first_listed_variant_is_chosen_with_a_warning()
    {
        // Adds two variants of one bundle, named base.variant, before the fixture's manifest is
        // loaded.
        using var f = new ContentFixture(w =>
        {
            w["ui.hd"] = new ContentBundleWriter().Add("a.json", "{\"v\":\"hd\"}");
            w["ui.sd"] = new ContentBundleWriter().Add("a.json", "{\"v\":\"sd\"}");
        });
        f.InitializeManifest();

        Assert.Equal("ui.hd", ContentBundleManager.RemapVariantName("ui"));
        Assert.Contains(f.Channel, l => l.Type == ContentBundleManager.LogType.Warning && l.Text.Contains("ui.hd"));
        // With a variant active, the match wins over the listing order: ui becomes ui.sd instead
        // of ui.hd.
        ContentBundleManager.ActiveVariants = ["sd"];
        Assert.Equal("ui.sd", ContentBundleManager.RemapVariantName("ui"));
    }

    [Fact]
    public void UpdateAllContentBundle_without_a_manifest_starts_nothing()
    {
        using var f = new ContentFixture();
        // True is returned here as well, so the empty list of downloads is what shows that nothing
        // began.
        Assert.True(ContentBundleManager.UpdateAllContentBundle());
        Assert.Empty(ContentBundleManager.DownloadingFileInfos);
    }

    [Fact]
    public void UpdateAllContentBundle_downloads_every_listed_bundle()
    {
        using var f = new ContentFixture();
        f.InitializeManifest();

        Assert.True(ContentBundleManager.UpdateAllContentBundle());
        // One entry for each listed bundle; the manifest's own download is not among them.
        Assert.Equal(3, ContentBundleManager.DownloadingFileInfos.Length);
        f.WaitIdle();

        // One failing bundle does not stop the others, and only its name is left among the errors.
        Assert.Equal(["broken"], ContentBundleManager.DownloadingErrors.Keys);
        Assert.Equal(1, ContentBundleManager.ReferenceCount("scene"));
    }
}
