/*
 * Drives CraftWirehook in a WeaponWorld with a local thrower at the origin and a remote target 6
 * units ahead on +Z. Hook equips an owner, Throw uses the craft and schedules its shot, and the
 * tests step the clock to chosen level times to check hits, sub-states, sent events and positions.
 * Where the thrower is remote, OnNetworkMsgTaken starts the throw instead. Other tests cover the
 * pull point, a refused use and the event links of a hook reused from its pool.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The wire hook: readiness events, targeting, the throw-grab-pull timeline and the victim given back what it lent.</summary>
public sealed class WireHookTests : IDisposable
{
    readonly WeaponWorld w = new("", PackedContentRecords.Get(CRAFT_ID.WIRE_HOOK), PackedContentRecords.Get(CRAFT_ID.FLAME_THROWER));
    readonly TestPlayer thrower, target;

    /// <summary>
    /// The dart and replay tests give their throwers the same bones, so a change here reaches them
    /// too.
    /// </summary>
    internal static readonly WEAPON_DUMMY_TYPE[] Bones =
        [WEAPON_DUMMY_TYPE.dummy_flamethrower, WEAPON_DUMMY_TYPE.dummy_bow_quiver, WEAPON_DUMMY_TYPE.dummy_wirehook];

    public WireHookTests()
    {
        thrower = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true, Bones);
        // Added as a remote player, so WeaponWorld.Add gives it the hit colliders and the catch
        // point that the hook needs.
        target = w.Add(3, new Vector3(0, 0, 6));
    }

    public void Dispose() => w.Dispose();

    static WirehookCraftData Record => (WirehookCraftData)CraftSettingsManager.I.Get(CRAFT_ID.WIRE_HOOK)!;

    /// <summary>
    /// The flame thrower comes first because UseCraft refuses a hook whose owner has none as the
    /// default craft.
    /// </summary>
    CraftWirehook Hook(TestPlayer owner)
    {
        w.Craft<CraftFlameThrower>(owner, CRAFT_ID.FLAME_THROWER).LinkToOwner(owner);
        var h = w.Craft<CraftWirehook>(owner, CRAFT_ID.WIRE_HOOK);
        // Puts the holder 1.2 over the owner's feet; the heights expected of the pull point build
        // on this number.
        h.flyerHolder!.localPosition = new Vector3(0, 1.2f, 0.3f);
        return h;
    }

    /// <summary>
    /// Takes an absolute level time where Run takes a span. A time already past gives a negative
    /// span, for which Run steps no frame.
    /// </summary>
    void RunTo(double levelTime) => w.Run(levelTime - CraftFixture.Now);

    /// <summary>
    /// targetId carries either a player id or a readiness code such as AimEvent, so this list shows
    /// the order of both.
    /// </summary>
    List<int> Events(TestPlayer p) => p.Sent.OfType<CraftEventMessageWirehook>().Select(m => m.targetId).ToList();

    /// <summary>Holds the slot, releases it (the use) and raises the throw's shot at <paramref name="shotAt"/>.</summary>
    void Throw(CraftWirehook h, double shotAt)
    {
        h.OnCraftStateChangeEvent();
        h.IsPreUse = true;
        w.Run(0.1);
        Assert.True(h.UseCraft());
        h.ShowCraft(true);
        // shotAt is a level time, not a delay: the hook is raised in the first frame that reaches
        // it, during a later Run.
        w.Hooks.At(shotAt, "hook shot", h.OnStartShooting);
    }

    /// <summary>
    /// Each guard stops the catch in its own way; -1 is the id sent when nobody is caught.
    /// </summary>
    [Theory]
    [InlineData("", 3)]
    [InlineData("invincible", -1)]
    [InlineData("superArmor", -1)]   // a player hooking or being pulled
    [InlineData("wall", -1)]
    public void The_throw_names_an_enemy_that_can_be_caught_else_none(string guard, int id)
    {
        if (guard == "invincible") target.SetSubState(PlayerSubState.invincible, 1);
        if (guard == "superArmor") target.SetSubState(PlayerSubState.superArmor, 1);
        if (guard == "wall")
        {
            var wall = new GameObject("wall") { tag = Kestrune.Battle.BattleLayers.TagMap };
            wall.transform.position = new Vector3(0, 1, 3);
            wall.AddComponent<Kestrune.Engine.Physics.BoxCollider>().size = new Vector3(4, 4, 0.2f);
            // Queries see the wall at its new place only after the transforms are synced.
            Kestrune.Engine.Physics.Physics.SyncTransforms();
        }
        var h = Hook(thrower);

        Throw(h, 0.2);
        w.Run(0.2);

        Assert.Equal([CraftHookBase.AimEvent, CraftHookBase.CancelEvent, id], Events(thrower));
        var shot = thrower.Sent.OfType<CraftEventMessageWirehook>().Last();
        // The throw ends at the first front face on its way. The body is 0.8 deep about z 6, so 6
        // - 0.4 = 5.6; the wall is 0.2 thick about z 3, so 3 - 0.1 = 2.9. A guarded target still
        // stops the hook at 5.6, and only the id changes.
        Assert.Equal(guard == "wall" ? 2.9f : 5.6f, shot.pullingPos.Z, 2);
    }

    [Fact]
    public void A_caught_enemy_is_hit_at_the_arrival_pulled_after_the_grab_and_hangs_in_front_of_the_thrower()
    {
        var h = Hook(thrower);
        // shot at 1.0: flight 1.1-1.6 (hit), grab effect 1.8, pull start 2.0, moving 2.6-3.2 on the thrower's client, end 3.4
        Throw(h, 1.0);

        RunTo(1.55);
        Assert.Empty(target.Hits);
        // The victim holds both sub-states from the flight on, before the hit lands, and must have
        // lost them by the end of the pull.
        Assert.True(target.HasSubState(PlayerSubState.superArmor) && target.HasSubState(PlayerSubState.ignoreSync));
        RunTo(1.65);
        Assert.Single(target.Hits);
        RunTo(2.55);   // the pull has started but not yet moved
        Assert.Equal(6f, target.transform.position.Z, 2);
        Assert.Contains(w.F.Effects, e => e.StartsWith("play FX_WireHook_Grab", StringComparison.Ordinal));
        RunTo(3.3);    // pulled, not yet ended
        var p = h.PullPoint();
        // The catch point, not the victim's feet, is what the pull brings to the pull point.
        Assert.True(Vector3.Distance(p, target.wirehookCatchTransform!.position) < 0.05f);
        Assert.True(thrower.HasSubState(PlayerSubState.hold));
        RunTo(3.5);   // ended (a frame or two of routine starts on the way)

        Assert.Contains("default craft", thrower.Animator);
        Assert.False(thrower.HasSubState(PlayerSubState.hold) || thrower.HasSubState(PlayerSubState.superArmor) || thrower.HasSubState(PlayerSubState.rotationHold));
        Assert.False(target.HasSubState(PlayerSubState.superArmor) || target.HasSubState(PlayerSubState.ignoreSync));
    }

    [Theory]
    [InlineData(true, 0f, 1.55f)]     // ground 0.3 high under the point: 0.05 over it, plus the holder's height over the feet
    [InlineData(false, 100f, 1.2f)]   // no ground within a unit: at the holder's height
    public void The_pull_ends_in_front_of_the_thrower_as_high_over_the_ground_as_the_holder(bool ground, float x, float y)
    {
        // The floor is 80 wide about the origin and ends at x 40, so at x 100 there is no ground
        // under the point.
        thrower.transform.position = new Vector3(x, 0, 0);
        if (ground)
        {
            var block = new GameObject("step") { tag = Kestrune.Battle.BattleLayers.TagMap };
            // Centred at 0.15 and 0.3 high, the block has its top at 0.3, and it lies under the
            // point at z 1.5.
            block.transform.position = new Vector3(x, 0.15f, 1.5f);
            block.AddComponent<Kestrune.Engine.Physics.BoxCollider>().size = new Vector3(1, 0.3f, 1);
            Kestrune.Engine.Physics.Physics.SyncTransforms();
        }
        var h = Hook(thrower);
        // No throw shows the craft in this test, so it is linked by hand before the pull point is
        // read.
        h.LinkToOwner(thrower);

        var p = h.PullPoint();

        Assert.Equal(new Vector3(x, y, 1.5f), p, new Vector3Comparer(0.01f));
    }

    [Theory]
    [InlineData(true)]    // the thrower's client
    [InlineData(false)]   // another client, replaying the relayed throw
    public void The_hooks_own_animator_throws_grabs_pulls_and_houses_and_the_thrower_ends_on_the_default_crafts_animation(bool here)
    {
        var owner = here ? thrower : w.Add(5, new Vector3(0, 0, -6), bones: Bones);
        var h = Hook(owner);
        if (here) Throw(h, 0.2);
        else h.OnNetworkMsgTaken(new CraftEventMessageWirehook(target.wirehookCatchTransform!.position, target.playerID, CRAFT_ID.WIRE_HOOK));

        var states = new List<string>();
        for (double end = CraftFixture.Now + 5; CraftFixture.Now < end;)
        {
            // One frame per pass, since a state that came and went between two reads would be
            // missed.
            w.Run(1.0 / 60);
            var name = h._animator!.GetCurrentAnimatorStateInfo(0).State!.name;
            // Only changes are kept, so the list is the path through the states, with Idle at both
            // ends.
            if (states.Count == 0 || states[^1] != name) states.Add(name);
        }

        Assert.Equal(["Idle", "Throwing", "Grab", "Pulling", "Housing", "Idle"], states);
        var ids = owner.Animator.Where(a => a.StartsWith("int nCraftID", StringComparison.Ordinal)).ToList();
        // a replayed throw first puts the owner on the hook's own animation; every client ends on the flame thrower's
        Assert.Equal(here ? ["int nCraftID 8"] : ["int nCraftID 9", "int nCraftID 8"], ids);
        // every link (each showing of the craft) ends the aim and hides the aim button's picture; the end shows it
        var scene = w.Scene.Log.Where(l => l is "aim cancel" or "aim button False" or "aim button True").Distinct().ToList();
        Assert.Equal(here ? ["aim cancel", "aim button False", "aim button True"] : [], scene);
        // Distinct has dropped the repeats, so the full log is needed to tell that the picture is
        // left shown.
        if (here) Assert.Equal("aim button True", w.Scene.Log.Last(l => l.StartsWith("aim button", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_record_ends_the_throw_as_the_dart_does_and_frees_the_thrower()
    {
        var h = Hook(thrower);
        Throw(h, 0.2);
        // Taken away after the use was accepted and before the shot is raised, so the throw is
        // already under way when the record is missed.
        h.wirehookCraft = null;

        w.Run(1);

        Assert.Equal(1, w.F.Fw.CountLines("WireHookCraft is null"));
        Assert.Contains("default craft", thrower.Animator);
        Assert.False(thrower.HasSubState(PlayerSubState.hold));
        Assert.Empty(target.Hits);
    }

    [Fact]
    public void A_pull_cut_short_gives_the_victim_back_its_gravity_super_armour_and_sync()
    {
        // the victim's own client: the thrower is remote and the victim local
        var remote = w.Add(5, new Vector3(0, 0, -6), bones: Bones);
        // Switched to local only after Add, so the target keeps the colliders and the catch point
        // of a remote player.
        target.local = true;
        var h = Hook(remote);
        h.OnNetworkMsgTaken(new CraftEventMessageWirehook(target.wirehookCatchTransform!.position, target.playerID, CRAFT_ID.WIRE_HOOK));
        w.Run(0.3);
        Assert.False(target.useGravity);

        // Destroying the hook in mid-throw must itself give everything back, as no frame is
        // stepped before the asserts.
        Object.DestroyImmediate(h.gameObject);

        Assert.True(target.useGravity);
        Assert.False(target.HasSubState(PlayerSubState.superArmor) || target.HasSubState(PlayerSubState.ignoreSync));
    }

    [Fact]
    public void A_relayed_throw_at_an_unregistered_player_flies_without_a_target()
    {
        var remote = w.Add(5, new Vector3(0, 0, -6), bones: Bones);
        var h = Hook(remote);

        // Nobody was added under id 99, so the lookup finds no player and the throw has only the
        // position to fly to.
        h.OnNetworkMsgTaken(new CraftEventMessageWirehook(new Vector3(0, 1, 0), 99, CRAFT_ID.WIRE_HOOK));
        w.Run(3);

        Assert.Null(h.target);
        Assert.Contains("trigger tgrWireHookFail", remote.Animator);
        Assert.DoesNotContain(w.F.Fw.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Use_is_refused_and_logged_without_a_flame_thrower_as_the_default_craft()
    {
        // Made directly and not through Hook, which would have supplied the flame thrower.
        var h = w.Craft<CraftWirehook>(thrower, CRAFT_ID.WIRE_HOOK);

        Assert.False(h.UseCraft());

        Assert.Equal(1, w.F.Fw.CountLines("needs a flame thrower"));
        // The refusal has to come before anything is sent to the server.
        Assert.Empty(w.F.Server.Calls);
    }

    [Fact]
    public void A_hook_reused_from_its_pool_cancels_readiness_for_its_new_owner_only()
    {
        var other = w.Add(4, new Vector3(3, 0, 0), local: true, Bones);
        var h = Hook(thrower);
        h.Return();
        w.Craft<CraftFlameThrower>(other, CRAFT_ID.FLAME_THROWER);
        h.Initialize(other, CRAFT_ID.WIRE_HOOK, 1);
        h.IsPreUse = true;

        // A link left over from the first owner would clear IsPreUse here; the second event then
        // shows that the new owner's link works.
        IgEventSystem.I.FireEvent(eIgEventType.underAttack, thrower.playerID, null);
        Assert.True(h.IsPreUse);
        IgEventSystem.I.FireEvent(eIgEventType.underAttack, other.playerID, null);
        Assert.False(h.IsPreUse);
    }
}

sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance count as equal and equal values must share a hash, so one
    /// constant serves them all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
