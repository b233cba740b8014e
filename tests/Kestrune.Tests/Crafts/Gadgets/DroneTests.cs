/*
 * Plays the self-destruct drone through scripted rounds, each seen from one client. A test makes a
 * GadgetRound for a client id, adds players, links a drone and advances time until the wanted
 * state, then reads the recorded hits, attacks, messages and log. On the owner's side keys and
 * fuel drive the timeline, while another client's copy is moved by the drop message and answers
 * with an echo. GadgetRound.Now is static, so the test with three clients runs them one after
 * another.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts.Weapons;
using static Kestrune.Crafts.CraftDrone;

namespace Kestrune.Tests.Crafts.Gadgets;

/// <summary>The self-destruct drone: its timeline, steering, who its blast hits, putting it away, the echoes of three clients.</summary>
public sealed class DroneTests
{
    // the packed record: holding times 0, 1.5, 0, 10, 3, 1; fuel 10; range 6
    const float Afterburn = 1.5f, Fuel = 10f, Drop = 3f, Boom = 1f;
    const int Owner = 1, B = 2, C = 3;

    static float Frame => 1f / 60;

    /// <summary>
    /// With the key the times are about 1.5 s for flying, 4 for drop, 7.5 for boom and 8.5 for the
    /// default weapon. Without it the fuel lasts from 1.5 to 11.5, boom comes at 15 and the weapon
    /// at 16.
    /// </summary>
    [Theory]
    [InlineData(true, 4f)]            // the fire key at 4 s ends the flight then
    [InlineData(false, float.NaN)]   // without it, the fuel does
    public void The_owner_flies_after_afterburning_drops_when_the_fire_key_or_the_fuel_ends_the_flight_and_takes_the_default_weapon_after_the_blast(bool key, float dropAt)
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var drone = r.Craft<CraftDrone>(owner, CRAFT_ID.SELF_DESTRUCTS_DRONE);
        drone.LinkToOwner(owner);
        Assert.Equal(eState.afterburning, drone.state);
        Assert.True(owner.HasSubState(PlayerSubState.hold));

        float flying = r.RunUntil(() => drone.state == eState.flying, 30);
        Assert.InRange(flying, Afterburn, Afterburn + 2.5f * Frame);          // take-off is one frame
        Assert.Equal(8f, drone.drone!.transform.position.Y, 3);
        if (key)
        {
            // Now is the time on the round's clock, so this runs up to the 4 s mark, not for 4 s
            // more.
            r.Run(dropAt - GadgetRound.Now);
            r.Scripted.Keys = eKey.craftFire0;
        }
        float drop = r.RunUntil(() => drone.state == eState.drop, 30);
        if (!key) dropAt = flying + Fuel;                                     // the fuel runs from the start of the flight
        Assert.InRange(drop, dropAt - 0.5f * Frame, dropAt + 2.5f * Frame);
        var sent = Assert.IsType<CraftEventMessageDrone>(Assert.Single(owner.Sent));
        Assert.Equal(0f, sent.warningPos.Y, 3);                               // the ground under the drone
        Assert.Contains("reset keys", r.Scripted.Log);

        float boom = r.RunUntil(() => drone.state == eState.boom, 30);
        // No echo arrives in this round, so the owner waits its drop time plus an extra half
        // second.
        Assert.InRange(boom, drop + Drop + 0.5f - Frame, drop + Drop + 0.5f + 2.5f * Frame);
        // The blast is reported as one attack even though it hits nobody, and the owner takes no
        // hit from it.
        Assert.Single(owner.Attacks);
        Assert.Empty(owner.Hits);
        float done = r.RunUntil(() => owner.Animator.Contains("default weapon"), 30);
        Assert.InRange(done, boom + Boom - Frame, boom + Boom + 2.5f * Frame);
    }

    [Fact]
    public void The_stick_steers_and_the_pad_steers_inverted_and_scaled_only_while_the_stick_rests()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var drone = r.Craft<CraftDrone>(owner, CRAFT_ID.SELF_DESTRUCTS_DRONE);
        drone.LinkToOwner(owner);
        r.RunUntil(() => drone.state == eState.flying, 30);
        r.Scripted.Axes["DroneStick"] = new Vector3(1, 0, 0);
        r.Scripted.Axes["DronePad"] = new Vector3(0, 0, 1);
        var p0 = drone.drone!.transform.position;

        r.Run(1);
        var p1 = drone.drone.transform.position;
        // The pad has been held all along and takes over now: 6 * 1 * -0.5 over one second gives
        // -3.
        r.Scripted.Axes["DroneStick"] = Vector3.Zero;
        r.Run(1);
        var p2 = drone.drone.transform.position;

        Assert.Equal(6f, p1.X - p0.X, 1);      // speedMove 6 along the stick
        Assert.Equal(0f, p1.Z - p0.Z, 3);      // the pad is not read
        Assert.Equal(-3f, p2.Z - p1.Z, 1);     // the pad, times -padSensitivity 0.5
    }

    /// <summary>Client B: the owner's copy is linked, its drop message arrives; B's own player and one of B's bots stand near the point.</summary>
    static (CraftDrone Copy, TestPlayer OwnerCopy, TestPlayer Me, TestPlayer MyBot, TestPlayer OtherBot) ClientB(GadgetRound r, Vector3 dropAt)
    {
        var ownerCopy = r.Player(Owner, new Vector3(-10, 0, 0));
        // This player and the two bots stand about one unit from the point, well inside the range
        // of 6, so who is hit depends on which client judges them, not on distance.
        var me = r.Player(B, dropAt + new Vector3(1, 0.05f, 0), local: true);
        var myBot = r.Player(5, dropAt + new Vector3(-1, 0, 0));
        var otherBot = r.Player(6, dropAt + new Vector3(0, 0, 1));
        // Marks this bot as driven by client B. The other bot is left unmarked, so B must not
        // judge it.
        r.Drive(myBot);
        var copy = r.Craft<CraftDrone>(ownerCopy, CRAFT_ID.SELF_DESTRUCTS_DRONE);
        copy.LinkToOwner(ownerCopy);
        return (copy, ownerCopy, me, myBot, otherBot);
    }

    /// <summary>
    /// Builds the argument array that CraftEvents.Receive takes, with the sender id filled in as if
    /// the message had come from that client.
    /// </summary>
    static object?[] DropMessage(Vector3 at, int sender)
    {
        var m = new CraftEventMessageDrone(at, CRAFT_ID.SELF_DESTRUCTS_DRONE) { senderUserID = sender };
        return m.ToRpcParam();
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(CraftJumpShose.JumpShoesState.Jumping, false)]
    [InlineData(CraftJumpShose.JumpShoesState.Fly, false)]
    public void Another_client_warns_echoes_and_after_the_drop_time_tests_its_own_player_unless_it_rides_its_jump_shoes_and_its_own_bots(
        CraftJumpShose.JumpShoesState? jump, bool meHit)
    {
        using var r = new GadgetRound(B);
        var at = new Vector3(5, 0, 5);
        var (copy, ownerCopy, me, myBot, otherBot) = ClientB(r, at);
        if (jump is { } phase)
        {
            var shoes = r.Craft<CraftJumpShose>(me, CRAFT_ID.JUMP_SHOES);
            // The shoes go through the state event, the use and the ready time before the jump
            // starts. OnStartJump leads to Jumping; Fly comes later, so that case has to run on
            // until it is reached.
            shoes.OnCraftStateChangeEvent();
            Assert.True(shoes.UseCraft());
            r.Run(shoes.jumpReadyTime);
            shoes.OnStartJump(Kestrune.Characters.CRAFT_JUMP_TYPE.FLY);
            if (phase == CraftJumpShose.JumpShoesState.Fly) r.RunUntil(() => shoes.jumpState == phase, 10);
            Assert.Equal(phase, shoes.jumpState);
        }
        r.Run(0.5);

        // No time passes between the message and the checks: the copy goes to drop at once, and
        // its echo carries this client's id instead of the owner's, with the same position.
        Assert.True(Kestrune.Crafts.CraftEvents.Receive(ownerCopy, DropMessage(at, Owner)));
        Assert.Equal(eState.drop, copy.state);
        var echo = Assert.IsType<CraftEventMessageDrone>(Assert.Single(ownerCopy.Sent, m => m is CraftEventMessageDrone));
        Assert.Equal((B, at), (echo.senderUserID, echo.warningPos));
        Assert.Contains("fx_warning1", r.W.F.Sounds);
        // The hit test falls between 2.9 and 3.1 s after the message, so a copy waits the plain
        // drop time, without the owner's extra half second.
        r.Run(Drop - 0.1);
        Assert.Empty(myBot.Hits);
        r.Run(0.2);

        Assert.Equal(meHit ? 1 : 0, me.Hits.Count);
        Assert.Single(myBot.Hits);
        Assert.Empty(otherBot.Hits);          // another client drives it and judges it
        Assert.Empty(ownerCopy.Hits);
        Assert.Equal(eState.boom, copy.state);
    }

    [Fact]
    public void On_the_owners_client_the_blast_tests_its_bots_and_never_the_owner_even_as_a_bot_it_drives()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        // The bot shares the owner's position, so the owner is spared for being the owner and not
        // for being out of range.
        var bot = r.Player(5, new Vector3(0, 0, 0));
        var botOwner = r.Player(6, new Vector3(1, 0, 0));
        r.Drive(bot);
        r.Drive(botOwner);
        var drone = r.Craft<CraftDrone>(owner, CRAFT_ID.SELF_DESTRUCTS_DRONE);
        // This player has a drone of its own, never linked here, to show that owning one does not
        // spare a player from somebody else's blast.
        var botDrone = r.Craft<CraftDrone>(botOwner, CRAFT_ID.SELF_DESTRUCTS_DRONE);
        drone.LinkToOwner(owner);
        r.Scripted.Keys = eKey.craftFire0;

        r.RunUntil(() => drone.state == eState.boom, 30);

        Assert.Empty(owner.Hits);
        Assert.Single(bot.Hits);
        Assert.Single(botOwner.Hits);   // another player's drone
        _ = botDrone;
        Assert.Same(drone, Assert.Single(bot.Hits).craftWeapon);
    }

    [Fact]
    public void Put_away_during_the_drop_it_still_explodes_and_unlinks_itself_once_without_a_second_default_weapon()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var bot = r.Player(5, new Vector3(0, 0, 0));
        r.Drive(bot);
        var drone = r.Craft<CraftDrone>(owner, CRAFT_ID.SELF_DESTRUCTS_DRONE);
        drone.LinkToOwner(owner);
        r.Scripted.Keys = eKey.craftFire0;
        r.RunUntil(() => drone.state == eState.drop, 30);

        // During the drop this only marks the drone: hold stays on, the blast still happens, and
        // the drone unlinks itself at the end of its timeline.
        drone.UnlinkFromOwner();
        Assert.True(drone.isPrecancel);
        Assert.True(owner.HasSubState(PlayerSubState.hold));
        r.RunUntil(() => drone.state == eState.housing, 30);
        r.Run(1);

        Assert.Single(owner.Attacks);
        Assert.Single(bot.Hits);
        // Once the drone has been put away, the switch to the default weapon that otherwise
        // follows the blast is left out.
        Assert.DoesNotContain("default weapon", owner.Animator);
        Assert.False(owner.HasSubState(PlayerSubState.hold));
        Assert.Single(r.Scripted.Log, l => l == "slots True");
        Assert.Single(r.Scripted.Log, l => l == "minimap True");
    }

    [Fact]
    public void Three_clients_the_owners_drop_ends_about_the_drop_time_after_the_first_echo_and_never_after_the_drop_time_and_a_half_second()
    {
        var at = new Vector3(5, 0, 5);
        // The owner to its drop: its message and when it was sent.
        object?[] drop;
        float dropAt;
        using (var a = new GadgetRound(Owner))
        {
            var owner = a.Player(Owner, Vector3.Zero, local: true);
            var drone = a.Craft<CraftDrone>(owner, CRAFT_ID.SELF_DESTRUCTS_DRONE);
            drone.LinkToOwner(owner);
            a.Scripted.Keys = eKey.craftFire0;
            dropAt = a.RunUntil(() => drone.state == eState.drop, 30);
            drop = Assert.Single(owner.Sent).ToRpcParam();
        }
        // B gets it 0.1 s later, C 0.2 s later; each echo takes as long back.
        var echoes = new List<(float At, object?[] Args)>();
        // An echo reaches the owner two latencies after the drop: B's at 0.2 s, C's at 0.4 s. Keep
        // the shorter latency first, as the first entry is later taken as the first echo.
        foreach (var (client, latency) in new[] { (B, 0.1f), (C, 0.2f) })
        {
            using var r = new GadgetRound(client);
            var ownerCopy = r.Player(Owner, new Vector3(-10, 0, 0));
            r.Player(client, new Vector3(30, 0.05f, 30), local: true);
            var copy = r.Craft<CraftDrone>(ownerCopy, CRAFT_ID.SELF_DESTRUCTS_DRONE);
            copy.LinkToOwner(ownerCopy);
            r.Run(dropAt + latency);
            Assert.True(Kestrune.Crafts.CraftEvents.Receive(ownerCopy, drop));
            echoes.Add((GadgetRound.Now + latency, Assert.Single(ownerCopy.Sent).ToRpcParam()));
        }
        // The owner again, with the echoes injected as they arrive.
        using (var a = new GadgetRound(Owner))
        {
            var owner = a.Player(Owner, Vector3.Zero, local: true);
            var drone = a.Craft<CraftDrone>(owner, CRAFT_ID.SELF_DESTRUCTS_DRONE);
            drone.LinkToOwner(owner);
            a.Scripted.Keys = eKey.craftFire0;
            // The replay must reach the drop at the same time as the first run, since the echo
            // times were worked out from it.
            Assert.Equal(dropAt, a.RunUntil(() => drone.state == eState.drop, 30), 3);
            foreach (var (echoAt, args) in echoes)
            {
                a.Run(echoAt - GadgetRound.Now);
                Assert.True(Kestrune.Crafts.CraftEvents.Receive(owner, args));
            }
            float boom = a.RunUntil(() => drone.state == eState.boom, 30);
            float firstEcho = echoes[0].At;
            // The first echo sets the end: boom comes about 0.2 + 3 = 3.2 s after the drop, before
            // the 3.5 s limit that holds without echoes, and C's later echo does not push it back.
            Assert.InRange(boom, firstEcho + Drop - 0.05f, firstEcho + Drop + 0.2f);
            Assert.True(boom <= dropAt + Drop + 0.5f + Frame);
        }
    }

    [Fact]
    public void A_blast_over_nothing_is_reported_at_its_point_facing_up()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, new Vector3(60, 0, 0), local: true);   // beyond the floor
        var drone = r.Craft<CraftDrone>(owner, CRAFT_ID.SELF_DESTRUCTS_DRONE);
        drone.LinkToOwner(owner);
        r.Scripted.Keys = eKey.craftFire0;

        r.RunUntil(() => drone.state == eState.boom, 30);

        var hit = Assert.Single(owner.Attacks);
        // There is no floor to touch here, so the reported hit falls back to the drop's end point
        // with an upward normal.
        Assert.Equal(drone.pointDropEnd, hit.point);
        Assert.Equal(Vector3.UnitY, hit.normal);
    }

    [Fact]
    public void A_record_with_fewer_than_six_holding_times_refuses_the_use_and_says_so()
    {
        var record = (DroneCraftData)PackedContentRecords.Get(CRAFT_ID.SELF_DESTRUCTS_DRONE);
        // Three times are too few for the timeline, which needs six; the use is refused and the
        // gear stays at 100.
        record.stateHoldingTimes = [0, 1, 0];
        using var r = new GadgetRound(Owner, "", record);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var drone = r.Craft<CraftDrone>(owner, CRAFT_ID.SELF_DESTRUCTS_DRONE);
        drone.OnCraftStateChangeEvent();

        Assert.False(drone.UseCraft());
        Assert.Equal(100, owner.Gear);
        Assert.Equal(1, r.W.F.Fw.CountLines("state holding times"));
    }

    [Fact]
    public void A_warning_delay_past_the_drop_time_gives_the_marker_speed_zero_never_a_negative_one()
    {
        var record = (DroneCraftData)PackedContentRecords.Get(CRAFT_ID.SELF_DESTRUCTS_DRONE);
        // The marker has the drop time minus the delay to play in, here 2 - 2.5 = -0.5 s, and the
        // speed for that must come out as 0.
        record.warningDelay = 2.5f;
        record.stateHoldingTimes = [0, 1.5f, 0, 10, 2, 1];
        using var r = new GadgetRound(B, "", record);
        var (copy, ownerCopy, _, _, _) = ClientB(r, new Vector3(5, 0, 5));
        // NaN does not equal 0, so the check passes only if the copy really wrote a speed.
        copy.warningAnimSpeed = float.NaN;

        Kestrune.Crafts.CraftEvents.Receive(ownerCopy, DropMessage(new Vector3(5, 0, 5), Owner));
        r.Run(3);

        Assert.Equal(0f, copy.warningAnimSpeed);
    }

    [Fact]
    public void A_pending_blast_of_another_client_does_not_go_off_once_the_drone_went_back_to_the_pool_and_serves_another_owner()
    {
        using var r = new GadgetRound(B);
        var at = new Vector3(5, 0, 5);
        var (copy, ownerCopy, me, myBot, _) = ClientB(r, at);
        Kestrune.Crafts.CraftEvents.Receive(ownerCopy, DropMessage(at, Owner));
        r.Run(1);

        // One second of the drop has passed, so about two are left before the old blast when the
        // copy changes owner.
        copy.Return();
        var next = r.Player(9, new Vector3(-20, 0, 0));
        copy.Initialize(next, CRAFT_ID.SELF_DESTRUCTS_DRONE, 1);
        copy.LinkToOwner(next);
        // Four seconds run past the time of the old blast but end well inside the new flight, with
        // its 1.5 s of afterburning and 10 s of fuel, so a hit now could only come from the old
        // one.
        r.Run(Drop + 1);

        Assert.Empty(me.Hits);
        Assert.Empty(myBot.Hits);
        Assert.Empty(next.Attacks);
        Assert.Contains(r.Scripted.Log, l => l == "show drone drone");
    }
}
