/*
 * Checks how transforms combine local position, rotation and scale down a tree, and how parents,
 * sibling order and lookups by name behave. Each test builds a small tree with Make, changes it,
 * and compares the world or local values through Near. xUnit creates a new instance of the class
 * for each test, so each one has its own HeadlessHost, released by Dispose. The host is not
 * stepped here: results have to be right as soon as a value is set.
 */
using System.Numerics;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, so the errors of the three axes count together against one tolerance.
    /// A NaN in either vector fails too, because a comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    static Transform Make(string name, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        // With false the child keeps its local values, so it follows the pose its parent already
        // has. With true it would stay put in the world and take on compensating local values.
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void World_values_combine_scale_rotation_and_translation_down_the_tree()
    {
        var parent = Make("p");
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quat.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = Make("c", parent);
        // Scale comes first, then rotation, then translation: (0, 0, 1) becomes (0, 0, 2), then
        // (2, 0, 0), then (12, 0, 0).
        child.localPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.position);  // parent's forward is +X, scaled by 2
        Near(Vector3.UnitX, child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
        Near(child.position, parent.TransformPoint(child.localPosition));
    }

    [Fact]
    public void Moving_a_parent_invalidates_the_cached_world_values_below_it()
    {
        var a = Make("a");
        var b = Make("b", a);
        var c = Make("c", b);
        c.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), c.position);  // caches filled

        // The change is two levels above c, so it has to reach past b. Without the earlier read of
        // c.position there would be no cached value to go stale.
        a.localPosition = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), c.position);
        // Turns c's local (1, 0, 0) into (0, 1, 0); the 5 from a on top of that gives a height of
        // 6.
        b.localRotation = Quat.Euler(0, 0, 90);
        Near(new Vector3(0, 6, 0), c.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_or_the_local_placement(bool worldPositionStays)
    {
        var parent = Make("p");
        parent.position = new Vector3(0, 0, 10);
        parent.rotation = Quat.Euler(0, 180, 0);
        var t = Make("t");
        t.position = new Vector3(1, 2, 3);

        // The parent maps (x, y, z) to (-x, y, 10 - z), which is its own inverse. So (1, 2, 3) and
        // (-1, 2, 7) serve both cases, with world and local swapped.
        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), t.position);
            Near(new Vector3(-1, 2, 7), t.localPosition);
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.localPosition);
            Near(new Vector3(-1, 2, 7), t.position);
        }
        Assert.Same(parent, t.parent);
        Assert.Same(parent, t.root);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_indices_can_change()
    {
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", root);
        var c = Make("c", root);

        c.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
        c.SetAsLastSibling();
        Assert.Equal(2, c.GetSiblingIndex());
        Assert.Equal(0, a.GetSiblingIndex());
        Assert.Same(b, root.GetChild(1));
    }

    [Fact]
    public void Find_follows_a_path_of_child_names_including_inactive_children()
    {
        var root = Make("root");
        var weapon = Make("weapon", Make("hand", Make("arm", root)));
        weapon.gameObject.SetActive(false);

        Assert.Same(weapon, root.Find("arm/hand/weapon"));
        // Each part of the path has to be a direct child of the one before, so leaving out "hand"
        // finds nothing.
        Assert.Null(root.Find("arm/weapon"));
        Assert.Same(root, root.Find(""));
        Assert.Null(GameObject.Find("weapon"));  // the scene-wide find wants active objects
        Assert.Same(weapon.parent!.gameObject, GameObject.Find("root/arm/hand"));
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        using var log = new LogCapture();
        var a = Make("a");
        var b = Make("b", a);

        // b is already below a, so this would close a loop in the tree. The call is refused with
        // one logged error instead of an exception, and a stays without a parent.
        a.SetParent(b);

        Assert.Null(a.parent);
        Assert.Equal(1, log.Count(LogType.Error));
    }

    [Fact]
    public void LookAt_Rotate_and_Translate_use_the_engine_axes()
    {
        var t = Make("t");
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, t.forward);
        Near(new Vector3(0, 90, 0), t.eulerAngles);

        // Without a Space argument the offset is local: the yaw of 90 turns (0, 0, 2) into (2, 0,
        // 0).
        t.Translate(new Vector3(0, 0, 2));          // along its own forward
        Near(new Vector3(2, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(2, 0, 1), t.position);

        t.Rotate(0, -90, 0);
        Near(Vector3.UnitZ, t.forward);
        t.Rotate(Vector3.UnitX, 90, Space.World);
        Near(-Vector3.UnitY, t.forward);              // pitching forward by +90 about X looks down
    }

    [Fact]
    public void Directions_and_matrices_agree()
    {
        var t = Make("t");
        t.position = new Vector3(1, 2, 3);
        t.rotation = Quat.Euler(30, 60, 10);
        // Uneven scale together with a turn about all three axes exposes a wrong order of
        // operations, which a uniform scale could hide.
        t.localScale = new Vector3(1, 2, 3);
        var p = new Vector3(0.5f, -1, 2);

        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)));
        // Vector3.Transform treats the point as a row vector, so the matrix has to hold its
        // translation in the fourth row.
        Near(t.TransformPoint(p), Vector3.Transform(p, t.localToWorldMatrix));
        Near(p, Vector3.Transform(Vector3.Transform(p, t.localToWorldMatrix), t.worldToLocalMatrix));
        // The scale on Z is 3, so this holds only if directions are rotated and not scaled.
        Near(t.forward, t.TransformDirection(Vector3.UnitZ));
    }
}
