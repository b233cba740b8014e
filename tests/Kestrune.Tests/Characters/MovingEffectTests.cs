/*
 * Checks effects that move or follow something: flame items shot by a ParticleShooter, the
 * PlayerStateEffect that shows sprint lines, and the souls sprayed by a SoulEffectGroup. All of
 * them come from the pools of the world's effect manager, so several tests look into a pool to see
 * what is out and what has returned. The shooter is driven by calling Tick with a chosen time,
 * while the life of its items runs on the world's frames.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Tests.Characters;

/// <summary>The flame shooter's items, the state-following effect and the homing souls.</summary>
public sealed class MovingEffectTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// An item counts as flying while its game object is active. The pool must already exist, so
    /// call this after a shooter has fired.
    /// </summary>
    List<ParticleShooterItem> Flying() => [.. w.Effects.GetPool(EffectTemplates.FlameItem)!.Where(e => e.gameObject.activeSelf).Cast<ParticleShooterItem>()];

    [Fact]
    public void A_shooter_at_rate_10_fires_two_back_dated_items_in_a_quarter_second_and_carries_the_rest()
    {
        var shooter = new GameObject("shooter").AddComponent<ParticleShooter>();
        shooter.transform.position = new Vector3(0, 5, -20);
        // The tick while switched off sets the time from which the next one measures; the shots
        // are therefore dated from 10.
        shooter.Tick(10f);
        shooter.isEnalbe = true;
        shooter.Tick(10.25f);
        var items = Flying();
        Assert.Equal(2, items.Count);
        Assert.Equal([10.1f, 10.2f], items.Select(i => i.startTime).Order().Select(t => MathF.Round(t, 3)));
        shooter.Tick(10.29f);  // 0.05 carried + 0.04: not yet past the delay
        Assert.Equal(2, Flying().Count);
        // 0.05 carried + 0.06 = 0.11, past the delay of 0.1, so the third item leaves.
        shooter.Tick(10.31f);
        Assert.Equal(3, Flying().Count);
    }

    [Theory]
    // rate 10, items live 1 s: after a frame of 0.25 s every item still has time left; after one
    // of 2.45 s the first fourteen were started more than their life ago and must still end, not stay out of the pool
    [InlineData(0.25f, 2)]
    [InlineData(2.45f, 24)]
    public void Every_shot_item_goes_back_to_its_pool_when_its_life_is_spent_even_after_a_long_frame(float frame, int shots)
    {
        var shooter = new GameObject("shooter").AddComponent<ParticleShooter>();
        shooter.transform.position = new Vector3(0, 5, -20);
        // Uses the level's clock and not an invented time, because the items are later aged by the
        // world's own frames.
        var now = Time.timeSinceLevelLoad;
        shooter.Tick(now);
        shooter.isEnalbe = true;
        shooter.Tick(now + frame);
        shooter.isEnalbe = false;
        Assert.Equal(shots, Flying().Count);

        // Longer than the one-second life, so even the newest item must have ended.
        w.Run(1.1);

        Assert.Empty(Flying());
        var pool = w.Effects.GetPool(EffectTemplates.FlameItem)!;
        // Equal counts show that each item really went back and was not just switched off.
        Assert.Equal(pool.Count, pool.FreeCount);
    }

    [Fact]
    public void A_shot_item_reports_its_contacts_to_its_shooters_subscribers_until_it_is_back_in_its_pool()
    {
        var shooter = new GameObject("shooter").AddComponent<ParticleShooter>();
        var heard = new List<(ParticleShooterItem, GameObject)>();
        shooter.OnCollision += (i, o) => heard.Add((i, o));
        var body = new GameObject("body");
        // The contact is reported as the object that holds the rigidbody, so the subscriber hears
        // "body" and not the collider's "part".
        body.AddComponent<Rigidbody>().isKinematic = true;
        var part = new GameObject("part").AddComponent<SphereCollider>();
        part.transform.SetParent(body.transform, false);
        var now = Time.timeSinceLevelLoad;
        shooter.Tick(now);
        shooter.isEnalbe = true;
        shooter.Tick(now + 0.15f);
        var item = Assert.Single(Flying());

        item.OnTriggerEnter(part);
        item.Release();
        var pool = w.Effects.GetPool(EffectTemplates.FlameItem)!;
        ParticleShooterItem? again = null;
        // Draws from the pool until the released instance comes out again; the bound keeps a lost
        // item from looping forever.
        for (int i = 0; i < pool.Count && again != item; i++) again = w.Effects.Instantiate<ParticleShooterItem>(EffectTemplates.FlameItem);
        Assert.Same(item, again);   // the one instance, now played by hand
        again!.Play(Vector3.Zero, Quaternion.Identity);
        again.OnTriggerEnter(part);

        // The second contact must not be heard: the reused item no longer belongs to the shooter.
        Assert.Equal([(item, body)], heard);
    }

    [Theory]
    [InlineData(false, -18.5f)]
    [InlineData(true, -17f)]   // a trigger volume (a pick-up, a zone) does not stop the flame: it flies its whole reach
    public void A_shooter_item_ends_half_a_unit_short_of_what_its_path_hits(bool trigger, float end)
    {
        var wall = new GameObject("wall");
        // The box is 0.01 thick, so its near face lies at z = -18 and the item ends at -18.5.
        // Unstopped, it flies 3 units from -20 to -17.
        wall.transform.position = new Vector3(0, 5, -17.995f);
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 0.01f);
        box.isTrigger = trigger;
        // Brings the moved and resized box into the physics world before the item tests its path.
        Physics.SyncTransforms();
        var item = w.Effects.Instantiate<ParticleShooterItem>(EffectTemplates.FlameItem)!;
        item.Play(new Vector3(0, 5, -20), Quaternion.Identity, ~0, Kestrune.Engine.Animation.AnimationCurve.Constant(0, 1, 0),
            Kestrune.Engine.Animation.AnimationCurve.Linear(0, 0, 1, 1), 3f, Time.timeSinceLevelLoad, Time.timeSinceLevelLoad);
        Assert.Equal(end, item.endPosition.Z, 3);
    }

    [Fact]
    public void The_sprint_lines_stop_when_the_sprint_runs_out_of_stamina_and_stop_at_once_on_the_first_change()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        var lines = w.Effects.Instantiate<PlayerStateEffect>(EffectTemplates.SprintLines)!;
        lines.releasDealayTime = 0.5f;
        lines.Play(a);
        a.State = PlayerState.Sprint;
        a.stemina = a.staminaMax;
        w.Frame();
        Assert.True(lines.IsShowing);
        a.stemina = a.staminaMax * 0.1f;  // below the warning level: counts as walking
        w.Run(0.3);
        Assert.True(lines.IsShowing);  // the delayed stop
        // 0.6 s have now passed since stamina dropped, more than the delay of 0.5 s.
        w.Run(0.3);
        Assert.False(lines.IsShowing);

        var fresh = w.Effects.Instantiate<PlayerStateEffect>(EffectTemplates.SprintLines)!;
        fresh.releasDealayTime = 0.5f;
        // The first state this effect sees is already not a sprint, so it stops within one frame
        // despite its delay.
        a.State = PlayerState.Walk;
        fresh.Play(a);
        w.Frame();
        Assert.False(fresh.IsShowing);
    }

    [Fact]
    public void Four_souls_spray_at_quarter_turns_each_slower_than_the_last()
    {
        var soulTemplate = new GameObject("Soul_Test");
        soulTemplate.AddComponent<SoulEffect>();
        var groupTemplate = new GameObject("SoulGroup_Test");
        var g = groupTemplate.AddComponent<SoulEffectGroup>();
        g.soulEffectName = "Soul_Test";
        g.consumeInterval = 1f;
        // Both templates must be registered before the group plays, since it finds its souls by
        // name.
        w.Effects.InitEffect(soulTemplate);
        w.Effects.InitEffect(groupTemplate);
        var target = new GameObject("target").transform;
        target.position = new Vector3(0, 0, 50);

        var group = w.Effects.Instantiate<SoulEffectGroup>("SoulGroup_Test")!;
        group.Play(Vector3.Zero, target, 4);
        var souls = w.Effects.GetPool("Soul_Test")!.Where(e => e.gameObject.activeSelf).Cast<SoulEffect>().OrderBy(s => s.id).ToList();
        // Each of the four loses another quarter: 1, 0.75, 0.5, 0.25.
        Assert.Equal([1f, 0.75f, 0.5f, 0.25f], souls.Select(s => s.speedEx));
        var forward = Vector3.UnitZ;
        // Gives the roll about the flight axis, 0 with up at +Y and 90 with up at +X; adding 360
        // turns -90 into 270.
        var angles = souls.Select(s => MathF.Round(MathF.Atan2(s.transform.up.X, s.transform.up.Y) * 180f / MathF.PI + 360f) % 360f).ToList();
        Assert.Equal([0f, 270f, 180f, 90f], angles.Select(a => a % 360f));
        Assert.All(souls, s => Assert.True(Vector3.Dot(s.transform.forward, forward) > 0.999f));
    }
}
