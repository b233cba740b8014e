/*
 * Covers the helpers around game objects: finding by name, paths, lookups that throw, the copy
 * pool, the random activator, the item list and name splitting. Most tests build a small hierarchy
 * with Child and read the result straight away. Destroying list items is deferred, so those checks
 * need a step of the host first. The host is created for each test and disposed after it.
 */
using System.Reactive.Linq;
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class ObjectHelperTests : IDisposable
{
    readonly FrameworkHost fw = new();

    public void Dispose() => fw.Dispose();

    /// <summary>
    /// Siblings keep the order of these calls, and the finder's results depend on that order.
    /// </summary>
    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void The_finder_searches_direct_children_then_each_subtree_in_order()
    {
        // root ─ first ─ target (grandchild)    root ─ second ─ target (child of second)
        var root = new GameObject("root");
        var first = Child(root, "first");
        var grandchild = Child(Child(first, "deep"), "target");
        var second = Child(root, "second");
        Child(second, "target");
        var direct = Child(first, "target2");

        // The root has no direct child of that name, so the subtrees are searched in turn: all of
        // "first" comes before "second", and the deeper match wins over the shallower one.
        Assert.Same(grandchild, GameObjectFinder.Find(root, "target"));
        Assert.Same(direct, GameObjectFinder.Find(root, "target2"));
        Assert.Same(first, GameObjectFinder.Find(root, "first"));
        Assert.Null(GameObjectFinder.Find(root, "none"));
    }

    [Fact]
    public void The_finder_prefers_a_direct_child_over_a_deeper_one()
    {
        var root = new GameObject("root");
        var a = Child(root, "a");
        Child(a, "x");
        var directX = Child(root, "x");
        // "a" comes first and holds an "x" of its own, yet the root's direct children are all
        // compared before any subtree is entered.
        Assert.Same(directX, GameObjectFinder.Find(root, "x"));
    }

    [Fact]
    public void The_finder_without_a_root_searches_the_scene()
    {
        var go = new GameObject("lonely");
        // The cast picks the GameObject overload, which a bare null would not make clear.
        Assert.Same(go, GameObjectFinder.Find((GameObject?)null, "lonely"));
    }

    [Fact]
    public void GetPath_joins_the_names_from_the_root()
    {
        var a = new GameObject("A");
        var b = Child(a, "B");
        Assert.Equal("/A", a.GetPath());
        Assert.Equal("/A/B", b.GetPath());
    }

    [Fact]
    public void OrThrow_lookups_name_the_component_and_the_object()
    {
        var a = new GameObject("A");
        var b = Child(a, "B");
        var e = Assert.Throws<FrameworkException>(() => b.GetComponentInParentsOrThrow<RandomActivator>());
        Assert.Equal("Component('RandomActivator') Not Found in 'B' and its parents", e.Message);
        Assert.Throws<FrameworkException>(() => b.GetComponentOrThrow<RandomActivator>());
        Assert.Throws<FrameworkException>(() => a.GetComponentsInChildrenOrThrow<RandomActivator>(true));

        var found = a.AddComponent<RandomActivator>();
        // With the component on A, the same lookup from B now climbs to it, and AddComponentIfNeed
        // returns it instead of adding a second.
        Assert.Same(found, b.GetComponentInParentsOrThrow<RandomActivator>());
        Assert.Same(found, b.transform.GetComponentInParentsOrThrow<RandomActivator>());
        Assert.Same(found, a.AddComponentIfNeed<RandomActivator>());
    }

    [Fact]
    public void A_pool_of_size_0_makes_exactly_one_copy_on_first_get()
    {
        var template = new GameObject("Bullet");
        var parent = new GameObject("pool");
        var cache = new ResourceCache(template, 0, parent.transform);
        Assert.Equal(0, cache.FreeCount);

        // The free count is 0 before and after, as the copy is made on demand and handed straight
        // out. It arrives switched off, so the caller has to activate it.
        var copy = cache.Get();

        Assert.NotNull(copy);
        Assert.Equal(0, cache.FreeCount);
        Assert.False(copy!.activeSelf);
        Assert.Equal("Bullet(Clone)0", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
    }

    [Fact]
    public void Returning_the_same_copy_twice_keeps_one_free_entry()
    {
        var cache = new ResourceCache(new GameObject("Bullet"), 2, null);
        var copy = cache.Get()!;
        copy.SetActive(true);
        cache.Return(copy);
        cache.Return(copy);
        cache.Return(null);
        // Two copies less one taken plus one returned makes 2; counting the repeated return would
        // give 3 and let two users share a copy. Returning null is ignored.
        Assert.Equal(2, cache.FreeCount);
        Assert.False(copy.activeSelf);
    }

    [Fact]
    public void A_pool_without_a_template_hands_out_none()
    {
        var cache = new ResourceCache((GameObject?)null, 3, null);
        Assert.Null(cache.Get());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void RandomActivator_switches_on_at_most_one_child(int children)
    {
        var go = new GameObject("scenery");
        // Kept inactive while it is built, so the activator wakes only at SetActive(true), when
        // its children are already there.
        go.SetActive(false);
        for (int i = 0; i < children; i++) Child(go, "v" + i).SetActive(false);
        go.AddComponent<RandomActivator>();
        go.SetActive(true);

        int active = 0;
        for (int i = 0; i < go.transform.childCount; i++) if (go.transform.GetChild(i).gameObject.activeSelf) active++;
        // No children gives 0 and four give 1; which one is switched on is random, so only the
        // number is checked.
        Assert.Equal(Math.Min(children, 1), active);
    }

    public sealed class Row : MonoBehaviour;

    public sealed class RowList : GameObjectList<Row>;

    [Fact]
    public void A_list_attaches_activates_finds_and_clears_its_items()
    {
        var template = new GameObject("row");
        // The template is inactive, so the later check on activeInHierarchy shows that the list
        // switches its items on.
        template.SetActive(false);
        var listGo = new GameObject("list");
        var list = listGo.AddComponent<RowList>();
        list.ItemTemplate = template.transform;
        var added = new List<int>();
        using var sub = list.list.ObserveAdd().Subscribe(e => added.Add(e.Index));

        var a = list.Add(list.CreateItem());
        var b = list.Add(list.CreateItem());

        Assert.Equal(2, list.Count);
        Assert.Equal([0, 1], added);
        Assert.True(a.gameObject.activeInHierarchy);
        Assert.Same(listGo.transform, b.transform.parent);
        Assert.Same(b, list.Find(r => r == b));
        Assert.Equal([a, b], list.ToObservable().ToEnumerable());

        list.Remove(a, true);
        // The removed item's object is destroyed at the end of a frame, so Exists is only
        // meaningful after a step.
        fw.Step();
        Assert.False(a.Exists());
        Assert.Equal(1, list.Count);

        list.Clear();
        fw.Step();
        Assert.False(b.Exists());
        Assert.Equal(0, list.Count);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("a;b;;c", new[] { "a", "b", "", "c" })]
    public void ParseNames_splits_at_semicolons(string? names, string[]? expected)
    {
        // Null and empty both give null and not an empty array, while the gap in "b;;c" stays as
        // an empty name, so positions are kept.
        Assert.Equal(expected, StringUtil.ParseNames(names));
    }
}
