/*
 * Compares three kinds of component singleton: one that makes itself on access, one that has to be
 * placed in a scene, and one that also outlives scene loads. The small classes at the top give
 * each kind a concrete type with its own static slot. Most tests are theories over the kind,
 * running the same steps on each and then checking where the outcomes differ: access without an
 * instance, duplicates, release and quit. Destruction takes effect in a step of the host, so the
 * tests step before they ask whether an object is gone.
 */
using Kestrune.Engine;
using Kestrune.Framework;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Framework;

public sealed class SceneThing : TSceneSingleton<SceneThing>
{
    /// <summary>
    /// Counts creation steps on this instance. It goes up before the base step runs, so it counts
    /// whatever that step does.
    /// </summary>
    public int awakes;

    public override void Awake()
    {
        awakes++;
        base.Awake();
    }
}

public sealed class PlacedThing : TPlacedSingleton<PlacedThing>
{
    /// <summary>
    /// Makes the inherited release reachable for the tests; the other two kinds are released
    /// through ReleaseInstance directly.
    /// </summary>
    public static void Release() => ReleaseInstance();
}

public sealed class PersistentThing : TPersistentSingleton<PersistentThing>;

/// <summary>Reaches a scene singleton from its own creation step, before the singleton's ran.</summary>
public sealed class EarlyCaller : MonoBehaviour
{
    /// <summary>
    /// Static, so the test can read what was found without holding the caller. It keeps its value
    /// until the next EarlyCaller wakes.
    /// </summary>
    public static SceneThing? found;

    public override void Awake() => found = SceneThing.I;
}

public class SingletonBaseTests : IDisposable
{
    readonly FrameworkHost fw = new();

    /// <summary>
    /// The slots are static and outlive a test, and so does the mark that quitting leaves on the
    /// persistent kind. The test framework builds a new instance for each case, so each one starts
    /// from empty slots.
    /// </summary>
    public SingletonBaseTests()
    {
        SceneThing.ResetForTests();
        PlacedThing.ResetForTests();
        PersistentThing.ResetForTests();
    }

    public void Dispose() => fw.Dispose();

    static string FullName<T>() => typeof(T).FullName!;

    /// <summary>
    /// The object is active, so outside a scene build the component's Awake runs within
    /// AddComponent and the singleton is registered when this returns.
    /// </summary>
    static T Place<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    [Theory]
    [InlineData("scene")]
    [InlineData("placed")]
    [InlineData("persistent")]
    public void Access_before_an_instance_exists(string kind)
    {
        switch (kind)
        {
            case "scene":
                var made = SceneThing.I;
                Assert.Equal("(singleton)SceneThing", made.gameObject.name);
                // A second access must find the stored instance; a count of 1 shows that its
                // creation step was not repeated.
                Assert.Same(made, SceneThing.I);
                Assert.Equal(1, made.awakes);
                break;
            case "placed":
                var e = Assert.Throws<FrameworkException>(() => PlacedThing.I);
                Assert.Equal("[Singleton] Instance '" + FullName<PlacedThing>() + "' is only Prefab Singleton", e.Message);
                break;
            default:
                var p = Assert.Throws<FrameworkException>(() => PersistentThing.I);
                Assert.Equal("[Singleton] Instance '" + FullName<PersistentThing>() + "' is only Prefab Singleton", p.Message);
                break;
        }
    }

    /// <summary>
    /// The flag tells whether the duplicate is reported: the scene and placed kinds log an
    /// exception, the persistent kind gives way silently.
    /// </summary>
    [Theory]
    [InlineData("scene", true)]
    [InlineData("placed", true)]
    [InlineData("persistent", false)]
    public void A_duplicate_destroys_its_own_object_and_the_first_stays(string kind, bool fails)
    {
        Component first, second;
        switch (kind)
        {
            case "scene": first = Place<SceneThing>("a"); second = Place<SceneThing>("b"); break;
            case "placed": first = Place<PlacedThing>("a"); second = Place<PlacedThing>("b"); break;
            default: first = Place<PersistentThing>("a"); second = Place<PersistentThing>("b"); break;
        }
        // The duplicate is only marked for destruction while it wakes; its object goes in this
        // step.
        fw.Step();

        Assert.False(second.gameObject.Exists());
        Assert.True(first.gameObject.Exists());
        int failures = fw.CountLines("already exist");
        Assert.Equal(fails ? 1 : 0, failures);
        if (fails) Assert.Contains(fw.Lines, l => l.Type == LogType.Exception && l.Message.Contains("[Singleton] Instance '" + first.GetType().FullName + "' already exist"));

        switch (kind)
        {
            case "scene":
                // The duplicate's destruction step emptied the slot; the next access finds the survivor.
                Assert.False(SceneThing.ExistInstance());
                Assert.Same(first, SceneThing.I);
                break;
            case "placed":
                // Unlike the scene kind, this slot still holds the first instance after the
                // duplicate is gone. There is no search to fall back on, so emptying it would make
                // this access throw.
                Assert.Same(first, PlacedThing.I);
                break;
            default:
                Assert.Same(first, PersistentThing.I);
                break;
        }
    }

    /// <summary>
    /// The flag tells whether the game object outlives the release: the placed kind gives up only
    /// its component, the other two take their object with them.
    /// </summary>
    [Theory]
    [InlineData("scene", false)]
    [InlineData("placed", true)]
    [InlineData("persistent", false)]
    public void Release_then_access(string kind, bool objectStays)
    {
        GameObject go;
        switch (kind)
        {
            case "scene":
                go = Place<SceneThing>("s").gameObject;
                SceneThing.ReleaseInstance();
                // The slot is empty at once, before the step that carries out the destruction.
                Assert.False(SceneThing.ExistInstance());
                break;
            case "placed":
                go = Place<PlacedThing>("p").gameObject;
                PlacedThing.Release();
                Assert.False(PlacedThing.ExistInstance());
                break;
            default:
                go = Place<PersistentThing>("g").gameObject;
                PersistentThing.ReleaseInstance();
                Assert.False(PersistentThing.ExistInstance());
                break;
        }
        fw.Step();

        Assert.Equal(objectStays, go.Exists());
        if (objectStays) Assert.Null(go.GetComponent<PlacedThing>());
        switch (kind)
        {
            // After a release each kind behaves as if no instance had ever existed: the scene kind
            // makes a new object under its generated name, the others throw.
            case "scene": Assert.Equal("(singleton)SceneThing", SceneThing.I.name); break;
            case "placed": Assert.Throws<FrameworkException>(() => PlacedThing.I); break;
            default: Assert.Throws<FrameworkException>(() => PersistentThing.I); break;
        }
    }

    [Theory]
    [InlineData("scene")]
    [InlineData("placed")]
    [InlineData("persistent")]
    public void Access_after_quit(string kind)
    {
        var warnings = new List<string>();
        using var sub = LogHub.Subscribe(new ListObserver(e =>
        {
            // Keeps only warnings from the System logger, so other lines written during start or
            // shutdown do not disturb the counts below.
            if (e.LoggerName == "System" && e.LogType == LogType.Warning) warnings.Add(e.Message);
        }));
        Component live = kind switch
        {
            "scene" => Place<SceneThing>("bus"),
            "placed" => Place<PlacedThing>("battle"),
            _ => Place<PersistentThing>("root"),
        };
        fw.Step();

        // Runs the quit step on the live singletons; the host object stays usable, so access after
        // quit can be tried.
        fw.Host.Runner.Shutdown();

        switch (kind)
        {
            case "scene":
                // No quit guard: the quit step emptied the slot and the search finds the live object again.
                Assert.False(SceneThing.ExistInstance());
                Assert.Same(live, SceneThing.I);
                break;
            case "placed":
                // The quit step emptied this slot too, but this kind does not search for the live
                // object, so access fails as if none had been placed.
                Assert.False(PlacedThing.ExistInstance());
                Assert.Throws<FrameworkException>(() => PlacedThing.I);
                break;
            default:
                // After quit this kind answers null and writes a warning for each access: two
                // accesses, two warnings. They are counted before the third access further down.
                Assert.Null(PersistentThing.I);
                Assert.Null(PersistentThing.I);
                Assert.Equal(2, warnings.Count);
                Assert.Equal("[Singleton] Instance '" + FullName<PersistentThing>() + "' already destroyed on application quit. Won't create again - returning null.", warnings[0]);
                // The mark stays: a new copy does not bring the instance back.
                Place<PersistentThing>("late root");
                Assert.Null(PersistentThing.I);
                break;
        }
        if (kind != "persistent") Assert.Empty(warnings);
    }

    [Fact]
    public void A_scene_singleton_reached_before_its_creation_step_keeps_that_registration()
    {
        SceneManagerRegister("early", () =>
        {
            // Awake must wait until the whole builder has run. If it ran inside AddComponent, the
            // caller would find no thing yet and the access would create one named
            // (singleton)SceneThing.
            new GameObject("caller").AddComponent<EarlyCaller>();
            new GameObject("thing").AddComponent<SceneThing>();
        });
        fw.Step();
        fw.Step();

        Assert.NotNull(EarlyCaller.found);
        Assert.Equal("thing", EarlyCaller.found!.name);
        Assert.Same(EarlyCaller.found, SceneThing.I);
        // The access registered the thing before its own Awake. That Awake then has to recognise
        // itself in the slot instead of reporting a duplicate, and it still runs just once.
        Assert.Equal(1, EarlyCaller.found.awakes);
        Assert.Equal(0, fw.CountLines("already exist"));
    }

    [Fact]
    public void A_scene_singleton_on_an_inactive_object_is_not_found()
    {
        var hidden = new GameObject("hidden");
        // Deactivated before the component is added, so Awake does not register it; the search
        // skips inactive objects as well, and access makes a new one.
        hidden.SetActive(false);
        hidden.AddComponent<SceneThing>();
        Assert.Equal("(singleton)SceneThing", SceneThing.I.name);
    }

    [Fact]
    public void A_persistent_singleton_survives_a_scene_load()
    {
        SceneManagerRegister("next", () => new GameObject("other"));
        var root = Place<PersistentThing>("root");
        fw.Step();
        Kestrune.Engine.SceneManagement.SceneManager.LoadScene("next");
        // The steps let the requested load take place, which would remove an ordinary object of
        // the old scene.
        fw.Step();
        fw.Step();
        Assert.True(root.Exists());
        Assert.Same(root, PersistentThing.I);
    }

    /// <summary>
    /// Registers a scene whose content comes from the builder. Only the name early is also loaded
    /// here; for any other name the caller has to call LoadScene itself.
    /// </summary>
    static void SceneManagerRegister(string name, Action build)
    {
        Kestrune.Engine.SceneManagement.SceneManager.RegisterScene(name, _ => build());
        if (name == "early") Kestrune.Engine.SceneManagement.SceneManager.LoadScene(name);
    }

    /// <summary>
    /// Turns a delegate into an observer of the log hub. Completion and errors of the stream are
    /// ignored.
    /// </summary>
    internal sealed class ListObserver(Action<LogHubEntry> onNext) : IObserver<LogHubEntry>
    {
        public void OnCompleted() { }
        public void OnError(Exception error) { }
        public void OnNext(LogHubEntry value) => onNext(value);
    }
}
