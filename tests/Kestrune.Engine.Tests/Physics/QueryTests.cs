/*
 * Tests PhysicsWorld directly, without a host or components. Each test fills a new world with
 * shapes, runs ray, sphere or overlap queries and compares the distances, points and normals with
 * values worked out by hand. Static and moving shapes are both used, since a query has to give one
 * sorted answer across them. Result buffers belong to the caller, and the returned count tells how
 * many entries to read. The last test instead compares Raycast with a brute-force search over a
 * random map.
 */
using System.Numerics;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests.Physics;

public class QueryTests
{
    const float Tol = 1e-3f;

    /// <summary>
    /// Box takes half extents here: centre 5 and half extent 1 put the near face at x = 4. The
    /// turned box is rotated about X, the axis of the ray, so that face stays in place and the same
    /// expected values hold for each kind.
    /// </summary>
    static PhysicsShape Make(string kind, bool isStatic = true) => kind switch
    {
        // Each shape's surface facing -X is at x = 4, its centre at x = 5.
        "box" => PhysicsShape.Box(new Vector3(5, 0, 0), Quaternion.Identity, new Vector3(1, 1, 1), isStatic),
        "turned box" => PhysicsShape.Box(new Vector3(5, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f), new Vector3(1, 1, 1), isStatic),
        "sphere" => PhysicsShape.Sphere(new Vector3(5, 0, 0), 1, isStatic),
        "capsule" => PhysicsShape.Capsule(new Vector3(5, -1, 0), new Vector3(5, 1, 0), 1, isStatic),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("box", true)]
    [InlineData("turned box", true)]
    [InlineData("sphere", true)]
    [InlineData("capsule", true)]
    [InlineData("box", false)]
    [InlineData("sphere", false)]
    [InlineData("capsule", false)]
    public void Ray_from_outside_hits_the_near_surface_with_its_normal(string kind, bool isStatic)
    {
        var world = new PhysicsWorld();
        world.Add(Make(kind, isStatic));

        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f));

        Assert.Equal(4f, hit.Distance, Tol);
        Assert.Equal(new Vector3(4, 0, 0), hit.Point, new VecEq(Tol));
        Assert.Equal(-Vector3.UnitX, hit.Normal, new VecEq(Tol));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("turned box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Ray_from_inside_a_shape_does_not_meet_it(string kind)
    {
        var world = new PhysicsWorld();
        world.Add(Make(kind));

        // The far side is not reported either: a ray that starts inside passes out of the shape
        // without a hit, both along X and downwards.
        Assert.False(world.Raycast(new Vector3(5, 0.2f, 0), Vector3.UnitX, out _, 100f));
        Assert.False(world.Raycast(new Vector3(5, 0.2f, 0), -Vector3.UnitY, out _, 100f));
    }

    /// <summary>
    /// The near surface is at 4 for each kind, so 3.9 falls short, while a length of exactly 4.0
    /// still counts as a hit.
    /// </summary>
    [Theory]
    [InlineData("box", 3.9f, false)]
    [InlineData("box", 4.0f, true)]
    [InlineData("sphere", 3.9f, false)]
    [InlineData("capsule", 4.1f, true)]
    public void Ray_stops_at_its_length(string kind, float length, bool hits)
    {
        var world = new PhysicsWorld();
        world.Add(Make(kind));

        Assert.Equal(hits, world.Raycast(Vector3.Zero, Vector3.UnitX, out _, length));
    }

    [Fact]
    public void Capsule_is_met_on_its_cap_and_its_side()
    {
        var world = new PhysicsWorld();
        world.Add(PhysicsShape.Capsule(new Vector3(0, 1, 0), new Vector3(0, 3, 0), 0.5f));

        // Comes straight down on the upper cap: the segment ends at y = 3 and the radius is 0.5,
        // so the top is at 3.5.
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var top));
        // At y = 2.5 the ray is between the segment ends at 1 and 3, so it meets the straight
        // side.
        Assert.True(world.Raycast(new Vector3(-5, 2.5f, 0), Vector3.UnitX, out var side));
        Assert.True(world.Raycast(new Vector3(-5, 0.75f, 0), Vector3.UnitX, out var lowCap));

        Assert.Equal(3.5f, top.Point.Y, Tol);
        Assert.Equal(Vector3.UnitY, top.Normal, new VecEq(Tol));
        Assert.Equal(-0.5f, side.Point.X, Tol);
        Assert.Equal(-Vector3.UnitX, side.Normal, new VecEq(Tol));
        // At y = 0.75 the ray is 0.25 below the lower segment end, so it meets the cap at x =
        // -sqrt(0.5² - 0.25²) = -0.433, with a normal whose Y is -0.25 / 0.5 = -0.5.
        Assert.True(lowCap.Normal.Y < -0.1f && lowCap.Point.X > -0.5f);
    }

    [Fact]
    public void All_hits_come_nearest_first_and_a_small_buffer_keeps_the_nearest()
    {
        var world = new PhysicsWorld();
        // Added far to near, mixed static and moving, so neither order of insertion nor of lists helps.
        foreach (float x in new[] { 30f, 10f, 25f, 5f, 20f, 15f })
        {
            // Boxes at 10, 20 and 30 are moving and those at 5, 15 and 25 static, so the sorted
            // result alternates between the two. With a half extent of 0.5, each distance is x -
            // 0.5.
            world.Add(PhysicsShape.Box(new Vector3(x, 0, 0), Quaternion.Identity, new Vector3(0.5f), isStatic: x % 10 != 0));
        }

        var all = new ShapeHit[8];
        int n = world.RaycastAll(Vector3.Zero, Vector3.UnitX, all, 100f);
        var two = new ShapeHit[2];
        int m = world.RaycastAll(Vector3.Zero, Vector3.UnitX, two, 100f);

        Assert.Equal(6, n);
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f, 19.5f, 24.5f, 29.5f }, all[..n].Select(h => h.Distance).ToArray(), new FloatEq(Tol));
        // The count is limited to what was stored, not the six boxes on the ray.
        Assert.Equal(2, m);
        Assert.Equal(new[] { 4.5f, 9.5f }, two.Select(h => h.Distance).ToArray(), new FloatEq(Tol));
    }

    /// <summary>
    /// The nearest sphere that passes both filters wins. The default mask leaves out layer 2, so
    /// the ray goes on to the trigger at x = 4, or to layer 9 at x = 6 when triggers are ignored.
    /// No sphere is on layer 3, so the last row expects no hit.
    /// </summary>
    [Theory]
    [InlineData(PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "trigger")]
    [InlineData(PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "layer 9")]
    [InlineData(1 << 0, QueryTriggerInteraction.Ignore, "solid")]
    [InlineData(PhysicsLayers.AllLayers, QueryTriggerInteraction.Ignore, "ignore raycast")]
    [InlineData(1 << 9, QueryTriggerInteraction.Collide, "layer 9")]
    [InlineData(1 << 9 | 1 << 0, QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(1 << 3, QueryTriggerInteraction.Collide, null)]
    public void Masks_and_triggers_pick_what_a_ray_meets(int mask, QueryTriggerInteraction triggers, string? expected)
    {
        var world = new PhysicsWorld();
        // Owner carries the name, which lets the assertion tell which of the four spheres was met.
        PhysicsShape At(float x, string name, int layer, bool trigger)
        {
            var s = PhysicsShape.Sphere(new Vector3(x, 0, 0), 0.5f, isStatic: true);
            s.Layer = layer;
            s.IsTrigger = trigger;
            s.Owner = name;
            world.Add(s);
            return s;
        }
        At(2, "ignore raycast", 2, false);
        At(4, "trigger", 0, true);
        At(6, "layer 9", 9, false);
        At(8, "solid", 0, false);

        bool found = world.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, mask, triggers);

        Assert.Equal(expected, found ? (string?)hit.Shape.Owner : null);
    }

    [Fact]
    public void Global_trigger_setting_applies_when_a_query_does_not_say()
    {
        var world = new PhysicsWorld { QueriesHitTriggers = false };
        world.Add(new PhysicsShapeBuilder(PhysicsShape.Sphere(new Vector3(3, 0, 0), 0.5f)) { Trigger = true }.Shape);

        // This call passes no trigger choice, so the world's setting of false applies; the
        // explicit Collide in the next call overrides it.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f, PhysicsLayers.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void Disabled_shapes_are_not_met_and_come_back_when_enabled()
    {
        var world = new PhysicsWorld();
        var wall = PhysicsShape.Box(new Vector3(3, 0, 0), Quaternion.Identity, Vector3.One, isStatic: true);
        world.Add(wall);

        // Enabled is changed after Add, and the shape is not added again: the world has to respect
        // the flag at query time.
        wall.Enabled = false;
        bool whileOff = world.Raycast(Vector3.Zero, Vector3.UnitX, out _);
        wall.Enabled = true;

        Assert.False(whileOff);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    [Theory]
    // A box with its top edge at (-1, 1); the sphere (r = 0.5) comes along +X at various heights.
    [InlineData(1.35355f, -1.35355f, -0.70711f, 0.70711f)] // meets the edge half way round: the normal is diagonal
    [InlineData(1.0f, -1.5f, -1f, 0f)] // level with the top: still the face
    [InlineData(0.0f, -1.5f, -1f, 0f)] // straight at the face
    [InlineData(1.6f, float.NaN, 0f, 0f)] // passes over the edge
    public void Sphere_cast_meets_a_wall_edge_with_the_rounded_normal(float y, float stopX, float nx, float ny)
    {
        // The box reaches to x = -1 and y = 1. At the edge the centre stops 0.5 away along the
        // diagonal, and 0.5 * 0.70711 = 0.35355 gives the centre (-1.35355, 1.35355). A height of
        // 1.6 is more than 0.5 above the top, so that sphere passes over.
        var world = new PhysicsWorld();
        world.Add(PhysicsShape.Box(Vector3.Zero, Quaternion.Identity, Vector3.One, isStatic: true));
        var origin = new Vector3(-5, y, 0);

        bool found = world.SphereCast(origin, 0.5f, Vector3.UnitX, out var hit, 20f);

        // NaN as the stop position marks a row that expects a miss.
        Assert.Equal(!float.IsNaN(stopX), found);
        if (!found) return;
        // Distance is how far the sphere's centre travels, not the distance to the contact point.
        var centre = origin + Vector3.UnitX * hit.Distance;
        Assert.Equal(stopX, centre.X, Tol);
        Assert.Equal(new Vector3(nx, ny, 0), hit.Normal, new VecEq(Tol));
        // The contact point lies on the sphere's surface, one radius from the centre.
        Assert.Equal(0.5f, Vector3.Distance(centre, hit.Point), Tol);
        Assert.Equal(-1f, hit.Point.X, Tol);
    }

    [Fact]
    public void Sphere_cast_meets_a_vertical_corner_of_two_walls()
    {
        var world = new PhysicsWorld();
        // Two walls meeting at the corner (1, y, 1): one along X, one along Z.
        world.Add(PhysicsShape.Box(new Vector3(0, 0, 1.5f), Quaternion.Identity, new Vector3(1, 2, 0.5f), isStatic: true));
        // The inner faces are z = 1 for the first wall and x = 1 for this one.
        world.Add(PhysicsShape.Box(new Vector3(1.5f, 0, 0), Quaternion.Identity, new Vector3(0.5f, 2, 1), isStatic: true));
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        var origin = new Vector3(-2, 0, -2);

        Assert.True(world.SphereCast(origin, 0.3f, dir, out var hit, 20f));

        // Straight into the inner corner: the sphere touches both walls where x = 0.7 and z = 0.7.
        var centre = origin + dir * hit.Distance;
        // The centre travels 2.7 along both X and Z, so the hit distance is about 2.7 * 1.41421 =
        // 3.818.
        Assert.Equal(0.7f, centre.X, 1e-2f);
        Assert.Equal(0.7f, centre.Z, 1e-2f);
        Assert.Equal(0.3f, Vector3.Distance(centre, hit.Point), Tol);
    }

    [Fact]
    public void Sphere_cast_ignores_what_it_starts_inside_and_all_hits_are_sorted()
    {
        var world = new PhysicsWorld();
        // Surrounds the start of the cast, so it must be left out of the results, which leaves two
        // hits.
        world.Add(PhysicsShape.Sphere(Vector3.Zero, 1f, isStatic: true));
        world.Add(PhysicsShape.Box(new Vector3(0, 0, 9), Quaternion.Identity, Vector3.One, isStatic: true));
        world.Add(PhysicsShape.Capsule(new Vector3(0, -1, 5), new Vector3(0, 1, 5), 0.5f));

        var hits = new ShapeHit[4];
        int n = world.SphereCastAll(Vector3.Zero, 0.25f, Vector3.UnitZ, hits, 50f);

        Assert.Equal(2, n);
        Assert.Equal(ShapeKind.Capsule, hits[0].Shape.Kind);
        // The capsule's surface is at z = 4.5 and the box's face at z = 8; the cast radius of 0.25
        // is taken off each, giving 4.25 and 7.75.
        Assert.Equal(4.25f, hits[0].Distance, Tol);
        Assert.Equal(7.75f, hits[1].Distance, Tol);
    }

    /// <summary>
    /// The sphere covers x = 2 to 4, the box starts at x = 4.1 and the capsule's lowest point is y
    /// = 4. In the second row a radius of 1.1 from x = 3 just reaches the box, in the third both
    /// shapes are 0.05 away, and in the last 3 + 1.01 reaches past y = 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2.9f, 1)] // touches the sphere only
    [InlineData(3f, 0f, 1.1f, 2)] // box face and sphere
    [InlineData(4.05f, 0f, 0.01f, 0)] // in the gap between them
    [InlineData(0f, 3f, 1.01f, 1)] // capsule top cap
    public void Overlap_sphere_finds_touching_shapes(float x, float y, float radius, int expected)
    {
        var world = new PhysicsWorld();
        world.Add(PhysicsShape.Sphere(new Vector3(3, 0, 0), 1f, isStatic: true));
        world.Add(PhysicsShape.Box(new Vector3(5, 0, 0), Quaternion.Identity, new Vector3(0.9f), isStatic: true));
        world.Add(PhysicsShape.Capsule(new Vector3(0, 5, 0), new Vector3(0, 7, 0), 1f));

        var found = new PhysicsShape[8];
        int n = world.OverlapSphere(new Vector3(x, y, 0), radius, found);

        Assert.Equal(expected, n);
        // CheckSphere must agree with OverlapSphere on whether anything is touched.
        Assert.Equal(expected > 0, world.CheckSphere(new Vector3(x, y, 0), radius));
    }

    /// <summary>
    /// The near face is at x = 10 - 0.5 = 9.5: a segment ending at 9.0 stops short, and one ending
    /// at 10.5 crosses it.
    /// </summary>
    [Theory]
    [InlineData(9.0f, false)]
    [InlineData(10.5f, true)]
    public void Linecast_is_a_ray_with_the_segment_length(float endX, bool hits)
    {
        var world = new PhysicsWorld();
        world.Add(PhysicsShape.Box(new Vector3(10, 0, 0), Quaternion.Identity, new Vector3(0.5f), isStatic: true));

        Assert.Equal(hits, world.Linecast(Vector3.Zero, new Vector3(endX, 0, 0), out _));
    }

    [Fact]
    public void Tree_and_brute_force_agree_on_a_random_map()
    {
        // The fixed seed gives the same map and rays on each run, so a mismatch can be reproduced.
        var rng = new System.Random(7);
        var world = new PhysicsWorld();
        for (int i = 0; i < 500; i++)
        {
            var c = new Vector3(rng.NextSingle() * 100, rng.NextSingle() * 10, rng.NextSingle() * 100);
            var q = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle(), 0);
            world.Add(PhysicsShape.Box(c, q, new Vector3(0.5f + rng.NextSingle() * 2), isStatic: true));
        }
        // Random directions, then the axis-aligned ones (ground and wall probes) whose slabs are parallel.
        Vector3[] axes = [-Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ];
        for (int i = 0; i < 400; i++)
        {
            var o = new Vector3(rng.NextSingle() * 100, rng.NextSingle() * 10, rng.NextSingle() * 100);
            // The first 200 rays are random, with Y scaled down to keep them mostly level, as the
            // map is 100 wide but only 10 high. The other 200 take the four axes in turn.
            // Directions are not normalised, but both searches get the same one.
            var d = i < 200 ? new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.2f, rng.NextSingle() - 0.5f) : axes[i % 4];
            bool a = world.Raycast(o, d, out var ha, 80f);
            // The brute-force result is the reference, with the default mask passed explicitly.
            bool b = world.RaycastBruteForce(o, d, out var hb, 80f, PhysicsLayers.DefaultRaycastLayers);
            Assert.Equal(b, a);
            // Compares the shapes by identity, so finding a different box fails even if its
            // distance is nearly the same.
            if (a) Assert.Same(hb.Shape, ha.Shape);
        }
    }

    /// <summary>
    /// Lets a shape be marked as a trigger within one expression: the constructor argument sets
    /// Shape first, then the init accessor writes to it.
    /// </summary>
    sealed class PhysicsShapeBuilder(PhysicsShape shape)
    {
        public PhysicsShape Shape { get; } = shape;

        public bool Trigger
        {
            init => Shape.IsTrigger = value;
        }
    }
}
