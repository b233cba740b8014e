/*
 * Drives a TriggerTracker over small physics worlds and compares the events it raises with an
 * expected script. Zone builds the usual scene, a static trigger box and a sphere that moves, and
 * Run steps the tracker while a callback changes the scene. Run flattens the events into one
 * string of step, phase and owner pair, so a missing, extra or misordered event fails the
 * comparison. Owners must be set on shapes that may raise events, because they are the names the
 * script shows.
 */
using System.Numerics;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests.Physics;

public class TriggerTrackerTests
{
    /// <summary>
    /// The callback runs before the step of the same number, so a change made at i shows in the
    /// events logged under i. Events is read after each Step, before the next one.
    /// </summary>
    static string Run(PhysicsWorld world, TriggerTracker tracker, int steps, Action<int>? before = null)
    {
        var log = new List<string>();
        for (int i = 0; i < steps; i++)
        {
            before?.Invoke(i);
            tracker.Step(world);
            foreach (var e in tracker.Events) log.Add($"{i}:{e.Phase}:{e.First.Owner}/{e.Second.Owner}");
        }
        return string.Join(" ", log);
    }

    static (PhysicsWorld World, PhysicsShape Zone, PhysicsShape Player) Zone()
    {
        var world = new PhysicsWorld();
        // The vector holds half extents: the box reaches from -2 to 2 on each axis.
        var zone = PhysicsShape.Box(Vector3.Zero, Quaternion.Identity, new Vector3(2), isStatic: true);
        zone.IsTrigger = true;
        zone.Owner = "zone";
        var player = PhysicsShape.Sphere(new Vector3(-5, 0, 0), 0.5f);
        player.Owner = "player";
        world.Add(zone);
        world.Add(player);
        return (world, zone, player);
    }

    [Fact]
    public void A_visitor_walking_through_enters_stays_and_exits()
    {
        var (world, _, player) = Zone();

        // At step 0 the sphere reaches only x = -3.5, short of the box face at -2. At step 4 it
        // reaches back to 3.5, past the face at 2, which gives the exit.
        string log = Run(world, new TriggerTracker(), 6, i => player.SetSphere(new Vector3(-4 + 2 * i, 0, 0), 0.5f));

        // x = -4, -2, 0, 2, 4, 6: inside (touching included) from -2 to 2.
        Assert.Equal("1:Enter:zone/player 2:Stay:zone/player 3:Stay:zone/player 4:Exit:zone/player", log);
    }

    [Theory]
    [InlineData("disable visitor")]
    [InlineData("remove visitor")]
    [InlineData("disable zone")]
    [InlineData("remove zone")]
    public void Disabling_or_removing_either_side_while_inside_ends_with_an_exit(string what)
    {
        var (world, zone, player) = Zone();
        player.SetSphere(Vector3.Zero, 0.5f);

        string log = Run(world, new TriggerTracker(), 4, i =>
        {
            // The change is made once, at step 2. Step 3 must then log nothing, which shows that
            // the exit is not repeated.
            if (i != 2) return;
            switch (what)
            {
                case "disable visitor": player.Enabled = false; break;
                case "remove visitor": world.Remove(player); break;
                case "disable zone": zone.Enabled = false; break;
                default: world.Remove(zone); break;
            }
        });

        Assert.Equal("0:Enter:zone/player 1:Stay:zone/player 2:Exit:zone/player", log);
    }

    [Fact]
    public void Reenabling_inside_enters_again_and_static_pairs_or_ignored_layers_raise_nothing()
    {
        var (world, _, player) = Zone();
        player.SetSphere(Vector3.Zero, 0.5f);
        // The wall overlaps both the static zone and the player, but neither overlap may raise an
        // event: the first pair is all static, the second has no trigger.
        var wall = PhysicsShape.Box(new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One, isStatic: true);
        wall.Owner = "wall";
        world.Add(wall);
        var ghost = PhysicsShape.Sphere(Vector3.Zero, 0.5f);
        ghost.Layer = 9;
        ghost.Owner = "ghost";
        world.Add(ghost);
        // The ghost sits inside the zone, so this ignored layer pair is what keeps it silent.
        world.Layers.IgnoreLayerCollision(0, 9);

        string log = Run(world, new TriggerTracker(), 4, i =>
        {
            if (i == 1) player.Enabled = false;
            if (i == 2) player.Enabled = true;
        });

        Assert.Equal("0:Enter:zone/player 1:Exit:zone/player 2:Enter:zone/player 3:Stay:zone/player", log);
    }

    [Fact]
    public void Two_moving_shapes_pair_once_with_the_trigger_first()
    {
        var world = new PhysicsWorld();
        var body = PhysicsShape.Capsule(new Vector3(0, 0, 0), new Vector3(0, 2, 0), 0.5f);
        body.Owner = "body";
        // The sphere centre is 0.8 from the capsule's axis, less than the two radii together
        // (1.0), so they overlap. The body is added first, so the expected order comes from the
        // trigger flag and not from insertion.
        var blast = PhysicsShape.Sphere(new Vector3(0.8f, 1, 0), 0.5f);
        blast.IsTrigger = true;
        blast.Owner = "blast";
        world.Add(body);
        world.Add(blast);

        Assert.Equal("0:Enter:blast/body 1:Stay:blast/body", Run(world, new TriggerTracker(), 2));
    }
}
