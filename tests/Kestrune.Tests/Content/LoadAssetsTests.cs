/*
 * Runs the LoadAssets start-up sequence against the fixture's server and checks what it fetches,
 * caches and instantiates. StartScene registers the template factories, sets two seams, registers
 * a scene whose only object is a loader with the given entries, loads it and steps frames until
 * the loader reports IsLoaded. The tests then look at live objects, the prefab cache, logged
 * errors and request counts. The fixture clears shared state when it is made and resets the seams
 * on Dispose, so it must exist before StartScene is called.
 */
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework.Content;
using Kestrune.Framework.Tables;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Content;

public class LoadAssetsTests
{
    /// <summary>
    /// value is 0 unless a template's "fields" set it, so reading 7 proves that the fields of
    /// Widget.json were applied.
    /// </summary>
    public sealed class Widget : MonoBehaviour
    {
        public int value;
    }

    /// <summary>
    /// Both "ui" templates use the factory "Widget", so a Gadget differs from a Widget by its name
    /// and by its unset value. The "tables" bundle holds the manager's template together with the
    /// table it names.
    /// </summary>
    static ContentFixture Fixture() => new(w =>
    {
        w["ui"] = new ContentBundleWriter()
            .Add("templates/Widget.json", """{ "template": "Widget", "fields": { "Widget": { "value": 7 } } }""")
            .Add("templates/Gadget.json", """{ "template": "Widget" }""");
        w["tables"] = new ContentBundleWriter()
            .Add("templates/ItemSettingsManager.json", """{ "template": "ItemSettingsManager", "fields": { "ItemSettingsManager": { "table": "items" } } }""")
            .Add("tables/items.json", """{ "unknownItemIcon": "none", "rows": [] }""");
    });

    static LoadAssets StartScene(ContentFixture f, params AssetInfo[] entries)
    {
        TemplateCatalog.Register<Widget>("Widget");
        TemplateCatalog.Register<ItemSettingsManager>("ItemSettingsManager");
        ContentSeams.ApplicationRootExists = static () => true;
        // With a sound manager reported alive, the loader doesn't put its sound entries in front
        // of the test's list.
        ContentSeams.SoundManagerExists = static () => true;
        // Assigned by the scene callback, which runs on loading and not on registration, so the
        // wait below has to allow for null.
        LoadAssets? loader = null;
        SceneManager.RegisterScene("Test", _ =>
        {
            loader = new GameObject("LoadAssets").AddComponent<LoadAssets>();
            loader.isFirstLoadScene = true;
            loader.assets = [.. entries];
        });
        SceneManager.LoadScene("Test");
        Assert.True(f.RunUntil(() => loader is not null && loader.IsLoaded), "the start-up sequence did not finish");
        return loader!;
    }

    static AssetInfo Entry(string bundle, string asset, bool instantiate = true, bool immediately = false) =>
        new() { bundleName = bundle, assetName = asset, instantiate = instantiate, immediatelyInstantiate = immediately };

    [Fact]
    public void A_live_manager_of_a_listed_type_is_neither_loaded_nor_instantiated_again()
    {
        using var f = Fixture();
        TemplateCatalog.Register<ItemSettingsManager>("ItemSettingsManager");
        var existing = new GameObject("Existing");
        existing.AddComponent<ItemSettingsManager>();
        // Loading the test scene would otherwise destroy this object along with the scene it was
        // made in, and the loader would find no live manager.
        Object.DontDestroyOnLoad(existing);

        StartScene(f, Entry("tables", "ItemSettingsManager"));

        // Zero requests show that the entry was dropped before its bundle was even downloaded.
        Assert.Equal(0, f.Server.Requests("Linux/tables"));
        Assert.Single(Object.FindObjectsOfType<ItemSettingsManager>());
    }

    [Fact]
    public void A_manager_listed_twice_is_made_once_and_nothing_is_logged()
    {
        using var f = Fixture();
        StartScene(f, Entry("tables", "ItemSettingsManager"), Entry("ui", "Widget"), Entry("tables", "ItemSettingsManager"));

        Assert.Single(Object.FindObjectsOfType<ItemSettingsManager>());
        Assert.True(ItemSettingsManager.ExistInstance());
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_deferred_entry_without_instantiate_loads_and_caches_but_makes_no_instance()
    {
        using var f = Fixture();
        var loader = StartScene(f, Entry("ui", "Widget", instantiate: false));

        Assert.Empty(Object.FindObjectsOfType<Widget>());
        Assert.Single(loader.loadedObj);
        // The template is kept in the static cache even though no copy is made, so a later scene
        // can use it.
        Assert.Contains(LoadAssets.cachedLoadedPrefab, c => c.bundle == "ui" && c.asset == "Widget" && c.prefab is not null);
    }

    [Fact]
    public void Two_deferred_entries_of_one_name_both_instantiate_the_first_template()
    {
        using var f = Fixture();
        StartScene(f, Entry("ui", "Widget"), Entry("ui", "Widget"));

        var widgets = Object.FindObjectsOfType<Widget>();
        Assert.Equal(2, widgets.Length);
        Assert.All(widgets, w => Assert.Equal(("Widget", 7), (w.name, w.value)));
    }

    [Fact]
    public void An_immediate_entry_is_made_in_the_first_pass_with_its_clone_suffix_removed()
    {
        using var f = Fixture();
        var loader = StartScene(f, Entry("ui", "Gadget", immediately: true));
        Assert.Equal("Gadget", Object.FindObjectOfType<Widget>()!.name);
        Assert.Single(loader.loadedObj);
    }

    [Fact]
    public void A_resources_entry_is_instantiated_in_the_first_pass_even_without_instantiate()
    {
        using var f = Fixture();
        // Built-in templates live for the process: a name of this test's own, so no later loader finds a Widget under a real one.
        Resources.RegisterTemplate("LoadAssetsTestsBuiltIn", static go => go.AddComponent<Widget>());

        StartScene(f, Entry("Resources", "LoadAssetsTestsBuiltIn", instantiate: false));

        Assert.Equal("LoadAssetsTestsBuiltIn", Object.FindObjectOfType<Widget>()!.name);
    }

    [Fact]
    public void A_missing_resource_is_logged_and_the_scene_still_finishes_loading()
    {
        using var f = Fixture();
        var loader = StartScene(f, Entry("Resources", "NoSuchThing"), Entry("ui", "Widget"));

        Assert.True(loader.IsLoaded);
        Assert.Contains(f.Errors(), e => e.StartsWith("Can't loaded prefab : Resources/NoSuchThing", StringComparison.Ordinal));
        Assert.NotNull(Object.FindObjectOfType<Widget>());
    }

    [Fact]
    public void Without_a_manifest_every_entry_fails_logged_and_the_scene_still_finishes_loading()
    {
        using var f = Fixture();
        // Overrides the manifest that the fixture already serves. It has to precede StartScene,
        // since the loader fetches the manifest during start-up.
        f.Server.Fail("Linux/Linux", 404);

        var loader = StartScene(f, Entry("ui", "Widget", immediately: true), Entry("ui", "Gadget"));

        Assert.True(loader.IsLoaded);
        Assert.Contains(f.Errors(), e => e.StartsWith("Can't loaded prefab : ui/Widget", StringComparison.Ordinal));
        Assert.Empty(Object.FindObjectsOfType<Widget>());
    }

    [Fact]
    public void A_template_is_fetched_from_its_bundle_once_per_process()
    {
        using var f = Fixture();
        StartScene(f, Entry("ui", "Widget"));
        int cached = LoadAssets.cachedLoadedPrefab.Count;
        // Unloading takes the open bundle away, so the second scene can't read the template from
        // it and has to rely on what was cached.
        ContentBundleManager.UnloadContentBundle("ui");

        StartScene(f, Entry("ui", "Widget"));

        Assert.Equal(cached, LoadAssets.cachedLoadedPrefab.Count);
        Assert.Equal(1, f.Server.Requests("Linux/ui"));
        Assert.Single(Object.FindObjectsOfType<Widget>());  // the first scene's instance went with its scene
    }

    [Fact]
    public void Sound_entries_go_first_when_no_sound_manager_lives()
    {
        // StartScene would report a live sound manager, so the scene is set up by hand here.
        using var f = Fixture();
        TemplateCatalog.Register<Widget>("Widget");
        ContentSeams.ApplicationRootExists = static () => true;
        ContentSeams.SoundManagerExists = static () => false;
        LoadAssets? loader = null;
        SceneManager.RegisterScene("Sound", _ =>
        {
            loader = new GameObject("LoadAssets").AddComponent<LoadAssets>();
            loader.assets = [Entry("ui", "Widget")];
        });
        SceneManager.LoadScene("Sound");
        Assert.True(f.RunUntil(() => loader is not null && loader.IsLoaded));

        // The three sound entries are put before the listed one in the loader's own list. The
        // fixture serves no "sound" bundle, so this also shows that IsLoaded is reached when
        // entries can't be fetched.
        Assert.Equal(["sound/PlaylistController", "sound/SoundManager", "sound/SoundGroupController", "ui/Widget"],
            loader!.assets.Select(a => a.ToString()));
        ContentSeams.SoundManagerExists = static () => true;
    }

    [Fact]
    public void GotoSceneAsync_replaces_the_open_scenes_even_when_asked_additive()
    {
        using var f = Fixture();
        var loader = StartScene(f, Entry("ui", "Widget"));

        // Title comes from the served "scene" bundle and its only object is Marker, so finding
        // that object means the new scene has been built.
        loader.GotoSceneAsync("Title", "scene", isAdditive: true);
        Assert.True(f.RunUntil(() => GameObject.Find("Marker") is not null));
        f.Host.Step();

        // isAdditive was true, so a count of 1 shows that the Test scene was closed all the same.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("Title", SceneManager.GetActiveScene().name);
    }
}
