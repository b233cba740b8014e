/*
 * Plays the start of the program on the packed content: LoadTitle points the bundle manager at the
 * content folder, waits for it to initialize and loads "Title" from the "scene" bundle. The tests
 * then check what Title leaves behind, what a following Lobby or map scene adds, and what Reset
 * and the fixture's end take away. The managers, the loader and its prefab cache are reached
 * through statics, so each test depends on its ContentFixture to start and leave them clear. A
 * persistent Runner object carries the coroutines and is found again for later loads.
 */
using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Content;

/// <summary>The packed content, read through file URLs, started the way the launcher starts "Title".</summary>
public class TitleSceneTests
{
    /// <summary>
    /// Has no behaviour of its own; it is there because a coroutine needs a component to run on.
    /// </summary>
    sealed class Runner : MonoBehaviour;

    static void LoadTitle(ContentFixture f)
    {
        // The URL names the base folder, with a closing slash so that it reads as a folder; the
        // platform folder is left for the manager to add, as needPlatformName asks.
        ContentBundleManager.SetSourceContentBundleURL(new Uri(PackedContent.Root + "/").AbsoluteUri, needPlatformName: true);
        var runner = new GameObject("Runner").AddComponent<Runner>();
        // The runner must outlive the scene change, or the coroutine that loads the scene would go
        // down with the old scene.
        Object.DontDestroyOnLoad(runner.gameObject);
        // Initialization has to finish before the first load is started.
        f.Wait(ContentBundleManager.Initialize());
        runner.StartCoroutine(LoadAssets.LoadSceneAsync("Title", "scene", false, null));
        Assert.True(f.RunUntil(() => LoadAssets.ExistInstance() && LoadAssets.I.IsLoaded), "Title did not finish loading");
    }

    [Fact]
    public void Title_makes_the_application_root_and_the_persistent_design_tables()
    {
        using var f = new ContentFixture();
        LoadTitle(f);

        Assert.True(GameManager.ExistInstance());
        Assert.Equal(5, CharacterSettingsManager.I.count);
        Assert.Equal("League/Bronze3", LeagueSettingsManager.I.GetLeagueName(0));
        Assert.Equal(100000, RewardCraftSettingsManager.I.GetItemId(CHARACTER_CLASS.SILENT_HUNTER, CraftCardItemInfo.TableSlot(CRAFT_SLOT.CRAFT1)));
        Assert.Equal("Item/Gold", ItemSettingsManager.I.GetItemInfo((int)ITEM_ID.GOLD).term);
        Assert.True(ShopSettingsManager.I.shopItems.Count > 0);
        Assert.Equal(30, Kestrune.Crafts.CraftSettingsManager.I.count);
        // Being in the persistent scene is what lets the tables outlast Title.
        Assert.Equal(DontDestroyOnLoadScene(), ItemSettingsManager.I.gameObject.scene);
    }

    [Fact]
    public void The_fixture_ends_with_no_root_log_sink_and_no_sound_manager_left()
    {
        // Taken before the fixture exists and compared as a difference, so sinks registered
        // elsewhere don't matter.
        int observers = LogHub.ObserverCount;
        // A block instead of a using declaration, because the fixture must be disposed before the
        // last assertions.
        using (var f = new ContentFixture())
        {
            LoadTitle(f);
            Assert.True(Kestrune.Framework.Sound.SoundManager.ExistInstance());
            Assert.NotNull(Kestrune.Framework.Sound.AudioManager.GrabGroup("ui_click"));
            Assert.Equal(observers + 1, LogHub.ObserverCount);
        }

        Assert.Equal(observers, LogHub.ObserverCount);
        Assert.False(GameManager.ExistInstance());
        Assert.False(Kestrune.Framework.Sound.SoundManager.ExistInstance());
        Assert.Null(Kestrune.Framework.Sound.AudioManager.GrabGroup("ui_click"));
    }

    [Fact]
    public void Lobby_after_Title_loads_no_table_twice()
    {
        using var f = new ContentFixture();
        LoadTitle(f);
        var items = ItemSettingsManager.I;
        int cached = LoadAssets.cachedLoadedPrefab.Count(c => c.prefab is not null);

        var runner = Object.FindObjectOfType<Runner>()!;
        runner.StartCoroutine(LoadAssets.LoadSceneAsync("Lobby", "scene", false, null));
        // The loader left by Title already reports that it is loaded, so IsLoaded alone could be
        // true at once. The active scene's name makes the wait cover the Lobby load.
        Assert.True(f.RunUntil(() => SceneManager.GetActiveScene().name == "Lobby" && LoadAssets.ExistInstance() && LoadAssets.I.IsLoaded));

        // The same instance, and a single one in the world, shows that Lobby reused the tables.
        Assert.Same(items, ItemSettingsManager.I);
        Assert.Single(Object.FindObjectsOfType<ItemSettingsManager>());
        Assert.Single(Object.FindObjectsOfType<Kestrune.Crafts.CraftSettingsManager>());
        // the lobby's own craft manager is the one new template; a failed load adds an empty entry
        Assert.Equal(cached + 1, LoadAssets.cachedLoadedPrefab.Count(c => c.prefab is not null));
        Assert.Equal("CraftManager", LoadAssets.cachedLoadedPrefab[^1].asset);
    }

    [Fact]
    public void Reset_destroys_the_cached_templates_the_loader_and_the_bundle_manager()
    {
        using var f = new ContentFixture();
        LoadTitle(f);
        // Taken before Reset, since the emptied cache no longer leads to the template. The C#
        // reference stays non-null after the object is destroyed, so the test below asks Exists().
        var template = LoadAssets.cachedLoadedPrefab.First(c => c.prefab is not null).prefab!;

        Object.FindObjectOfType<Runner>()!.StartCoroutine(LoadAssets.Reset());
        // Reset is a coroutine and needs frames to finish its work, so the checks wait four of
        // them.
        f.Host.StepFrames(4);

        Assert.Empty(LoadAssets.cachedLoadedPrefab);
        Assert.False(template.Exists());
        Assert.False(LoadAssets.ExistInstance());
        Assert.Null(Object.FindObjectOfType<ContentBundleManager>());
        Assert.Null(ContentBundleManager.ContentBundleManifestObject);
    }

    [Fact]
    public void A_map_scene_brings_its_level_data()
    {
        using var f = new ContentFixture();
        LoadTitle(f);

        Object.FindObjectOfType<Runner>()!.StartCoroutine(LoadAssets.LoadSceneAsync("Map_BattleMap_AbodonShelter", "map", false, null));
        // Waits for the level object itself rather than for the loader's IsLoaded, which Title has
        // already set.
        Assert.True(f.RunUntil(() => Object.FindObjectOfType<Kestrune.Engine.Content.SceneLevel>() is not null));

        Assert.Contains("spawnPoints", Object.FindObjectOfType<Kestrune.Engine.Content.SceneLevel>()!.json);
        Assert.Equal("Map_BattleMap_AbodonShelter", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Finds the persistent scene by moving a probe object into it and reading the probe's scene.
    /// The probe is destroyed at once so that it doesn't stay behind in the world.
    /// </summary>
    static Scene DontDestroyOnLoadScene()
    {
        var probe = new GameObject("probe");
        Object.DontDestroyOnLoad(probe);
        var scene = probe.scene;
        Object.DestroyImmediate(probe);
        return scene;
    }
}
