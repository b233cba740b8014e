/*
 * Drives the jump shoes through their states on the owner's client (StartJump, Jumping, Fly,
 * Landing, End) and replays the messages of a jump on another client's copy. No character
 * animation calls back here, so the tests call OnStartJump and OnEndJump themselves at the moments
 * its states would. The crosshair ray is fixed and the fire key is set by hand, which makes the
 * landing point and the timings exact. Other tests cover cancels, a refused use, an invalid event,
 * the level's edge, repeated jumps and the two animation graphs.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts.Weapons;
using static Kestrune.Crafts.CraftJumpShose;
using PlayerSubState = Kestrune.Crafts.PlayerSubState;

namespace Kestrune.Tests.Crafts.Gadgets;

/// <summary>The jump shoes: the jump's timeline, its cancel, the indoor refusal, the replay on another client, the graphs.</summary>
public sealed class JumpShoesTests
{
    // the packed record: ready 0.6 s, rise 0.8 s, selection 3 s, ride 0.9 s, attack range 4
    const float Ready = 0.6f, Rise = 0.8f, Select = 3f, Ride = 0.9f;
    const int Owner = 1, B = 2;
    /// <summary>
    /// Follows from the ray set in Ready_: from height 5 it falls one unit for each unit forward,
    /// so it meets the floor at z 5. Change one and the other must change with it.
    /// </summary>
    static readonly Vector3 Landing = new(0, 0, 5);

    static (CraftJumpShose Shoes, TestPlayer Owner) Ready_(GadgetRound r)
    {
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var shoes = r.Craft<CraftJumpShose>(owner, CRAFT_ID.JUMP_SHOES);
        // Called before the first use, and again after each cooldown reset in the repeated-jump
        // test, so that the craft has brought its state up to date when UseCraft asks for it.
        shoes.OnCraftStateChangeEvent();
        r.Scripted.Aim = new Ray(new Vector3(0, 5, 0), Vector3.Normalize(new Vector3(0, -1, 1)));
        return (shoes, owner);
    }

    /// <summary>The use as the player makes it: the craft decides, then it goes in the hand.</summary>
    static void Use(CraftJumpShose shoes, TestPlayer owner)
    {
        // UseCraft comes first because the jump state is already set when it returns; linking only
        // puts the shoes in the hand. UnlinkFromOwner, used by the cancel test, is the counterpart
        // of this second step.
        Assert.True(shoes.UseCraft());
        shoes.LinkToOwner(owner);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_jump_rises_lets_the_view_pick_the_point_until_the_fire_key_or_the_selection_time_then_rides_there_and_lands_with_an_attack(bool key)
    {
        using var r = new GadgetRound(Owner);
        var (shoes, owner) = Ready_(r);
        // One unit from the landing point is inside the attack range of 4 and eight units is
        // outside, so the landing attack must hit the first player and spare the second.
        var near = r.Player(5, Landing + new Vector3(1, 0, 0));
        var far = r.Player(6, Landing + new Vector3(8, 0, 0));

        Use(shoes, owner);
        Assert.Equal(JumpShoesState.StartJump, shoes.jumpState);
        Assert.Equal(CraftState.cooltime, shoes.craftState);
        Assert.True(owner.HasSubState(PlayerSubState.superArmor) && owner.HasSubState(PlayerSubState.hold));
        r.Run(Ready + 0.05);
        Assert.Contains("trigger tgrJump", owner.Animator);
        // Without this call the shoes stay in StartJump, since the rise is counted from the fly
        // state's entry and not from the use. The time is therefore taken right after it.
        shoes.OnStartJump(CRAFT_JUMP_TYPE.FLY);              // the jump animation enters its fly state
        Assert.Equal(JumpShoesState.Jumping, shoes.jumpState);
        float jumping = GadgetRound.Now;
        float fly = r.RunUntil(() => shoes.jumpState == JumpShoesState.Fly, 10);
        Assert.InRange(fly, jumping + Rise, jumping + Rise + 0.05f);
        Assert.True(shoes.drone!.isSyncPlayerPos);
        if (key)
        {
            r.Run(0.5);
            r.Scripted.Keys = eKey.craftFire0;
        }
        float landing = r.RunUntil(() => shoes.jumpState == JumpShoesState.Landing, 10);
        // With the key, the landing starts at the press, 0.5 s into the fly state. Without it, the
        // selection time runs out 0.8 + 3 = 3.8 s after the rise began. The 0.05 s allows for
        // whole frames of 1/60 s.
        Assert.InRange(landing, key ? fly + 0.5f : jumping + Rise + Select, (key ? fly + 0.5f : jumping + Rise + Select) + 0.05f);
        Assert.Equal(Landing, shoes.pointEnd, new Tolerance(1e-3f));
        Assert.True(shoes.landingMarker!.activeSelf);
        float end = r.RunUntil(() => shoes.jumpState == JumpShoesState.End, 10);
        Assert.InRange(end, landing + Ride, landing + Ride + 0.05f);
        Assert.Equal(Landing, owner.transform.position, new Tolerance(1e-3f));

        // The landing speed matches 1 / 0.9 = 1.111, the inverse of the ride time, so a changed
        // ride time changes this text too.
        Assert.Equal(["camera Landing", "camera LandingSpeed 1.111", "camera TakeOff"], r.Scripted.Log.Where(l => l.StartsWith("camera ")));
        // Three messages carry the whole jump, in this order; the two-client test takes them by
        // index. Only the take-off goes out without the attack flag.
        Assert.Equal([eJumpEvent.jump, eJumpEvent.fall, eJumpEvent.landing], owner.Sent.Cast<CraftEventMessageJump>().Select(m => m.jumpEvent));
        Assert.Equal([false, true, true], owner.Sent.Cast<CraftEventMessageJump>().Select(m => m.isAttack));
        Assert.Single(near.Hits);
        Assert.Empty(far.Hits);
        // The owner ends up exactly on the landing point, at the centre of his own attack, and
        // still must not be hit.
        Assert.Empty(owner.Hits);
        Assert.Single(owner.Attacks);
        // End is not yet the release: the hold state and the hand are only given back when the
        // landing animation reports its end.
        shoes.OnEndJump(CRAFT_JUMP_TYPE.LANDING);
        Assert.Contains("default craft", owner.Animator);
        Assert.False(owner.HasSubState(PlayerSubState.hold));
        Assert.Equal("slots True", r.Scripted.Log.Last(l => l.StartsWith("slots", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_ready_time_of_zero_takes_off_inside_the_use()
    {
        var record = (JumpShoseCraftData)PackedContentRecords.Get(CRAFT_ID.JUMP_SHOES);
        record.jumpReadyTime = 0;
        using var r = new GadgetRound(Owner, "", record);
        var (shoes, owner) = Ready_(r);

        // Calls UseCraft alone and runs no frame afterwards, so the trigger and the effect can
        // only come from inside the use itself, before the shoes are linked to the hand.
        Assert.True(shoes.UseCraft());

        Assert.Contains("trigger tgrJump", owner.Animator);
        Assert.Contains(r.W.F.Effects, e => e.StartsWith("play FX_JumpShoes_Jump", StringComparison.Ordinal));
    }

    [Fact]
    public void Put_away_before_the_take_off_it_drops_the_pending_take_off_and_drone_and_tells_the_others()
    {
        using var r = new GadgetRound(Owner);
        var (shoes, owner) = Ready_(r);
        Use(shoes, owner);
        r.Run(Ready / 2);

        shoes.UnlinkFromOwner();
        // The shoes are put away at 0.3 s of the 0.6 s ready time; another 1.2 s goes well past
        // the moment of the take-off, so a pending one that survived would show in the animator's
        // log.
        r.Run(Ready * 2);

        Assert.DoesNotContain("trigger tgrJump", owner.Animator);
        Assert.Contains("reset tgrJump", owner.Animator);
        Assert.False(shoes.drone!.droneObject!.activeInHierarchy);
        Assert.Equal(JumpShoseDrone.eJumpShoseDroneState.None, shoes.drone.state);
        var cancel = Assert.IsType<CraftEventMessageJump>(owner.Sent[^1]);
        Assert.Equal(eJumpEvent.cancel, cancel.jumpEvent);
        Assert.Equal(JumpShoesState.None, shoes.jumpState);
        Assert.False(owner.HasSubState(PlayerSubState.hold) || owner.HasSubState(PlayerSubState.superArmor));
    }

    [Fact]
    public void Indoors_the_use_is_refused_with_the_notice_and_costs_nothing()
    {
        using var r = new GadgetRound(Owner);
        var (shoes, owner) = Ready_(r);
        owner.Indoor = true;

        // The check with false only answers and stays silent; the notice belongs to a real use.
        // That is why the log is read between the two calls and must hold exactly one entry at the
        // end.
        Assert.False(shoes.CheckPrivateState(false));
        Assert.DoesNotContain("notice btmCantJumpIndoor", r.Scripted.Log);
        Assert.False(shoes.UseCraft());

        Assert.Equal(["notice btmCantJumpIndoor"], r.Scripted.Log);
        Assert.Equal(100, owner.Gear);
        Assert.Empty(owner.Sent);
        Assert.Equal(JumpShoesState.None, shoes.jumpState);
    }

    /// <summary>Another client with the owner's copy, its shoes and the messages of one jump.</summary>
    static object?[] Message(eJumpEvent e, Vector3 at, bool attack) =>
        new CraftEventMessageJump(CRAFT_ID.JUMP_SHOES, e, at, attack) { senderUserID = Owner }.ToRpcParam();

    [Fact]
    public void Two_clients_the_other_replays_the_jump_the_ride_to_the_point_and_the_end_of_the_landing()
    {
        List<object?[]> sent;
        using (var a = new GadgetRound(Owner))
        {
            var (shoes, owner) = Ready_(a);
            Use(shoes, owner);
            a.Run(Ready + 0.05);
            shoes.OnStartJump(CRAFT_JUMP_TYPE.FLY);
            // The key is already down before the fly state begins, so the selection ends as soon
            // as it is reached and the jump is short. The point is the same, since the view never
            // moves.
            a.Scripted.Keys = eKey.craftFire0;
            a.RunUntil(() => shoes.jumpState == JumpShoesState.End, 10);
            sent = owner.Sent.Select(m => m.ToRpcParam()).ToList();
        }
        using var b = new GadgetRound(B);
        var copyOwner = b.Player(Owner, Vector3.Zero);
        b.Player(B, new Vector3(20, 0.05f, 20), local: true);
        var copy = b.Craft<CraftJumpShose>(copyOwner, CRAFT_ID.JUMP_SHOES);

        Assert.True(Kestrune.Crafts.CraftEvents.Receive(copyOwner, sent[0]));
        Assert.Equal(eJumpEvent.jump, copy.lastJumpEvent);
        Assert.True(copyOwner.HasSubState(PlayerSubState.superArmor));
        // Runs 0.6 + 0.8 + 1 + 0.05 = 2.45 s, long enough for the replayed take-off and for the
        // drone to reach its Select state, where it waits for the owner's fall message.
        b.Run(Ready + Rise + 1 + 0.05);
        Assert.Contains("trigger tgrJump", copyOwner.Animator);
        Assert.Equal(JumpShoseDrone.eJumpShoseDroneState.Select, copy.drone!.state);

        Assert.True(Kestrune.Crafts.CraftEvents.Receive(copyOwner, sent[1]));
        Assert.Equal(eJumpEvent.fall, copy.lastJumpEvent);
        Assert.True(copy.guide!.isGhost);
        b.Run(Ride + 0.05);
        Assert.Equal(Landing, copyOwner.transform.position, new Tolerance(1e-3f));
        Assert.Contains("trigger tgrJumpLandingFinish", copyOwner.Animator);
        Assert.True(copyOwner.HasSubState(PlayerSubState.superArmor));
        // The copy keeps its super armor for ProxyLandingDelay after the ride has ended, and loses
        // it by its own clock: the owner's landing message is only handed over afterwards.
        b.Run(ProxyLandingDelay + 0.05);
        Assert.False(copyOwner.HasSubState(PlayerSubState.superArmor));

        Assert.True(Kestrune.Crafts.CraftEvents.Receive(copyOwner, sent[2]));
        Assert.Equal(eJumpEvent.none, copy.lastJumpEvent);
        Assert.Equal(JumpShoesState.None, copy.jumpState);     // only the owner's client tracks the jump
    }

    [Theory]
    [InlineData(eJumpEvent.jump)]
    [InlineData(eJumpEvent.fall)]
    public void A_cancel_on_another_client_ends_the_replay_at_once(eJumpEvent after)
    {
        using var b = new GadgetRound(B);
        var copyOwner = b.Player(Owner, Vector3.Zero);
        var copy = b.Craft<CraftJumpShose>(copyOwner, CRAFT_ID.JUMP_SHOES);
        Kestrune.Crafts.CraftEvents.Receive(copyOwner, Message(eJumpEvent.jump, Vector3.Zero, false));
        // The fall case waits 0.6 + 0.8 + 1.1 = 2.5 s and is then cancelled 0.2 s into the 0.9 s
        // ride. The jump case is cancelled after 0.2 + 0.2 = 0.4 s, before the 0.6 s take-off.
        b.Run(after == eJumpEvent.fall ? Ready + Rise + 1.1 : 0.2);
        if (after == eJumpEvent.fall) Kestrune.Crafts.CraftEvents.Receive(copyOwner, Message(eJumpEvent.fall, Landing, true));
        b.Run(0.2);
        int jumps = copyOwner.Animator.Count(a => a == "trigger tgrJump");

        Kestrune.Crafts.CraftEvents.Receive(copyOwner, Message(eJumpEvent.cancel, Vector3.Zero, false));
        var at = copyOwner.transform.position;
        // Five seconds outlast the ready, rise and ride times together, so a step left pending by
        // the cancel would have moved the owner or fired the trigger by now.
        b.Run(5);

        Assert.Equal(eJumpEvent.none, copy.lastJumpEvent);
        Assert.False(copyOwner.HasSubState(PlayerSubState.superArmor));
        Assert.Equal(at, copyOwner.transform.position);            // no ride goes on
        Assert.Equal(jumps, copyOwner.Animator.Count(a => a == "trigger tgrJump"));   // no take-off after the cancel
        Assert.Equal(JumpShoseDrone.eJumpShoseDroneState.FadeOut, copy.drone!.state);
    }

    [Fact]
    public void A_jump_event_out_of_range_is_dropped_with_a_line()
    {
        using var b = new GadgetRound(B);
        var copyOwner = b.Player(Owner, Vector3.Zero);
        var copy = b.Craft<CraftJumpShose>(copyOwner, CRAFT_ID.JUMP_SHOES);
        var args = Message(eJumpEvent.jump, Vector3.Zero, false);
        // Index 4 of the relayed array holds the jump event, as the logged line with the 9
        // confirms. A changed order of the parameters has to be followed here.
        args[4] = 9;

        Kestrune.Crafts.CraftEvents.Receive(copyOwner, args);

        // Reading jump here does not mean that the message was replayed; the missing super armor
        // and the logged line are what show it was dropped.
        Assert.Equal(eJumpEvent.jump, copy.lastJumpEvent);
        Assert.False(copyOwner.HasSubState(PlayerSubState.superArmor));
        Assert.Equal(1, b.W.F.Fw.CountLines("jump event 9 dropped"));
    }

    [Fact]
    public void A_view_over_the_levels_edge_lands_on_the_last_ground_along_it_never_in_the_air()
    {
        using var r = new GadgetRound(Owner);
        var (shoes, owner) = Ready_(r);
        owner.transform.position = new Vector3(0, 0, 35);                    // the floor ends at z 40
        // The ray sinks 0.05 for each unit forward, so from height 5 it would need 100 units to
        // come down, far past the floor's end at z 40. The landing must fall back to ground
        // between the owner and the edge.
        r.Scripted.Aim = new Ray(new Vector3(0, 5, 35), Vector3.Normalize(new Vector3(0, -0.05f, 1)));
        Use(shoes, owner);
        r.Run(Ready + 0.05);
        shoes.OnStartJump(CRAFT_JUMP_TYPE.FLY);
        r.Scripted.Keys = eKey.craftFire0;

        Assert.False(float.IsNaN(r.RunUntil(() => shoes.jumpState == JumpShoesState.End, 10)));
        Assert.Equal(0f, shoes.pointEnd.Y, 3);
        Assert.InRange(shoes.pointEnd.Z, 36f, 40f);
        Assert.Equal(shoes.pointEnd, owner.transform.position, new Tolerance(1e-3f));
    }

    [Fact]
    public void Each_jump_takes_a_guide_of_its_own_so_the_second_jump_rides_too()
    {
        using var r = new GadgetRound(Owner);
        var (shoes, owner) = Ready_(r);
        Kestrune.Effects.ParabolaAimSystem? first = null;
        for (int jump = 0; jump < 2; jump++)
        {
            shoes.ResetCooltime();
            shoes.OnCraftStateChangeEvent();
            Use(shoes, owner);
            r.Run(Ready + 0.05);
            shoes.OnStartJump(CRAFT_JUMP_TYPE.FLY);
            r.Scripted.Keys = eKey.craftFire0;
            r.RunUntil(() => shoes.jumpState == JumpShoesState.Landing, 10);
            r.Scripted.Keys = eKey.nothing;
            first ??= shoes.guide;
            Assert.True(shoes.guide!.gameObject.activeSelf);
            // Moves the owner away in the middle of the ride. After the first jump he already
            // stands on the landing point, so without this the second round would pass even if no
            // ride took place.
            owner.transform.position = Vector3.Zero;
            Assert.False(float.IsNaN(r.RunUntil(() => shoes.jumpState == JumpShoesState.End, 10)));
            Assert.Equal(Landing, owner.transform.position, new Tolerance(1e-3f));
            shoes.OnEndJump(CRAFT_JUMP_TYPE.LANDING);
            shoes.UnlinkFromOwner();
        }
        // The guide is handed back when the jump is over: the shoes keep no reference to it, and
        // the first one must be inactive again for reuse.
        Assert.False(first!.gameObject.activeSelf);   // back in its pool
        Assert.Null(shoes.guide);
    }

    [Fact]
    public void The_character_graph_and_the_carrying_drones_graph_leave_nobody_stuck_and_the_drone_calls_its_clip_events()
    {
        var character = CharacterGraphs.Build("c", []);
        var drone = JumpShoseDrone.BuildGraph();

        Assert.Empty(CharacterGraphs.Lint(character));
        Assert.Empty(CharacterGraphs.Lint(drone));
        var fly = character.layers[0].states.Single(s => s.name == "Jump");
        Assert.Contains(fly.behaviours, h => h is JumpFly);
        Assert.Contains(character.layers[0].states, s => s.name == "JumpLanding" && s.behaviours.Any(h => h is JumpLanding));
        var events = drone.layers[0].states.SelectMany(s => s.events).Select(e => e.functionName).ToHashSet();
        // Names are gathered in a set and sorted, so neither the order of the states nor a
        // repeated event matters. A clip event added to the drone's graph must be added here as
        // well.
        Assert.Equal(["ChangeDroneCameraTarget", "ChangePlayerCameraTarget", "StartSyncPlayerPos"], events.Order());
    }
}
