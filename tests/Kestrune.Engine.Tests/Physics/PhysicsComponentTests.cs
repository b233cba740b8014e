/*
 * Exercises colliders, bodies, character controllers and layers through the static Physics facade,
 * inside a headless host that the tests step by hand. Box and TriggerScene build the scenes;
 * queries can run straight after that, while trigger and collision callbacks appear only once the
 * host has stepped. ContactLog gathers those callbacks in a static list, which is cleared before
 * and after each test. Layer names and ignored layer pairs are also set through static members, so
 * the tests that change them put them back in a finally block.
 */
using System.Numerics;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests.Physics;

// This namespace hides the facade's name; game code (outside Kestrune.Engine) sees it plainly.
using Physics = Kestrune.Engine.Physics.Physics;

public sealed class PhysicsComponentTests : IDisposable
{
    // One fixed step (0.02 s) per frame.
    static readonly TimeSpan Frame = TimeSpan.FromSeconds(0.02);
    readonly HeadlessHost host = new();

    /// <summary>
    /// The log is static and outlives a test instance, so lines left by another test class would
    /// otherwise show up here.
    /// </summary>
    public PhysicsComponentTests() => ContactLog.Lines.Clear();

    public void Dispose()
    {
        // The host goes first, so that any lines written during its teardown are cleared as well.
        host.Dispose();
        ContactLog.Lines.Clear();
    }

    /// <summary>
    /// The size is the full edge length, not half of it: size 1 at x = 3 puts the near face at x =
    /// 2.5.
    /// </summary>
    static GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    [Fact]
    public void Raycast_reports_the_collider_its_transform_and_body_with_scale_and_offset_applied()
    {
        var wall = Box("wall", new Vector3(10, 0, 0), Vector3.One);
        wall.transform.localScale = new Vector3(2, 2, 2);
        wall.GetComponent<BoxCollider>()!.center = new Vector3(0, 0.5f, 0);
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(5, 0, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();

        // No frame has run yet; the query must already see the new colliders with their scale and
        // offset.
        bool first = Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f);
        // Starts at x = 7, beyond the ball, and at y = 1, the height of the wall's shifted centre.
        bool second = Physics.Raycast(new Vector3(7, 1, 0), Vector3.UnitX, out var wallHit, 100f);

        Assert.True(first && second);
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.collider);
        Assert.Same(ball.transform, hit.transform);
        Assert.Same(body, hit.rigidbody);
        // The ball's centre at 5 less its radius of 0.5.
        Assert.Equal(4.5f, hit.distance, 1e-4f);
        // Scaled by 2 and raised by 0.5 * 2: faces at x = 9, top at y = 3.
        Assert.Equal(2f, wallHit.distance, 1e-4f);
        // The wall has no Rigidbody, so the hit carries none.
        Assert.Null(wallHit.rigidbody);
        // The box centre is at y = 0.5 * 2 = 1 and each half extent is 1, so the lowest corner is
        // (10 - 1, 1 - 1, 0 - 1).
        Assert.Equal(new Vector3(9, 0, -1), wall.GetComponent<BoxCollider>()!.bounds.min, new VecEq(1e-4f));
    }

    [Fact]
    public void NonAlloc_forms_sort_by_distance_and_masks_use_object_layers_and_layer_names()
    {
        // The name table is reached through a static member, so the old name is kept and restored
        // in the finally block.
        var oldName = LayerMask.LayerToName(9);
        Physics.layers.SetLayerName(9, "Enemy");
        try
        {
            Box("far", new Vector3(9, 0, 0), Vector3.One);
            Box("enemy", new Vector3(6, 0, 0), Vector3.One, layer: 9);
            Box("near", new Vector3(3, 0, 0), Vector3.One);
            var hits = new RaycastHit[8];
            var around = new Collider[8];

            int all = Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, hits, 50f);
            // ToArray copies the names now, because the sphere cast below writes into the same
            // buffer.
            var names = hits[..all].Select(h => h.collider.name).ToArray();
            bool enemyOnly = Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var enemy, 50f, LayerMask.GetMask("Enemy"));
            // The inverted bit leaves every layer but 9 in the mask, so the cast passes through
            // the enemy and meets the other two.
            int sphere = Physics.SphereCastNonAlloc(new Vector3(0, 0, 0), 0.2f, Vector3.UnitX, hits, 50f, ~(1 << LayerMask.NameToLayer("Enemy")));
            // Reaches from x = 3.4 to x = 5.6, which overlaps the near box (up to 3.5) and the
            // enemy (from 5.5) by 0.1 each; the far box starts at 8.5.
            int touching = Physics.OverlapSphereNonAlloc(new Vector3(4.5f, 0, 0), 1.1f, around);

            Assert.Equal(["near", "enemy", "far"], names);
            Assert.True(enemyOnly);
            Assert.Equal("enemy", enemy.collider.name);
            Assert.Equal(2, sphere);
            Assert.Equal(["near", "far"], hits[..sphere].Select(h => h.collider.name));
            Assert.Equal(2, touching);
        }
        finally
        {
            Physics.layers.SetLayerName(9, oldName);
        }
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_met_until_they_come_back()
    {
        var wall = Box("wall", new Vector3(3, 0, 0), Vector3.One);
        var collider = wall.GetComponent<BoxCollider>()!;

        // The two switches are tried one at a time, with the collider enabled again before the
        // object is deactivated, so each result has a single cause.
        collider.enabled = false;
        bool whileDisabled = Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f);
        collider.enabled = true;
        wall.SetActive(false);
        bool whileInactive = Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f);
        wall.SetActive(true);

        Assert.False(whileDisabled);
        Assert.False(whileInactive);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
    }

    [Fact]
    public void Colliders_follow_their_transform_from_the_next_frame_or_at_once_after_a_sync()
    {
        var wall = Box("wall", new Vector3(3, 0, 0), Vector3.One);
        // Queries once at the old place, so the sync has to move a collider that has already been
        // through a query.
        Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f);

        wall.transform.position = new Vector3(0, 0, 3);
        // No frame is stepped here, so this call alone must bring the new position into the
        // queries.
        Physics.SyncTransforms();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
    }

    [Fact]
    public void Static_map_colliders_go_into_the_tree_and_one_that_moves_is_still_found()
    {
        var map = new GameObject("map");
        for (int i = 0; i < 50; i++) Box("block" + i, new Vector3(i * 3, 0, 10), Vector3.One).transform.SetParent(map.transform);
        Physics.MarkStatic(map);
        // Children keep the order in which they were parented, so this is block7 at x = 7 * 3 =
        // 21, in line with the rays below.
        var block = map.transform.GetChild(7).gameObject;

        bool before = Physics.Raycast(new Vector3(21, 0, 0), Vector3.UnitZ, out var hit, 20f);
        block.transform.position = new Vector3(21, 0, 5);
        // The step picks up the new position without a call to SyncTransforms. The near face moves
        // from z = 9.5 to z = 4.5, which gives the two distances.
        host.Step(Frame);
        bool after = Physics.Raycast(new Vector3(21, 0, 0), Vector3.UnitZ, out var moved, 20f);

        Assert.True(before && after);
        Assert.Equal(9.5f, hit.distance, 1e-4f);
        Assert.Equal(4.5f, moved.distance, 1e-4f);
    }

    /// <summary>
    /// The zone spans -2 to 2 on each axis and the visitor starts outside it at x = -5. Both carry
    /// a ContactLog, so each event should be reported from both sides, zone first.
    /// </summary>
    static (GameObject Zone, GameObject Visitor) TriggerScene()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        zone.AddComponent<ContactLog>();
        var visitor = new GameObject("visitor");
        visitor.transform.position = new Vector3(-5, 0, 0);
        visitor.AddComponent<CapsuleCollider>();
        // Kinematic, so that the visitor moves only where a test puts it and does not fall out of
        // the zone.
        visitor.AddComponent<Rigidbody>().isKinematic = true;
        visitor.AddComponent<ContactLog>();
        return (zone, visitor);
    }

    [Fact]
    public void Walking_through_a_trigger_enters_stays_and_exits_on_both_sides()
    {
        var (_, visitor) = TriggerScene();

        var log = new List<string>();
        // One step per position: outside, inside, still inside, outside again. The log is taken
        // after each step, so every entry holds that step's events alone.
        foreach (float x in new[] { -5f, 0f, 0.5f, 5f })
        {
            visitor.transform.position = new Vector3(x, 0, 0);
            host.Step(Frame);
            log.Add(ContactLog.Take());
        }

        Assert.Equal(["", "zone:Enter:visitor visitor:Enter:zone", "zone:Stay:visitor visitor:Stay:zone", "zone:Exit:visitor visitor:Exit:zone"], log);
    }

    /// <summary>
    /// Destroying the whole visitor removes its log too, so only the zone reports. Destroying just
    /// its collider leaves that log alive, and both sides report.
    /// </summary>
    [Theory]
    [InlineData("disable collider", "zone:Exit:visitor visitor:Exit:zone")]
    [InlineData("deactivate object", "zone:Exit:visitor visitor:Exit:zone")]
    [InlineData("destroy object", "zone:Exit:destroyed")]
    [InlineData("destroy collider", "zone:Exit:destroyed visitor:Exit:zone")] // the visitor lives on
    public void Leaving_by_being_switched_off_or_destroyed_inside_still_ends_with_an_exit(string how, string expected)
    {
        var (_, visitor) = TriggerScene();
        visitor.transform.position = Vector3.Zero;
        host.Step(Frame);
        host.Step(Frame);
        // The two steps above produced the Enter and a Stay; they are dropped so that only what
        // follows the switch-off is compared.
        ContactLog.Take();

        switch (how)
        {
            case "disable collider": visitor.GetComponent<CapsuleCollider>()!.enabled = false; break;
            case "deactivate object": visitor.SetActive(false); break;
            case "destroy object": Object.Destroy(visitor); break;
            default: Object.Destroy(visitor.GetComponent<CapsuleCollider>()); break;
        }
        host.Step(Frame); // destroys take effect at the end of this frame
        var first = ContactLog.Take();
        host.Step(Frame);
        var second = ContactLog.Take();
        host.Step(Frame);

        // A switch-off is seen on the next fixed step; a destroy one frame later, after the end of frame.
        Assert.Equal(expected, how.StartsWith("destroy", StringComparison.Ordinal) ? second : first);
        // Covers the third frame alone: the exit must not be repeated.
        Assert.Equal("", ContactLog.Take());
    }

    [Fact]
    public void A_thrown_body_falls_lands_and_reports_one_collision_to_both_sides()
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        floor.AddComponent<ContactLog>();
        var grenade = new GameObject("grenade");
        grenade.transform.position = new Vector3(0, 2, 0);
        grenade.AddComponent<SphereCollider>().radius = 0.1f;
        var body = grenade.AddComponent<Rigidbody>();
        // Without bounce the grenade should not leave the floor and hit it a second time.
        body.bounciness = 0f;
        grenade.AddComponent<ContactLog>();
        body.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);

        Assert.True(host.RunUntil(() => ContactLog.Lines.Count > 0, maxFrames: 100, frameDelta: Frame));
        // Two more seconds of rolling and resting; the log is not emptied first, so any repeated
        // hit would show in the comparison below.
        host.StepFrames(100, Frame);

        Assert.Equal("grenade:Hit:floor floor:Hit:grenade", ContactLog.Take());
        // At rest the centre lies one radius above the floor's top at y = 0.
        Assert.Equal(0.1f, grenade.transform.position.Y, 2e-2f);
        Assert.True(grenade.transform.position.X > 0.5f);
    }

    [Fact]
    public void Character_controller_lands_reports_grounded_and_is_met_by_rays()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var player = new GameObject("player");
        player.transform.position = new Vector3(0, 3, 0);
        var cc = player.AddComponent<CharacterController>();

        // The condition also drives the controller: each check moves it down by 9.81 * 0.02 =
        // 0.196. The drop from y = 3 to about 1 takes some 11 checks, well within the limit of
        // 100.
        bool landed = host.RunUntil(() =>
        {
            cc.Move(new Vector3(0.01f, -9.81f * 0.02f, 0));
            return cc.isGrounded;
        }, maxFrames: 100, frameDelta: Frame);

        Assert.True(landed);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        // The controller's origin rests 1 above the floor's top at y = 0, plus the skin width.
        Assert.Equal(1f + cc.skinWidth, player.transform.position.Y, 1e-2f);
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit, 10f));
        Assert.Same(cc, hit.collider);
    }

    [Fact]
    public void Ignored_layer_pairs_raise_no_trigger_callbacks()
    {
        var (zone, visitor) = TriggerScene();
        zone.layer = 10;
        visitor.layer = 9;
        Physics.IgnoreLayerCollision(9, 10);
        try
        {
            visitor.transform.position = Vector3.Zero;
            host.Step(Frame);
            host.Step(Frame);
            string ignored = ContactLog.Take();
            Physics.IgnoreLayerCollision(9, 10, false);
            // The visitor has been inside all along, yet the first step after the pair is allowed
            // again reports an Enter, not a Stay.
            host.Step(Frame);

            Assert.Equal("", ignored);
            Assert.Equal("zone:Enter:visitor visitor:Enter:zone", ContactLog.Take());
        }
        finally
        {
            // Repeats the call above in case something threw before it, so that the pair does not
            // stay ignored for other tests.
            Physics.IgnoreLayerCollision(9, 10, false);
        }
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("UI", 5)]
    [InlineData("NoSuchLayer", -1)]
    public void Built_in_layer_names_are_known(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // An unknown name must give an empty mask. The test for a negative layer is needed because
        // C# would turn 1 << -1 into 1 << 31, which is a set bit.
        Assert.Equal(layer < 0 ? 0 : 1 << layer, LayerMask.GetMask(name));
    }
}
