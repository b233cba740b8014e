/*
 * Checks the engine's object model against a headless host: cloning with Instantiate, the null
 * behaviour of destroyed objects, component lookup, SendMessage, ids, tags and layers. Each test
 * builds a small tree of GameObjects, acts on it and asserts on the result. xUnit makes a new
 * instance per test, so each one has its own host. The nested scripts give the cloner fields of
 * many kinds to handle, while Recorder keeps a shared journal that is reset before and after a
 * test.
 */
using System.Numerics;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests;

public sealed class ObjectTests : IDisposable
{
    readonly HeadlessHost host = new();

    public ObjectTests() => Recorder.Reset();

    public void Dispose()
    {
        host.Dispose();
        Recorder.Reset();
    }

    sealed record WeaponRow(int Id, int Damage);

    /// <summary>
    /// The fields stand for different cloning rules: references into the cloned tree are remapped,
    /// references outside it are kept, arrays and lists are rebuilt, and the dictionary and the
    /// unserialised field start from their initialisers.
    /// </summary>
    sealed class Weapon : MonoBehaviour
    {
        public int Damage;
        public Transform? Muzzle;
        public Weapon? Self;
        public GameObject? Outside;
        public Transform[] Points = [];
        public List<Weapon> Linked = new();
        public int[] Numbers = [];
        public Dictionary<string, int> Hits = new();
        public WeaponRow? Row;
        [NonSerialized] public int Scratch = 7;
        /// <summary>
        /// Tells three cases apart: -1 means Awake never ran, 0 that it ran before Damage was
        /// filled in, and 18 that it ran after.
        /// </summary>
        public int AwakeDamage = -1;

        public override void Awake() => AwakeDamage = Damage;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("gun");
        var muzzle = new GameObject("muzzle");
        muzzle.transform.SetParent(root.transform);
        muzzle.transform.localPosition = new Vector3(0, 0, 1);
        var weapon = root.AddComponent<Weapon>();
        weapon.Damage = 18;
        weapon.Muzzle = muzzle.transform;
        weapon.Self = weapon;
        weapon.Outside = outside;
        // One target inside the tree and one outside, so the cloner has to decide per element:
        // index 0 is remapped, index 1 kept.
        weapon.Points = [muzzle.transform, outside.transform];
        weapon.Linked = [weapon];
        weapon.Numbers = [1, 2];
        weapon.Scratch = 99;
        weapon.Hits["x"] = 1;
        weapon.Row = new WeaponRow(101, 18);
        root.tag = "Gun";
        root.layer = 9;

        // Passing a component clones its whole GameObject with the children and returns the
        // matching component on the copy, which is why the name, tag, layer and first child can be
        // read through it.
        var copy = Object.Instantiate(weapon);

        Assert.NotSame(weapon, copy);
        Assert.Equal("gun(Clone)", copy.name);
        Assert.Equal(18, copy.AwakeDamage);  // fields are in place before Awake
        Assert.Equal("Gun", copy.tag);
        Assert.Equal(9, copy.gameObject.layer);
        Assert.Same(copy.transform.GetChild(0), copy.Muzzle);
        Assert.Same(copy, copy.Self);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copy.Muzzle, copy.Points[0]);
        Assert.Same(outside.transform, copy.Points[1]);
        Assert.Same(copy, copy.Linked[0]);
        Assert.NotSame(weapon.Numbers, copy.Numbers);
        Assert.Equal(7, copy.Scratch);
        Assert.Empty(copy.Hits);  // a dictionary is state, not shared
        Assert.Same(weapon.Row, copy.Row);
        Assert.Same(weapon.Muzzle, weapon.Points[0]);  // the original is untouched
    }

    enum Mode { Off, Burst }

    class Gauge : MonoBehaviour
    {
        /// <summary>
        /// Private and declared on the base class: a Spawner copy only keeps its Fill if the cloner
        /// also walks the fields of base types.
        /// </summary>
        float fill;
        public float Fill { get => fill; set => fill = value; }
    }

    sealed class Spawner : Gauge
    {
        public readonly int Seed;
        public Vector3 Offset;
        public Mode Mode;
        public int? Limit;
        public List<int> Counts = new();
        public List<Vector3> Points = new();
        public Transform? Inner;
        public GameObject? Template;
        public GameObject? Spawned;

        public Spawner() { }

        public Spawner(int seed) => Seed = seed;

        // A copy's Awake runs while its own clone is finishing, so this Instantiate nests inside it.
        public override void Awake()
        {
            // Template is still null when AddComponent creates the original, so only clones spawn.
            // The template carries a plain Gauge and no Spawner, so the nesting ends after one
            // level.
            if (Template != null) Spawned = Instantiate(Template);
        }
    }

    [Fact]
    public void Instantiate_copies_value_fields_and_lists_and_a_clone_made_inside_an_Awake_keeps_both_copies_right()
    {
        var template = new GameObject("template");
        var templateGauge = template.AddComponent<Gauge>();
        templateGauge.Fill = 0.25f;
        var root = new GameObject("spawner");
        var inner = new GameObject("inner");
        inner.transform.SetParent(root.transform);
        var spawner = root.AddComponent<Spawner>();
        // A readonly field cannot be assigned here, so reflection sets it. The parameterless
        // constructor leaves 0, so 42 in the copy must have been copied.
        typeof(Spawner).GetField(nameof(Spawner.Seed))!.SetValue(spawner, 42);
        spawner.Fill = 0.5f;
        spawner.Offset = new Vector3(1, 2, 3);
        spawner.Mode = Mode.Burst;
        spawner.Limit = 3;
        spawner.Counts = [4, 5];
        spawner.Points = [Vector3.UnitX];
        spawner.Inner = inner.transform;
        spawner.Template = template;

        var copy = Object.Instantiate(spawner);

        Assert.NotSame(spawner, copy);
        Assert.Equal((42, 0.5f, new Vector3(1, 2, 3), Mode.Burst, (int?)3), (copy.Seed, copy.Fill, copy.Offset, copy.Mode, copy.Limit));
        Assert.Equal([4, 5], copy.Counts);
        Assert.Equal([Vector3.UnitX], copy.Points);
        Assert.NotSame(spawner.Counts, copy.Counts);
        Assert.NotSame(spawner.Points, copy.Points);
        Assert.Same(copy.transform.GetChild(0), copy.Inner);
        Assert.NotNull(copy.Spawned);
        Assert.NotSame(template, copy.Spawned);
        Assert.Equal(0.25f, copy.Spawned.GetComponent<Gauge>()!.Fill);

        var again = Object.Instantiate(spawner);
        Assert.Same(again.transform.GetChild(0), again.Inner);
        Assert.NotSame(copy.Spawned, again.Spawned);
    }

    [Fact]
    public void Instantiate_places_the_copy_under_a_parent_or_at_a_pose()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(5, 0, 0);
        var template = new GameObject("t");
        template.transform.localPosition = new Vector3(1, 0, 0);
        // Deactivated before Recorder is added, so the template itself does not wake and the
        // journal stays empty for the check further down.
        template.SetActive(false);
        template.AddComponent<Recorder>();

        var local = Object.Instantiate(template, parent);
        var placed = Object.Instantiate(template, new Vector3(0, 3, 0), Quat.Euler(0, 90, 0));

        Assert.Same(parent, local.transform.parent);
        // The template's local position is kept under the parent: 5 + 1 = 6 on X. The overload
        // with a pose sets the world position instead.
        Assert.Equal(new Vector3(6, 0, 0), local.transform.position);
        Assert.Equal(new Vector3(0, 3, 0), placed.transform.position);
        Assert.False(local.activeSelf);
        Assert.Empty(Recorder.Journal);  // inactive copies do not wake
        // Only this copy is activated. Both copies are named t(Clone), so exactly two entries also
        // show that the other one stayed asleep.
        local.SetActive(true);
        Assert.Equal(["t(Clone).Awake", "t(Clone).OnEnable"], Recorder.Journal);
    }

    [Fact]
    public void A_destroyed_object_is_null_like_everywhere()
    {
        var go = new GameObject("a");
        var script = go.AddComponent<Recorder>();
        // Typed as object so that the call goes through the Equals override; the == operators are
        // chosen by static type and would not apply here.
        object asObject = script;
        Object.DestroyImmediate(go);

        Assert.True(asObject.Equals(null));
        Assert.True(go == null);
        Assert.True(script == null);
        Assert.False(script != null);
        Assert.False(script.Exists());
        Assert.False(go ? true : false);
        // A real null reference: Exists can still be called on it, unlike an ordinary instance
        // method, and must answer as it does for a destroyed object.
        Object? none = null;
        Assert.False(none.Exists());
        Assert.True(new GameObject("b") != null);
    }

    [Fact]
    public void Components_are_found_on_children_in_hierarchy_order_with_or_without_inactive_ones()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var a1 = new GameObject("a1");
        var b = new GameObject("b");
        a.transform.SetParent(root.transform);
        a1.transform.SetParent(a.transform);
        b.transform.SetParent(root.transform);
        // Components are added in the order b, a1, a, root, so the expected results cannot come
        // from creation order by chance.
        foreach (var go in new[] { b, a1, a, root }) go.AddComponent<Recorder>().Label = go.name;
        a.SetActive(false);

        var active = root.GetComponentsInChildren<Recorder>();
        Assert.Equal(["root", "a", "a1", "b"], root.GetComponentsInChildren<Recorder>(true).Select(r => r.Label));
        Assert.Equal(["a1", "a", "root"], a1.GetComponentsInParent<Recorder>(true).Select(r => r.Label));
        Assert.Equal(["root", "b"], active.Select(r => r.Label));  // each lookup's array is its own
        Assert.Empty(b.GetComponentsInChildren<Receiver>());
        Assert.Equal("a1", a1.GetComponentInParent<Recorder>(includeInactive: true)!.Label);
        // Default lookups skip inactive objects. Deactivating a also makes a1 inactive in the
        // hierarchy, so the search climbs past both to root.
        Assert.Equal("root", a1.GetComponentInParent<Recorder>()!.Label);
        Assert.Equal("a", a.GetComponentInChildren<Recorder>(includeInactive: true)!.Label);
        Assert.Null(a1.GetComponentInChildren<Recorder>());
        Assert.Same(root.transform, b.GetComponentInParent<Transform>()!.parent);
    }

    /// <summary>
    /// Covers three shapes SendMessage must handle: a private method with an int, one without
    /// parameters and one taking a string. Got keeps the call order.
    /// </summary>
    sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Got = new();

        void Hit(int damage) => Got.Add("hit " + damage);

        public void Reset() => Got.Add("reset");

        public void Named(string text) => Got.Add(text);
    }

    [Fact]
    public void SendMessage_calls_the_named_method_of_every_script_and_reports_a_missing_receiver()
    {
        using var log = new LogCapture();
        var go = new GameObject("target");
        var first = go.AddComponent<Receiver>();
        var second = go.AddComponent<Receiver>();

        go.SendMessage("Hit", 5);
        go.SendMessage("Reset");
        go.SendMessage("Named", "hello");
        go.SendMessage("Missing", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(0, log.Count(LogType.Error));
        go.SendMessage("Missing");

        Assert.Equal(["hit 5", "reset", "hello"], first.Got);
        Assert.Equal(first.Got, second.Got);
        // Two scripts lack the method, yet one send gives one error, not one per script.
        Assert.Equal(1, log.Count(LogType.Error));
    }

    [Fact]
    public void Objects_carry_a_unique_id_a_tag_and_a_layer()
    {
        var a = new GameObject("a") { tag = "Player" };
        var b = new GameObject("b");

        Assert.NotEqual(a.GetInstanceID(), b.GetInstanceID());
        Assert.True(a.CompareTag("Player"));
        Assert.Equal("Untagged", b.tag);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.layer = 32);
        Assert.Throws<InvalidOperationException>(() => b.AddComponent(typeof(Transform)));
    }

    [Fact]
    public void No_host_means_a_clear_error()
    {
        // Dispose runs here and again after the test, so HeadlessHost has to accept being disposed
        // twice.
        host.Dispose();
        var error = Assert.Throws<InvalidOperationException>(() => new GameObject("orphan"));
        Assert.Contains("HeadlessHost", error.Message);
    }
}
