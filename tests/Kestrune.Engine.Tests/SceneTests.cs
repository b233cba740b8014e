/*
 * Covers loading, replacing, adding and unloading scenes, and finding objects in them. Scenes come
 * from callbacks given to RegisterScene or from an ISceneSource. A LoadScene call made between
 * frames builds its scene at once, while one made during a frame waits for that frame's end;
 * asynchronous work advances with host.Step. Seeker and Spawner note what is visible inside their
 * own Awake, and Recorder writes callbacks to a static journal that is reset around each test.
 */
using Kestrune.Engine.Hosting;
using Kestrune.Engine.SceneManagement;

namespace Kestrune.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    readonly HeadlessHost host = new();

    public SceneTests() => Recorder.Reset();

    public void Dispose()
    {
        // The host goes first, so anything recorded while it shuts down is cleared by the reset
        // and cannot reach the next test.
        host.Dispose();
        Recorder.Reset();
    }

    sealed class Seeker : MonoBehaviour
    {
        public Peer? Found;
        public bool FoundAwake;

        public override void Awake()
        {
            Found = FindObjectOfType<Peer>();
            // Copies the flag at this moment, because the peer's own Awake sets it soon after. A
            // missing peer also gives false, so the test checks Found separately.
            FoundAwake = Found?.Awoken ?? false;
        }
    }

    sealed class Peer : MonoBehaviour
    {
        public bool Awoken;

        public override void Awake() => Awoken = true;
    }

    [Fact]
    public void Every_object_of_a_scene_exists_before_the_first_Awake()
    {
        SceneManager.RegisterScene("level", _ =>
        {
            // Added before the peer so that its Awake runs first; in the other order the peer
            // would already be awake.
            new GameObject("seeker").AddComponent<Seeker>();
            new GameObject("peer").AddComponent<Peer>();
        });

        SceneManager.LoadScene("level");

        var seeker = Object.FindObjectOfType<Seeker>()!;
        Assert.NotNull(seeker.Found);
        Assert.False(seeker.FoundAwake);
        Assert.True(seeker.Found!.Awoken);
    }

    sealed class Spawner : MonoBehaviour
    {
        public Peer? Spawned;
        public bool SpawnedAwakeInsideInstantiate;

        public override void Awake()
        {
            var template = GameObject.Find("template")!;
            Spawned = Instantiate(template).GetComponent<Peer>();
            // Taken right after Instantiate returns, since a later look could not tell an
            // immediate Awake from a delayed one.
            SpawnedAwakeInsideInstantiate = Spawned!.Awoken;
        }
    }

    [Fact]
    public void Instantiate_inside_an_Awake_of_a_loading_scene_wakes_its_copy_at_once()
    {
        SceneManager.RegisterScene("level", _ =>
        {
            new GameObject("template").AddComponent<Peer>();
            new GameObject("spawner").AddComponent<Spawner>();
            // Still waiting for its Awake while the spawner instantiates its copy. The journal
            // must show one Awake and one OnEnable for it, so the nested wake neither repeats nor
            // skips the rest of the scene.
            new GameObject("late").AddComponent<Recorder>();
        });

        SceneManager.LoadScene("level");

        var spawner = Object.FindObjectOfType<Spawner>()!;
        Assert.True(spawner.SpawnedAwakeInsideInstantiate);
        Assert.Equal(["late.Awake", "late.OnEnable"], Recorder.Journal);
        // The template and its copy.
        Assert.Equal(2, Object.FindObjectsOfType<Peer>().Length);
    }

    [Fact]
    public void Single_load_replaces_the_loaded_scenes_but_keeps_objects_marked_to_stay()
    {
        SceneManager.RegisterScene("a", _ => new GameObject("from-a").AddComponent<Recorder>());
        SceneManager.RegisterScene("b", _ => new GameObject("from-b"));
        var loadedNames = new List<string>();
        // Subscribed before the first load, so the names of both scenes are collected in order.
        SceneManager.sceneLoaded += (scene, _) => loadedNames.Add(scene.name);
        SceneManager.LoadScene("a");
        var kept = new GameObject("kept");
        // Created while "a" is active, the object would vanish with it. This call moves it to a
        // scene of its own, which sceneCount leaves out: the count below is 1.
        Object.DontDestroyOnLoad(kept);

        SceneManager.LoadScene("b");

        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("b", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("from-a"));
        Assert.NotNull(GameObject.Find("from-b"));
        Assert.True(kept.Exists());
        Assert.Equal("DontDestroyOnLoad", kept.scene.name);
        Assert.Equal(["a", "b"], loadedNames);
        Assert.Contains("from-a.OnDestroy", Recorder.Journal);
    }

    [Fact]
    public void Additive_loads_sit_beside_the_active_scene_and_unload_at_the_end_of_the_frame()
    {
        SceneManager.RegisterScene("main", _ => new GameObject("m"));
        SceneManager.RegisterScene("extra", _ => new GameObject("x"));
        SceneManager.LoadScene("main");
        SceneManager.LoadScene("extra", LoadSceneMode.Additive);
        var unloaded = new List<string>();
        SceneManager.sceneUnloaded += scene => unloaded.Add(scene.name);

        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("main", SceneManager.GetActiveScene().name);
        var extra = SceneManager.GetSceneByName("extra");
        Assert.Equal(["x"], extra.GetRootGameObjects().Select(g => g.name));

        Assert.True(SceneManager.SetActiveScene(extra));
        // New objects go into the active scene, so this one lands in "extra" although "main" was
        // loaded first.
        Assert.Equal("extra", new GameObject("new").scene.name);

        // Only requests the unload; the scene goes during the next step. As "extra" is the active
        // scene at that point, "main" has to become active again.
        var operation = SceneManager.UnloadSceneAsync(extra)!;
        Assert.False(operation.isDone);
        host.Step();

        Assert.True(operation.isDone);
        Assert.False(extra.isLoaded);
        Assert.Equal(["extra"], unloaded);
        Assert.Equal("main", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("x"));
        Assert.Null(SceneManager.UnloadSceneAsync("main"));  // the last scene stays
    }

    /// <summary>
    /// Plays both the source and the preparation it hands out: Prepare returns the object itself,
    /// so a test sets progress and isDone directly and decides when the scene may be built.
    /// </summary>
    sealed class SlowSource : ISceneSource, IAsyncOperation
    {
        public bool isDone { get; set; }
        public float progress { get; set; }

        public bool HasScene(string sceneName) => sceneName == "slow";

        public IAsyncOperation? Prepare(string sceneName) => this;

        public void Build(string sceneName, Scene scene) => new GameObject("slow-object");
    }

    [Fact]
    public void An_async_load_waits_for_its_source_and_for_activation()
    {
        var source = new SlowSource();
        SceneManager.AddSceneSource(source);
        var operation = SceneManager.LoadSceneAsync("slow", LoadSceneMode.Additive)!;
        operation.allowSceneActivation = false;

        source.progress = 0.5f;
        host.Step();
        // The source's progress fills the first 0.9 of the operation: 0.5 * 0.9 = 0.45.
        Assert.Equal(0.45f, operation.progress, 4);
        source.isDone = true;
        host.Step();
        // A second frame with the source finished shows that the load stays at 0.9, with nothing
        // built, until activation is allowed.
        host.Step();
        Assert.Equal(0.9f, operation.progress, 4);
        Assert.False(operation.isDone);
        Assert.Null(GameObject.Find("slow-object"));

        operation.allowSceneActivation = true;
        host.Step();

        Assert.True(operation.isDone);
        Assert.Equal(1f, operation.progress);
        Assert.NotNull(GameObject.Find("slow-object"));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end_and_resets_level_time()
    {
        SceneManager.RegisterScene("next", _ => new GameObject("n"));
        // Gives level time a value other than zero before the load, so the final 0.5 proves a
        // reset: neither these 2 s nor the 1 s of the loading frame count.
        host.Step(TimeSpan.FromSeconds(2));
        var caller = new GameObject("caller").AddComponent<Recorder>();
        bool stillThere = false;
        Recorder.OnCall = (r, callback) =>
        {
            if (callback != "Update") return;
            SceneManager.LoadScene("next");
            // Looked up straight after the request, while the frame is still running; the old
            // scene must not be gone yet.
            stillThere = GameObject.Find("caller") is not null;
            // Clears the hook so that the load is requested only once.
            Recorder.OnCall = null;
        };

        host.Step(TimeSpan.FromSeconds(1));

        Assert.True(stillThere);
        Assert.False(caller.Exists());
        Assert.Equal("next", SceneManager.GetActiveScene().name);
        host.Step(TimeSpan.FromSeconds(0.5));
        Assert.Equal(0.5f, Time.timeSinceLevelLoad, 4);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_not_a_crash()
    {
        using var log = new LogCapture();

        SceneManager.LoadScene("nowhere");

        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
        // One error from each of the two calls. The asynchronous one also returns null, and the
        // starting scene stays active.
        Assert.Equal(2, log.Count(LogType.Error));
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Find_by_type_skips_inactive_objects_unless_asked_and_searches_kept_objects()
    {
        // Created first, so a search that ignored activity would return this object or its
        // component instead of the kept one.
        var off = new GameObject("off");
        off.AddComponent<Peer>();
        off.SetActive(false);
        var kept = new GameObject("kept");
        kept.AddComponent<Peer>();
        Object.DontDestroyOnLoad(kept);

        Assert.Same(kept.GetComponent<Peer>(), Object.FindObjectOfType<Peer>());
        Assert.Equal(2, Object.FindObjectsOfType<Peer>(includeInactive: true).Length);
        Assert.Same(kept, Object.FindObjectOfType<GameObject>());
    }
}
