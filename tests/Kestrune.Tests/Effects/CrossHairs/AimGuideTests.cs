/*
 * Tests the aiming guides in a simulated world: how a path is computed in steps or as an arc,
 * where it lands, how a passenger rides along it and when markers show. A typical test opens a
 * fixture, builds an initialised guide, fills its path with Play or lays the points by hand, then
 * reads the path or calls TakeIn and runs the world. Hand-laid paths keep the ride and evaluation
 * tests independent of the throw's physics.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Xunit;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Tests.Effects.CrossHairs;

public sealed class AimGuideTests
{
    /// <summary>A stepped guide whose path can be laid down by hand.</summary>
    sealed class Laid : ParabolaAimSystemEx
    {
        /// <summary>
        /// Replaces the path and recomputes its length, since progress along the path is a fraction
        /// of that length. Points (0,0,0), (0,0,2), (2,0,2) give 2 + 2 = 4; a single point gives 0.
        /// </summary>
        public void Lay(params Vector3[] points)
        {
            _vertexList.Clear();
            _vertexList.AddRange(points);
            _length = 0;
            for (int i = 1; i < points.Length; i++) _length += Vector3.Distance(points[i - 1], points[i]);
        }
    }

    static T Guide<T>() where T : ParabolaAimSystemEx, new()
    {
        var g = new GameObject(typeof(T).Name).AddComponent<T>();
        g.Initialize();
        return g;
    }

    [Fact]
    public void A_range_of_25_needs_a_power_of_1_96() => Assert.Equal(1.96f, ParabolaAimSystemEx.CalculatePowerFromRange(25), 4);

    [Fact]
    public void A_level_throw_moves_one_unit_forward_each_step_and_drops_0_163_more_each_step()
    {
        using var w = new CrossHairFixture();
        var g = Guide<ParabolaAimSystemEx>();

        // Layer mask 0 leaves nothing to hit, so only the length limit can end the path.
        g.Play(Vector3.Zero, Quaternion.Identity, 1f, 0);

        var v = g.vertexList;
        Assert.Equal(new Vector3(0, 0, 1), v[1]);
        // A change of drop needs three points, so the loop starts at 2. With v[1] still level, the
        // heights run 0, 0, -0.163, -0.49: drops of 0.163 and 0.327, each 9.8 / 60 more than the
        // last.
        for (int i = 2; i < 8; i++)
        {
            Assert.Equal(1f, v[i].Z - v[i - 1].Z, 4);
            float dropNow = v[i - 1].Y - v[i].Y, dropBefore = v[i - 2].Y - v[i - 1].Y;
            Assert.Equal(9.8f / 60f, dropNow - dropBefore, 4);
        }
        Assert.True(g.length >= ParabolaAimSystemEx.LimitLength);   // nothing to hit: the path ends at the length limit
    }

    [Fact]
    public void A_throw_at_a_wall_lands_on_it_and_bounces_back_mirrored()
    {
        using var w = new CrossHairFixture();
        // Centred at z 5.5 and 1 thick, the wall has its near face at z 5, where the landing is
        // expected.
        w.Wall(new Vector3(0, 0, 5.5f), new Vector3(20, 20, 1));
        var g = Guide<ParabolaAimSystemEx>();
        // Slightly up and to the right, fast enough that gravity barely bends it before the wall.
        var rot = Quat.LookRotation(Vector3.Normalize(new Vector3(1, 0.5f, 4)));

        var bounce = g.Play(new Vector3(0, 0, 0), rot, 4f, Physics.DefaultRaycastLayers);

        Assert.Equal(5f, g.aimPoint.Z, 3);
        var incoming = g.incidenceVector;
        // The wall faces along Z, so the mirrored direction keeps X and Y and flips only Z.
        // Gravity bends the path a little, hence the recorded incoming direction and not the
        // throw's.
        Assert.Equal(new Vector3(incoming.X, incoming.Y, -incoming.Z), bounce, new Near(1e-4f));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_power_that_is_not_finite_is_refused(float power)
    {
        using var w = new CrossHairFixture();
        var g = Guide<ParabolaAimSystemEx>();

        var d = g.Play(new Vector3(1, 2, 3), Quaternion.Identity, power, Physics.DefaultRaycastLayers);

        Assert.Equal(Vector3.Zero, d);
        Assert.Equal(new Vector3(1, 2, 3), Assert.Single(g.vertexList));
    }

    [Theory]
    [InlineData(3, 2, 2, 2)]
    [InlineData(3, 0, 3, 0)]   // no powers: no segments, nothing indexed
    public void A_bound_guide_makes_one_segment_per_power_at_most(int maxBound, int powers, int maxAfter, int segments)
    {
        using var w = new CrossHairFixture();
        w.Wall(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));   // the floor
        var g = Guide<ParabolaAimSystemBound>();
        g.maxBound = maxBound;
        g.powerTable = Enumerable.Repeat(0.5f, powers).ToArray();
        g.UseBoundEventEnable = true;
        var rot = Quat.LookRotation(Vector3.Normalize(new Vector3(0, 1, 1)));

        var d = g.Play(new Vector3(0, 0.5f, 0), rot, 1f, Physics.DefaultRaycastLayers);

        // Two powers lower the limit from 3 to 2, while an empty table leaves it at 3.
        Assert.Equal(maxAfter, g.maxBound);
        int landings = 0;
        // Each segment starts again at the last landing point, so a landing is a ground point unlike the one before.
        for (int i = 1; i < g.vertexList.Count; i++)
            if (g.vertexList[i].Y <= 1e-3f && g.vertexList[i] != g.vertexList[i - 1]) landings++;
        Assert.Equal(segments, landings);
        Assert.Equal(segments == 0, d == Vector3.Zero);
        // The event table has one entry fewer than there are powers, so 2 powers give 1; an absent
        // table counts as 0.
        Assert.Equal(Math.Max(powers - 1, 0), g.rideEventProgressTable?.Length ?? 0);
    }

    [Fact]
    public void Evaluate_halfway_along_two_equal_segments_is_the_joint()
    {
        using var w = new CrossHairFixture();
        var g = Guide<Laid>();
        g.Lay(new Vector3(0, 0, 0), new Vector3(0, 0, 2), new Vector3(2, 0, 2));

        // The total length is 4, so 0.5 means 2 units, exactly the joint. The direction there is
        // that of the segment arriving, +Z, not of the one leaving along +X.
        var p = g.Evaluate(0.5f, out var uv);

        Assert.Equal(new Vector3(0, 0, 2), p);
        Assert.Equal(Vector3.UnitZ, uv);
        // Progress beyond 1 is held at the last point.
        Assert.Equal(new Vector3(2, 0, 2), g.Evaluate(2f, out _));
    }

    [Fact]
    public void A_ride_that_meets_an_enemy_head_stops_there_and_ends_once()
    {
        using var w = new CrossHairFixture();
        w.Enemy(new Vector3(0, 0, 5), tag: BattleLayers.TagEnemyHead);
        var g = Guide<Laid>();
        g.Lay(new Vector3(0, 0, 0), new Vector3(0, 0, 10));
        g.gameObject.SetActive(true);
        g.isEnemyHitTestWhenRide = true;
        var rider = new GameObject("rider");
        int ended = 0;

        g.TakeIn(rider, null, 1f, Physics.AllLayers, _ => ended++, 0f);
        w.Run(2);

        Assert.Equal(1, ended);
        // The rider halts half a unit before the enemy's position at z 5, not at the path's end at
        // z 10.
        Assert.Equal(4.5f, rider.transform.position.Z, 3);
    }

    [Fact]
    public void A_ride_raises_each_table_event_once_where_the_path_reaches_it()
    {
        using var w = new CrossHairFixture();
        var g = Guide<Laid>();
        g.Lay(new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 15), new Vector3(0, 0, 18));
        g.gameObject.SetActive(true);
        // Entries are fractions of the whole length, 10 + 5 + 3 = 18, so these two lie at the
        // joints at z 10 and z 15.
        g.rideEventProgressTable = [10f / 18f, 15f / 18f];
        var rider = new GameObject("rider");
        var at = new List<float>();
        g.OnRideEvent += _ => at.Add(rider.transform.position.Z);

        g.TakeIn(rider, null, 1f, null);
        w.Run(2);

        // Raised in the step that reaches the entry, before the rider moves on (it moves 0.3 a frame).
        Assert.Equal(2, at.Count);
        Assert.InRange(at[0], 9.6f, 10f);
        Assert.InRange(at[1], 14.6f, 15f);
    }

    [Fact]
    public void The_range_guide_shows_only_while_its_weapon_is_in_hand()
    {
        using var w = new CrossHairFixture();
        var guide = new GameObject(RangeGuideEffect.Name).AddComponent<RangeGuideEffect>();
        guide.guideObject = new GameObject("marker");
        guide.guideObject.transform.SetParent(guide.transform, false);
        var sniper = w.Craft<RayWeapon>(CRAFT_ID.SNIPER_RIFLE);
        var bow = w.Craft<RayWeapon>(CRAFT_ID.BOW);
        guide.Play(w.Owner, sniper);

        var shown = new List<bool>();
        // Going back to the sniper rifle shows that hiding is not final. Each change gets one
        // frame before the marker's flag is read.
        foreach (var inHand in new CraftBase[] { sniper, bow, sniper })
        {
            w.Local.CurrentCraft = inHand;
            w.Frame();
            shown.Add(guide.guideObject.activeSelf);
        }

        Assert.Equal([true, false, true], shown);
    }

    [Fact]
    public void An_arc_with_multiplied_height_from_2_above_the_end_peaks_at_three_times_its_height()
    {
        using var w = new CrossHairFixture();
        var g = new GameObject("arc").AddComponent<ParabolaAimSystem>();
        g.Initialize();

        g.Play(new Vector3(0, 2, 0), new Vector3(10, 0, 0), null, 1f, true);

        // The straight line between the ends is at height 1 halfway. The start is 2 above the end,
        // for which the height of 1 counts three times, giving 1 + 3 = 4.
        Assert.Equal(1f + 3f, g.Evaluate(0.5f).Y, 4);
    }

    static ParabolaAimSystem Arc(out GameObject marker)
    {
        var g = new GameObject("arc").AddComponent<ParabolaAimSystem>();
        marker = new GameObject("marker");
        marker.transform.SetParent(g.transform, false);
        g.landingMarker = marker;
        g.Initialize();
        return g;
    }

    [Theory]
    [InlineData(false, false, true)]     // its own marker is the cursor: shown at the end
    [InlineData(false, true, false)]     // a ghost (a replay) shows none
    [InlineData(true, false, false)]     // another cursor (the jump's selection marker) stands in for it
    public void The_arcs_own_landing_marker_shows_only_as_the_cursor_of_a_drawn_use(bool otherCursor, bool ghost, bool shown)
    {
        using var w = new CrossHairFixture();
        var g = Arc(out var marker);
        var other = new GameObject("other");
        if (otherCursor) g.cursor = other;

        // The other cursor is set before Play but the ghost flag only after it, so setting the
        // flag must hide a marker already shown.
        g.Play(Vector3.Zero, new Vector3(0, 0, 6), null, 1f, false);
        if (ghost) g.isGhost = true;

        Assert.Equal(shown, marker.activeSelf);
        Assert.Equal(new Vector3(0, 0, 6), (otherCursor ? other : marker).transform.position);
    }

    [Fact]
    public void A_released_arc_ends_its_ride_where_the_passenger_is_with_no_end_job()
    {
        using var w = new CrossHairFixture();
        var g = Arc(out _);
        var rider = new GameObject("rider");
        int ends = 0;
        g.Play(Vector3.Zero, new Vector3(0, 0, 10), null, 1f, false);
        g.TakeIn(rider, null, 1f, _ => ends++);
        w.Run(0.3);
        // Sampled in mid-ride, after 0.3 s; the 1.5 s run after the release would let the ride
        // finish had it gone on.
        var at = rider.transform.position;

        g.Release();
        w.Run(1.5);

        Assert.Equal(at, rider.transform.position);
        Assert.Equal(0, ends);
        Assert.False(g.Riding);
    }

    [Fact]
    public void A_timed_release_never_reaches_a_later_use_of_the_guide()
    {
        using var w = new CrossHairFixture();
        var g = Guide<ParabolaAimSystemEx>();
        g.Play(Vector3.Zero, Quaternion.Identity, 1f, 0);
        g.ReleaseAt(0.5f);
        g.Release();   // given back early by another path
        g.Play(Vector3.Zero, Quaternion.Identity, 1f, 0);   // and taken for a new throw

        // The first timer's 0.5 s pass within this run, and the guide must outlive them because it
        // now serves a new throw.
        w.Run(1);

        Assert.True(g.gameObject.activeSelf);
        // Shows that a timed release does act within 1 s, so the check above does not pass merely
        // because timers never fire.
        g.ReleaseAt(0.5f);
        w.Run(1);
        Assert.False(g.gameObject.activeSelf);
    }

    sealed class Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;

        /// <summary>
        /// Equal values must hash alike, and with a tolerance in Equals only a constant hash
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
