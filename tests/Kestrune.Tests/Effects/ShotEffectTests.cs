/*
 * Plays the pooled shot effects on a headless world and checks where they draw, how long they last
 * and whether they go back to their pool. Trails come first, then decals and their cap, the hit
 * sparks, and last the BoundEffect flight that moves a victim, both directly and through
 * BoundKnockBack. Most tests follow one path: take an instance, play it, run the world to just
 * before or after its end, then compare the pool's FreeCount with its full size of 5 or, for hit
 * marks, Decal.MaxCount. Refused input must give the instance back at once.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Tests.Characters;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Tests.Effects;

/// <summary>The shot trails, the decal and the knock-back flight on the headless battle.</summary>
public sealed class ShotEffectTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    static readonly Vector3 Muzzle = new(0, 1, 0);

    EffectPool Pool(string name) => w.Effects.GetPool(name)!;

    /// <summary>
    /// Brings the two Play signatures together. The taser also takes a time, and any other effect,
    /// or none, throws so that a mistyped template cannot pass as a refused trail.
    /// </summary>
    bool PlayTrail(string name, Vector3 from, Vector3 to) => w.Effects.Instantiate(name) switch
    {
        BulletTrail t => t.Play(from, to),
        TasergunTrail t => t.Play(from, to, 5f),
        _ => throw new InvalidOperationException(name),
    };

    [Theory]
    [InlineData(ShotEffectTemplates.BulletTrail, 0.6f, false)]  // squared 0.36 below the 0.5 gap
    [InlineData(ShotEffectTemplates.BulletTrail, 0.8f, true)]   // squared 0.64
    [InlineData(ShotEffectTemplates.CloudTrail, 0.6f, false)]
    [InlineData(ShotEffectTemplates.CloudTrail, 0.8f, true)]
    [InlineData(ShotEffectTemplates.ArrowTrail, 0.6f, false)]
    [InlineData(ShotEffectTemplates.TaserTrail, 0.6f, false)]
    [InlineData(ShotEffectTemplates.TaserTrail, 0.8f, true)]
    [InlineData(ShotEffectTemplates.BulletTrail, float.NaN, false)]
    [InlineData(ShotEffectTemplates.TaserTrail, float.PositiveInfinity, false)]
    public void A_shot_shorter_than_the_muzzle_gap_or_with_a_bad_point_shows_no_trail_and_goes_back_to_its_pool(string name, float length, bool shown)
    {
        var to = Muzzle + new Vector3(0, 0, length);
        Assert.Equal(shown, PlayTrail(name, Muzzle, to));
        // A refused trail must be back already, with no frame run, while a shown one keeps one of
        // the five.
        Assert.Equal(shown ? 4 : 5, Pool(name).FreeCount);
        if (!shown) return;
        var trail = Pool(name).Single(e => e.gameObject.activeSelf);
        var line = trail.GetComponent<LineRenderer>()!;
        Assert.True(line.enabled);
        Assert.Equal(to, line.GetPosition(0));
        // The line runs from the hit point back to half a unit before the muzzle: a 0.8 shot is
        // drawn from 0.5 to 0.8.
        Assert.Equal(0.5f, line.GetPosition(1).Z - Muzzle.Z, 4);
    }

    [Fact]
    public void A_bullet_trail_fades_its_ends_at_their_rates_and_goes_back_after_its_time()
    {
        var trail = w.Effects.Instantiate<BulletTrail>(ShotEffectTemplates.BulletTrail)!;
        trail.startColor = Color.white;
        trail.endColor = Color.white;
        trail.Play(Muzzle, Muzzle + new Vector3(0, 0, 10));
        w.Run(0.5);
        // After half a second the start has lost a quarter of its alpha and the end all of it, so
        // the two ends fade at different rates.
        Assert.Equal(0.75f, trail.currentStartColor.a, 1);
        Assert.Equal(0f, trail.currentEndColor.a, 1);
        // The comparisons above round to one decimal; these ranges hold the values to a few
        // hundredths.
        Assert.InRange(trail.currentStartColor.a, 0.73f, 0.77f);
        Assert.InRange(trail.currentEndColor.a, -0.05f, 0.05f);
        // 1.02 s in total, just past the trail's time.
        w.Run(0.52);
        Assert.False(trail.gameObject.activeSelf);
        Assert.False(trail.line!.enabled);
        Assert.Equal(5, Pool(ShotEffectTemplates.BulletTrail).FreeCount);
    }

    [Theory]
    [InlineData("FX_Bow_Trail", typeof(ArrowCloudTrail))]
    [InlineData("FX_Flame_Arrow_trall", typeof(ArrowCloudTrail))]
    [InlineData("FX_Sniper_Trail", typeof(BulletCloudTrail))]
    [InlineData("FX_Sniper_Trail_Other", typeof(BulletCloudTrail))]
    [InlineData("FX_Taser_Shot0", typeof(TasergunTrail))]
    [InlineData("FX_Taser_Shot2", typeof(TasergunTrail))]
    public void A_weapons_shot_draws_its_trail_from_the_muzzle_to_the_hit_point(string name, Type kind)
    {
        var hit = Muzzle + new Vector3(0, 0, 7);
        Assert.True(w.Effects.PlayTrail(name, Muzzle, hit));
        var trail = Pool(name).Single(e => e.gameObject.activeSelf);
        Assert.IsType(kind, trail);
        // Every piece lies on the shot between muzzle and hit point, and one reaches the hit point itself.
        var points = trail.GetComponentsInChildren<LineRenderer>().Where(l => l.enabled)
            .SelectMany(l => Enumerable.Range(0, l.positionCount).Select(l.GetPosition)).ToList();
        Assert.NotEmpty(points);
        Assert.All(points, p => Assert.InRange(p.Z, Muzzle.Z, hit.Z));
        Assert.Contains(hit, points);
    }

    [Theory]
    [InlineData("FX_Bow_Muzzle")]   // a particle effect, not a trail
    [InlineData("no_such_trail")]
    public void A_name_that_is_no_trail_draws_nothing_and_leaves_its_pool_whole(string name)
    {
        // Read before the call, as the first case names an effect that does exist: its instance
        // must not stay out after the refusal.
        int free = Pool("FX_Bow_Muzzle").FreeCount;
        Assert.False(w.Effects.PlayTrail(name, Muzzle, Muzzle + new Vector3(0, 0, 7)));
        Assert.Equal(free, Pool("FX_Bow_Muzzle").FreeCount);
    }

    [Theory]
    [InlineData(2f, 0.5f, 1.5f)]   // shorter than head + tail: both shrink in proportion of the distance
    [InlineData(3f, 0.75f, 2.25f)] // the squared length (9) would have kept them whole
    [InlineData(5f, 1f, 3f)]
    public void An_arrow_trail_splits_into_head_and_tail_by_the_distance(float distance, float head, float tail)
    {
        // Head and tail want 1 + 3 = 4 units. A distance of 2 gives them 2/4 of that, so 0.5 and
        // 1.5, while 5 leaves them whole with 1 unit for the middle line.
        var trail = w.Effects.Instantiate<ArrowCloudTrail>(ShotEffectTemplates.ArrowTrail)!;
        trail.startLength = 1f;
        trail.endLength = 3f;
        var to = Muzzle + new Vector3(0, 0, distance);
        Assert.True(trail.Play(Muzzle, to));
        Assert.Equal(head, trail.lineRendererStart!.GetPosition(0).Z - trail.lineRendererStart.GetPosition(1).Z, 4);
        Assert.Equal(tail, trail.lineRendererEnd!.GetPosition(1).Z - trail.lineRendererEnd.GetPosition(0).Z, 4);
        // The middle line ends where the tail begins, so the pieces meet without a gap.
        Assert.Equal(to.Z - tail, trail.line!.GetPosition(0).Z, 4);
        // The texture repeats by length, which keeps its pattern the same size on short and long
        // shots.
        Assert.Equal(distance * trail.scale, trail.line.sharedMaterial!.mainTextureScale.X, 4);
    }

    [Theory]
    [InlineData(0.2f, 0.7f, 0.5f, 0.45f)]
    [InlineData(0.9f, 1.4f, 0.5f, 0f)]  // the lerp reaches 1.15: back to the start
    public void A_smoke_trails_texture_offset_wraps_to_zero_once_it_reaches_one(float from, float end, float t, float expected)
    {
        // Halfway from 0.2 to 0.7 is 0.45 and stays. Halfway from 0.9 to 1.4 is 1.15, which
        // becomes 0 and not the remainder 0.15.
        Assert.Equal(expected, BulletCloudTrail.Scroll(new Vector2(from, 0), new Vector2(end, 0), t).X, 4);
    }

    [Fact]
    public void A_taser_line_lasts_its_own_time_whatever_time_it_is_given_and_steps_its_frames()
    {
        var trail = w.Effects.Instantiate<TasergunTrail>(ShotEffectTemplates.TaserTrail)!;
        // The trail's own 1 s must win over the 5 s passed to Play: the line is still on at 0.95 s
        // and off at 1.05 s.
        trail.playTime = 1f;
        trail.Play(Muzzle, Muzzle + new Vector3(0, 0, 6), 5f);
        var material = trail.line!.sharedMaterial!;
        w.Run(0.5);
        Assert.True(trail.line.enabled);
        // A quarter of the texture's height shows at a time, and the vertical offset picks which,
        // so a changed offset below means another frame.
        Assert.Equal(0.25f, material.mainTextureScale.Y, 4);
        var frame = material.mainTextureOffset.Y;
        w.Run(0.45);
        Assert.True(trail.line.enabled);
        Assert.NotEqual(frame, material.mainTextureOffset.Y);
        w.Run(0.1);
        Assert.False(trail.line.enabled);
        Assert.Equal(5, Pool(ShotEffectTemplates.TaserTrail).FreeCount);
    }

    [Fact]
    public void A_decal_sits_a_hundredth_off_the_wall_facing_out_and_a_bad_one_goes_straight_back()
    {
        var decal = w.Effects.Instantiate<Decal>(ShotEffectTemplates.Scorch)!;
        decal.Play(new Vector3(0, 1, 0), new Vector3(1, 0, 0));
        Assert.True(decal.gameObject.activeSelf);
        Assert.True(Vector3.Distance(new Vector3(0.01f, 1, 0), decal.transform.position) < 1e-5f);
        Assert.Equal(1f, Vector3.Dot(decal.transform.forward, Vector3.UnitX), 4);
        // The mark's face looks out of the wall.
        var mark = decal.GetComponentInChildren<MeshRenderer>()!;
        var meshNormal = mark.GetComponent<MeshFilter>()!.sharedMesh!.normals[0];
        // The mesh normal is taken to world space because the mark may be turned against its
        // decal; the decal's forward alone would not show which way the face looks.
        Assert.True(Vector3.Dot(Vector3.TransformNormal(meshNormal, mark.transform.localToWorldMatrix), Vector3.UnitX) > 0.99f);

        var bad = w.Effects.Instantiate<Decal>(ShotEffectTemplates.Scorch)!;
        bad.Play(new Vector3(float.NaN, 1, 0), Vector3.UnitX);
        Assert.False(bad.gameObject.activeSelf);
        // Only the good decal is out: the bad one went back within Play.
        Assert.Equal(4, Pool(ShotEffectTemplates.Scorch).FreeCount);
        w.Run(decal.playTime + 0.05);
        Assert.Equal(5, Pool(ShotEffectTemplates.Scorch).FreeCount);
    }

    [Fact]
    public void Hit_marks_played_with_a_rotation_sit_off_the_surface_and_past_their_cap_the_oldest_makes_way()
    {
        var pool = Pool(ShotEffectTemplates.HitMark);
        var marks = new List<Decal>();
        for (int i = 0; i < Decal.MaxCount + 3; i++)
        {
            Kestrune.Battle.IParticleEffect mark = w.Effects.Instantiate<Decal>(ShotEffectTemplates.HitMark)!;
            // As the weapons play them: facing along the wall's normal.
            mark.Play(new Vector3(i, 1, 5), Kestrune.Crafts.CraftEffects.Facing(-Vector3.UnitZ));
            marks.Add((Decal)mark);
        }
        // The pool stops growing at the cap, so three more marks have to reuse instances.
        Assert.Equal(Decal.MaxCount, pool.Count);
        // The list names three instances twice, hence Distinct before counting.
        Assert.Equal(Decal.MaxCount, marks.Distinct().Count(m => m.gameObject.activeSelf));
        // The three taken first were taken back for the last three.
        Assert.Equal(marks[..3], marks[^3..]);
        // The last mark was played at x = MaxCount + 2 on a wall at z = 5 facing -Z, so a
        // hundredth off it is 4.99.
        Assert.True(Vector3.Distance(new Vector3(Decal.MaxCount + 2, 1, 4.99f), marks[^1].transform.position) < 1e-4f);
        w.Run(marks[0].playTime + 0.1);
        Assert.Equal(Decal.MaxCount, pool.FreeCount);
    }

    [Fact]
    public void A_mark_that_made_way_and_was_played_again_lasts_its_new_plays_time()
    {
        var marks = new List<Decal>();
        // No time passes while the pool is filled, so these marks share one end time and the next
        // one taken must push out marks[0].
        for (int i = 0; i < Decal.MaxCount; i++)
        {
            var mark = w.Effects.Instantiate<Decal>(ShotEffectTemplates.HitMark)!;
            mark.Play(new Vector3(i, 1, 5), Kestrune.Crafts.CraftEffects.Facing(-Vector3.UnitZ));
            marks.Add(mark);
        }
        double time = marks[0].playTime;
        // The check after the first end falls at age time / 2 + 0.1 of the new play. That lies
        // before its own end only if time is above 0.2.
        Assert.True(time > 0.2);
        w.Run(time / 2);
        var again = w.Effects.Instantiate<Decal>(ShotEffectTemplates.HitMark)!;
        Assert.Same(marks[0], again);
        again.Play(new Vector3(0, 2, 5), Kestrune.Crafts.CraftEffects.Facing(-Vector3.UnitZ));
        w.Run(time / 2 + 0.1);  // past the first play's end
        Assert.True(again.gameObject.activeSelf);
        // Its neighbour, played once, has ended on time, which shows that the first end really has
        // passed.
        Assert.False(marks[1].gameObject.activeSelf);
        // The second play is now time + 0.1 old, so it too must be over.
        w.Run(time / 2);
        Assert.False(again.gameObject.activeSelf);
        Assert.Equal(Decal.MaxCount, Pool(ShotEffectTemplates.HitMark).FreeCount);
    }

    [Fact]
    public void The_hit_sparks_burst_then_fade_and_shrink_over_their_life()
    {
        var sparks = w.Effects.Instantiate<ParticleEffect>(ShotEffectTemplates.Sparks)!;
        sparks.Play(Muzzle, Vector3.UnitZ);
        w.Frame();
        var system = sparks.particleSystems.Single();
        // The whole burst is out after a single frame.
        Assert.Equal(24, system.particleCount);
        float young = system.particles[0].color.a, youngSize = system.particles[0].size;
        w.Run(0.3);
        // None has died after 0.3 s, so the particle compared below is the same one, older. All
        // are gone 0.2 s later.
        Assert.Equal(24, system.particleCount);
        Assert.True(system.particles[0].color.a < young * 0.5f);
        Assert.True(system.particles[0].size < youngSize);
        w.Run(0.2);
        Assert.Equal(0, system.particleCount);
    }

    // ---- the knock-back flight ----

    AbstractPlayer Victim(int id = 2) => w.Character(CharacterWorld.User(id), new Vector3(0, 0, 0));

    BoundEffect Bound() => w.Effects.Instantiate<BoundEffect>(ShotEffectTemplates.Bound)!;

    static void Wall(Vector3 centre, Vector3 size)
    {
        var wall = new GameObject("wall") { layer = Kestrune.Battle.BattleLayers.Map };
        wall.transform.position = centre;
        wall.AddComponent<BoxCollider>().size = size;
        // Without this the physics queries of a Play in the same step could still see the collider
        // at its old place.
        Physics.SyncTransforms();
    }

    [Fact]
    public void A_steep_push_goes_only_its_flat_share_of_the_distance()
    {
        var victim = Victim();
        var end = Bound().Play(victim, new Vector3(0, 1, 1), 2f, false, false);
        // The push (0, 1, 1) has length 1.414, so its flat part is 0.7071 of the unit direction,
        // and 2 units become about 1.41. The upward part adds no distance.
        Assert.Equal(0.7071f * 2f, end.Z, 2);
        Assert.Equal(0f, end.X, 4);
        Assert.Equal(0.1f, end.Y, 2);  // on the floor, a tenth above it
    }

    [Fact]
    public void A_push_into_a_wall_one_unit_away_lands_half_a_unit_off_it()
    {
        Wall(new Vector3(0, 1.5f, 1.5f), new Vector3(6, 3, 1));  // its face at z = 1
        var end = Bound().Play(Victim(), Vector3.UnitZ, 3f, false, false);
        Assert.Equal(0.5f, end.Z, 1);
    }

    [Fact]
    public void The_victim_is_invincible_while_it_flies_an_arc_and_lands_at_the_end_point()
    {
        var victim = Victim();
        int finished = 0;
        var bound = Bound();
        var end = bound.Play(victim, Vector3.UnitX, 3f, false, false, () => finished++);
        // Set by Play itself, before any frame runs, so there is no moment at the start when the
        // victim can be hit.
        Assert.True(victim.CheckSubState(PlayerSubState.invincible));
        // Halfway through the 2 s flight, where the arc is highest.
        w.Run(1.0);
        Assert.True(victim.transform.position.Y > 1f);  // the top of the arc
        Assert.InRange(victim.transform.position.X, 0.5f, 2.5f);
        Assert.True(victim.CheckSubState(PlayerSubState.invincible));
        w.Run(1.05);
        Assert.False(victim.CheckSubState(PlayerSubState.invincible));
        // The callback comes once, and by then the victim stands on the exact point that Play
        // returned.
        Assert.Equal(1, finished);
        Assert.Equal(end, victim.transform.position);
        Assert.Equal(5, Pool(ShotEffectTemplates.Bound).FreeCount);
        // The effect must not stay attached to the victim, or the pool would hand out an instance
        // that hangs on a player.
        Assert.Null(victim.GetComponentInChildren<BoundEffect>());
    }

    [Theory]
    [InlineData(true, true, 3.4, true)]    // a live local victim gets the landing phase: 2 s + 1.5 s
    [InlineData(true, true, 3.6, false)]
    [InlineData(true, false, 2.1, false)]  // a dead local victim none
    [InlineData(false, false, 3.4, true)]  // a remote one whatever its state
    public void The_landing_phase_follows_the_flight_unless_the_local_victim_died(bool local, bool alive, double after, bool stillRunning)
    {
        var victim = Victim(local ? CharacterWorld.LocalId : 2);
        var bound = Bound();
        bound.Play(victim, Vector3.UnitX, 2f, false, true);
        // The victim dies after Play, so its state has to be read when the flight ends and not
        // when it starts.
        if (!alive) victim.State = PlayerState.Dead;
        w.Run(after);
        Assert.Equal(stillRunning, bound.isFlying);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]               // no direction: no NaN, lands in place
    [InlineData(float.NaN, 0f, 0f)]
    public void A_push_without_a_direction_lands_the_victim_where_it_stands(float x, float y, float z)
    {
        var victim = Victim();
        var end = Bound().Play(victim, new Vector3(x, y, z), 3f, false, false);
        // Checked first because normalising a zero vector gives NaN, which would otherwise travel
        // into the victim's position.
        Assert.True(float.IsFinite(end.X) && float.IsFinite(end.Y) && float.IsFinite(end.Z));
        Assert.Equal(0f, end.X, 4);
        Assert.Equal(0f, end.Z, 4);
    }

    [Fact]
    public void A_received_end_point_replaces_the_computed_one_and_a_bad_one_lands_the_victim_in_place()
    {
        var victim = Victim();
        var knock = new BoundKnockBack();
        knock.Play("", victim, Vector3.UnitX, 3f, false, static () => { });
        // Replaces the end point of a flight that has already begun: the victim lands at z = -2
        // although it was pushed along +X.
        knock.MoveEnd(victim, new Vector3(0, 0.1f, -2f));
        w.Run(2.05);
        Assert.Equal(new Vector3(0, 0.1f, -2f), victim.transform.position);

        int finished = 0;
        knock.Play("", victim, Vector3.UnitX, 3f, false, () => finished++);
        w.Run(0.5);
        knock.MoveEnd(victim, new Vector3(float.NaN, 0, 0));
        // Half a second into the second flight the bad point ends it at once. The victim is back
        // where that push began, not at its place on the arc.
        Assert.Equal(new Vector3(0, 0.1f, -2f), victim.transform.position);
        Assert.False(victim.CheckSubState(PlayerSubState.invincible));
        // Breaking off still counts as finishing: the callback runs once, the invincibility is
        // gone and the effect is back in its pool, with no further frame.
        Assert.Equal(1, finished);
        Assert.Equal(5, Pool(ShotEffectTemplates.Bound).FreeCount);
    }
}
