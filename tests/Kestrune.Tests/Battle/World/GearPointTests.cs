/*
 * Gear points are driven through a small level built by WorldFixture: a test puts the local player
 * on a point, steps frames, and reads the result from the fixture's log lines or from the point
 * itself. The constructor aims the camera and steps once, so the tests begin with four points and
 * a known view. Most pick-ups go through Visit, and Gear turns the logged lines into amounts.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Tests.Battle.World;

/// <summary>Gear points: amounts, the height rule, one pick-up per fill, refills on game time, sight and spin.</summary>
public sealed class GearPointTests : IDisposable
{
    // Points 0..2 in the open before the camera; point 3 behind a wall that hides gear.
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [80, 1, 80] },
                      { "position": [0, 1.5, 15], "size": [6, 3, 1], "gearOccluder": true } ],
          "spawnPoints": [ [30, 0, 30] ],
          "addBasicGear": 3, "mapCenter": [1, 0, 2],
          "gearPoints": [ { "position": [0, 1, 0], "regen": [0, 0], "amount": [10, 20] },
                          { "position": [12, 1, 0], "regen": [0, 0], "amount": [10, 10] },
                          { "position": [-12, 1, 0], "regen": [4, 4], "amount": [10, 20], "spin": true },
                          { "position": [0, 1, 20], "regen": [100, 100] } ] }
        """;

    readonly WorldFixture w = new(Level);

    public GearPointTests()
    {
        // The sight line to point 3 runs from (0, 6, -20) to (0, 1, 20) and is about 1.6 high at z
        // = 15, below the top of the 3 high wall there. Raising the camera or moving it aside
        // could uncover that point.
        var eye = Camera.main!.transform;
        eye.position = new Vector3(0, 6, -20);
        eye.LookAt(new Vector3(0, 1, 10));
        w.Step();
        Assert.Equal(4, GearMapController.I.listGearPoint.Count);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The index follows the order of gearPoints in Level, so reordering them changes what the
    /// tests exercise.
    /// </summary>
    GearPointArea Point(int i) => GearMapController.I.listGearPoint[i];

    /// <summary>
    /// The third word is the amount: "1 gear 13" gives 13, with the basic gear already in it.
    /// </summary>
    int[] Gear() => [.. w.Lines("1 gear").Select(l => int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>
    /// One frame on the point, then one far from them all, so that a following visit enters afresh.
    /// Each visit costs 0.1 s of stepped time.
    /// </summary>
    void Visit(int point, float dy = 0f)
    {
        w.Local.transform.position = Point(point).transform.position + new Vector3(0, dy, 0);
        w.Step(0.05);
        w.Local.transform.position = new Vector3(30, 1, 30);
        w.Step(0.05);
    }

    [Theory]
    [InlineData(0, 13, 22)]   // 10..19 plus the basic 3
    [InlineData(1, 13, 13)]   // 10..10 gives 10, plus 3
    public void A_pick_up_gives_the_drawn_amount_plus_the_basic_gear(int point, int min, int max)
    {
        // Both points have a zero refill delay, so each of the 40 visits finds gear.
        for (int i = 0; i < 40; i++) Visit(point);

        var gear = Gear();
        Assert.Equal(40, gear.Length);
        Assert.All(gear, g => Assert.InRange(g, min, max));
        if (min != max) Assert.True(gear.Distinct().Count() > 3, "the amounts are drawn");
        Assert.Equal(40, w.Lines("sound get_gear").Length);
    }

    [Fact]
    public void A_pick_up_flies_its_gear_from_the_point()
    {
        Visit(1);
        Assert.Equal([$"1 souls from {Point(1).transform.position.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)}"], w.Lines("1 souls"));
    }

    [Theory]
    [InlineData(2.0f, 0)]
    [InlineData(1.9f, 1)]
    [InlineData(-1.9f, 1)]
    public void A_pick_up_needs_a_height_difference_under_two(float dy, int pickups)
    {
        // The limit itself is excluded: standing exactly 2 above gives nothing, while 1.9 above or
        // below does.
        Visit(0, dy);
        Assert.Equal(pickups, Gear().Length);
    }

    [Fact]
    public void A_full_point_gives_once_and_refills_after_its_delay_on_game_time()
    {
        Visit(2);
        // Comes well inside the 4 s refill delay, so it finds the point empty.
        Visit(2);
        Assert.Single(Gear());
        Assert.False(Point(2).IsFull);

        Time.timeScale = 0.5f;
        w.Run(7.5);   // 3.75 s of game time: not yet
        Assert.False(Point(2).IsFull);
        // Adds 0.5 s of game time, which takes the total past 4 s.
        w.Run(1);
        Assert.True(Point(2).IsFull);
        Visit(2);
        Assert.Equal(2, Gear().Length);
    }

    [Fact]
    public void A_point_behind_a_gear_wall_is_hidden_yet_picked_up_and_an_open_one_is_shown()
    {
        w.Run(0.2);
        Assert.True(Point(0).isVisible);
        Assert.True(Point(0).gearRenderer!.enabled);
        Assert.False(Point(3).isVisible);
        Assert.False(Point(3).gearRenderer!.enabled);

        // Being hidden only switches the renderer off; the pick-up does not depend on sight.
        Visit(3);

        Assert.Single(Gear());
    }

    [Fact]
    public void The_model_spins_at_50_degrees_a_second_within_one_turn()
    {
        float start = Point(2).rotY;
        w.Run(1);
        Assert.Equal(50f, Point(2).rotY - start, 1);

        w.Run(20);
        Assert.InRange(Point(2).rotY, 0f, 360f);
        // 21 s at 50 degrees is 1050, two full turns and 330 degrees. The comparison is to whole
        // degrees, as small frame steps add rounding.
        Assert.Equal((start + 1050f) % 360f, Point(2).rotY, 0);
    }

    [Fact]
    public void A_player_tagged_collider_without_a_local_player_is_ignored_with_a_warning()
    {
        var stranger = new GameObject("Stranger") { tag = BattleLayers.TagPlayer };
        stranger.AddComponent<CapsuleCollider>();
        stranger.transform.position = Point(0).transform.position;

        w.Step(0.05);

        Assert.True(Point(0).IsFull);
        Assert.Equal(1, w.Session.CountChannel("without a local player"));
    }

    [Fact]
    public void A_gear_point_stops_no_wall_ray_through_its_sphere()
    {
        // The ray passes through the centre of point 0 and clear of the wall at z = 15, so a hit
        // could only come from the gear point.
        Assert.False(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, 10f, BattleLayers.WallMask));
    }

    [Fact]
    public void The_map_centre_is_the_level_s()
    {
        IGearMap map = GearMapController.I;
        Assert.Equal(new Vector3(1, 0, 2), map.mapCenter);
    }

    [Fact]
    public void A_full_point_holds_its_glow_from_the_pools_and_gives_it_back_when_emptied()
    {
        var point = Point(2);
        var glow = Assert.IsType<RoundFakes.Particle>(point.ActiveEffect);
        Assert.True(glow.Played);
        Assert.Same(point.transform, glow.transform.parent);
        Assert.Equal(point.transform.position, glow.transform.position);

        Visit(2);
        Assert.True(glow.Released);
        Assert.Null(point.ActiveEffect);
        w.Step(4.1);
        var next = Assert.IsType<RoundFakes.Particle>(point.ActiveEffect);
        Assert.NotSame(glow, next);
        // The counts match only if every effect still held has a parent, so none is left loose
        // after the refill.
        Assert.Equal(w.Fakes.effects.Taken.Count(p => p.transform.parent is not null && !p.Released), w.Fakes.effects.Taken.Count(p => !p.Released));
    }
}
