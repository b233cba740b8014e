/*
 * Drives the RC car through its states from starting to ride, boom and housing, in a GadgetRound
 * that supplies the world, scripted input and clock. Riding brings a car to the point where the
 * stick works, and the fire key or an unlink then sets off the explosion. Results are read from
 * the car's state, the hits and attacks recorded on the players, and the messages the owner sent.
 * The three-client test plays the owner's world first and feeds its one message to a new world for
 * each other client.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts.Weapons;
using static Kestrune.Crafts.CraftRcCar;

namespace Kestrune.Tests.Crafts.Gadgets;

/// <summary>The RC car: its acceleration at any frame rate, a blocked car, putting it away, and the explosion on three clients.</summary>
public sealed class RcCarTests
{
    // the packed record: holding times 0, 0, 1, 12, 1.5; speed 7; acceleration 1.25 a second; range 5
    const int Owner = 1, B = 2, C = 3;

    /// <summary>
    /// Returns a car that already takes steering. RunUntil's result is checked against NaN, so a
    /// car that does not reach ride within 10 s fails here and not in a later, less clear check.
    /// </summary>
    static CraftRcCar Riding(GadgetRound r, TestPlayer owner)
    {
        var car = r.Craft<CraftRcCar>(owner, CRAFT_ID.RC_CAR);
        car.LinkToOwner(owner);
        Assert.Equal(eState.starting, car.state);
        Assert.False(float.IsNaN(r.RunUntil(() => car.state == eState.ride, 10)));
        return car;
    }

    [Theory]
    [InlineData(30, 0f, 0.5f, 1f)]
    [InlineData(60, 0f, 0.5f, 1f)]
    [InlineData(240, 0f, 0.5f, 1f)]
    [InlineData(240, 1f, 0.5f, 0.5f)]    // full steering aims at rotationPenaltyCurve(1) = 0.5
    public void The_acceleration_rises_toward_the_steering_curve_at_its_rate_whatever_the_frame_rate(int fps, float steer, float at04, float at1)
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var car = Riding(r, owner);
        // The forward part is tiny on purpose: the rise to full acceleration shows that the
        // stick's direction counts and not how far it is pushed.
        r.Scripted.Axes["DroneStick"] = new Vector3(steer, 0, 0.0001f);
        var p0 = car.drone!.transform.position;

        // At 1.25 a second, 0.4 s gives 0.5. With full steering that is already the target.
        r.Run(0.4, 1.0 / fps);
        Assert.Equal(at04, car.accelProgress, 2);
        // Straight ahead the value reaches 1 after 0.8 s and stays there for the last 0.2 s. With
        // full steering it has to hold at 0.5.
        r.Run(0.6, 1.0 / fps);
        Assert.Equal(at1, car.accelProgress, 2);
        // The bound in numbers is 7 × 0.6 = 4.2, and the range leaves a little room above it. Only
        // the straight run is measured, since steering bends the path and shortens the direct
        // distance.
        if (steer == 0) Assert.InRange(Vector3.Distance(p0, car.drone.transform.position), 2.5f, 4.5f);   // under 7 × (0.8 / 2 + 0.2): the speed curve eases in
    }

    [Theory]
    [InlineData(CRAFT_ID.SELF_DESTRUCTS_DRONE)]
    [InlineData(CRAFT_ID.RC_CAR)]
    public void After_its_blast_the_ridden_craft_cools_down_so_the_next_ride_is_a_new_paid_use(CRAFT_ID id)
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        CraftWeaponBase craft = id == CRAFT_ID.RC_CAR ? r.Craft<CraftRcCar>(owner, id) : r.Craft<CraftDrone>(owner, id);
        craft.OnCraftStateChangeEvent();
        // Gear is read before UseCraft, because the use is what pays the cost.
        int gear = owner.Gear;
        Assert.True(craft.UseCraft());
        craft.LinkToOwner(owner);
        r.Run(2);
        r.Scripted.Keys = eKey.craftFire0;                 // the fire key ends the ride
        // The wait ends when the craft itself asks for the default weapon, which comes after the
        // blast.
        Assert.False(float.IsNaN(r.RunUntil(() => owner.Animator.Contains("default weapon"), 30)));
        // The unlink is called by hand here, as the test owner only records the request for the
        // default weapon.
        craft.UnlinkFromOwner();                            // the default weapon takes the hand back

        Assert.Equal(CraftState.cooltime, craft.craftState);
        Assert.False(craft.UseCraft());
        // Exactly one cost is missing, so the refused second use took no gear.
        Assert.Equal(gear - craft.gearCost, owner.Gear);
    }

    [Fact]
    public void An_exploded_car_stays_where_it_blew_up_through_its_boom()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var car = Riding(r, owner);
        r.Run(0.5);
        r.Scripted.Keys = eKey.craftFire0;
        r.RunUntil(() => car.state == eState.boom, 10);
        // The place is noted on the frame the boom begins, so any later drift shows up as a
        // difference.
        var at = car.drone!.transform.position;

        // Stopping at 1.2 s keeps the car inside its boom; past 1.5 s the state check below would
        // no longer hold.
        r.Run(1.2);                                         // the boom lasts 1.5 s
        Assert.Equal(eState.boom, car.state);
        Assert.Equal(at, car.drone.transform.position, new Tolerance(1e-3f));
    }

    [Fact]
    public void A_car_held_by_a_wall_keeps_losing_its_acceleration()
    {
        // a wall 1.5 ahead of where the car waits (0.7 right and 0.5 ahead of the owner, facing +z)
        using var r = new GadgetRound(Owner, """{ "position": [0, 1, 2.2], "size": [10, 2, 0.4] }""");
        // The wall's near face is at z 2.0, its centre at 2.2 less half of its 0.4 depth.
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var car = Riding(r, owner);
        r.Scripted.Axes["DroneStick"] = new Vector3(0, 0, 0.0001f);

        // In the open, 0.8 s would be enough for full acceleration, so a value near 0 after 1.5 s
        // can only come from the wall.
        r.Run(1.5);
        // The car starts at z 0.5, so this range shows that it did drive forward and then stopped
        // short of the face at 2.0.
        Assert.InRange(car.drone!.transform.position.Z, 1.2f, 1.9f);
        Assert.InRange(car.accelProgress, 0f, 0.05f);
    }

    [Theory]
    [InlineData(eState.starting)]
    [InlineData(eState.ride)]
    public void Put_away_while_it_starts_or_rides_it_explodes_at_once_and_unlinks_itself_after_the_boom(eState when)
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var bot = r.Player(5, new Vector3(2, 0, 2));
        // Makes this client the one that judges the bot's hits; a bot that is not driven here
        // would record none.
        r.Drive(bot);
        var car = r.Craft<CraftRcCar>(owner, CRAFT_ID.RC_CAR);
        car.LinkToOwner(owner);
        // The starting case skips the wait, so the unlink below meets the car before it can be
        // ridden.
        if (when == eState.ride) r.RunUntil(() => car.state == eState.ride, 10);

        // No time runs between this call and the checks on it, so the explosion has to happen
        // inside the unlink.
        car.UnlinkFromOwner();

        Assert.Equal(eState.boom, car.state);
        Assert.Single(owner.Attacks);
        // The bot is about 2 from the waiting car at (0.7, 0.5), inside the range of 5. The owner
        // is nearer still and must be spared.
        Assert.Single(bot.Hits);
        Assert.Empty(owner.Hits);
        Assert.IsType<CraftEventMessageDrone>(Assert.Single(owner.Sent));
        r.RunUntil(() => car.state == eState.housing, 10);
        // The owner has already put the car away, so the car must not ask for the default weapon
        // as it does after a normal ride.
        Assert.DoesNotContain("default weapon", owner.Animator);
        Assert.False(owner.HasSubState(PlayerSubState.hold));
    }

    [Fact]
    public void A_record_with_fewer_than_five_holding_times_refuses_the_use_and_says_so()
    {
        var record = (DroneCraftData)PackedContentRecords.Get(CRAFT_ID.RC_CAR);
        // Three times cover only part of the states; the ride and boom times at the end are
        // missing.
        record.stateHoldingTimes = [0, 0, 1];
        using var r = new GadgetRound(Owner, "", record);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var car = r.Craft<CraftRcCar>(owner, CRAFT_ID.RC_CAR);
        car.OnCraftStateChangeEvent();

        Assert.False(car.UseCraft());
        // The refusal must leave exactly one log line, so that a bad record can be noticed.
        Assert.Equal(1, r.W.F.Fw.CountLines("state holding times"));
    }

    [Fact]
    public void Three_clients_the_owners_one_message_explodes_each_copy_where_each_client_judges_its_own_player_and_bots_and_nobody_echoes()
    {
        // Declared outside the block because the blast's parameters and place are needed after the
        // owner's world is disposed.
        object?[] boom;
        Vector3 at;
        using (var a = new GadgetRound(Owner))
        {
            var owner = a.Player(Owner, Vector3.Zero, local: true);
            var car = Riding(a, owner);
            a.Scripted.Axes["DroneStick"] = new Vector3(0, 0, 0.0001f);
            a.Run(1);
            a.Scripted.Keys = eKey.craftFire0;
            a.RunUntil(() => car.state == eState.boom, 10);
            var sent = Assert.IsType<CraftEventMessageDrone>(Assert.Single(owner.Sent));
            at = sent.warningPos;
            // The message carries the car's exact place, which lets the receivers explode their
            // copies there without depending on their last known pose.
            Assert.Equal(car.drone!.transform.position, at);
            boom = sent.ToRpcParam();
            a.RunUntil(() => owner.Animator.Contains("default weapon"), 10);
        }
        // Each receiver gets a new world, so hits from one client cannot be counted for the other.
        foreach (int client in new[] { B, C })
        {
            using var r = new GadgetRound(client);
            var ownerCopy = r.Player(Owner, Vector3.Zero);
            var me = r.Player(client, at + new Vector3(1, 0.05f, 0), local: true);
            var myBot = r.Player(10 + client, at + new Vector3(-1, 0, 0));
            // Stands as close to the blast as the driven bot, but this client does not drive it.
            // Its zero hits therefore come from who judges it and not from distance.
            var otherBot = r.Player(20 + client, at + new Vector3(0, 0, -1));
            r.Drive(myBot);
            var copy = r.Craft<CraftRcCar>(ownerCopy, CRAFT_ID.RC_CAR);
            copy.LinkToOwner(ownerCopy);
            copy.SetNetworkPose(at, System.Numerics.Quaternion.Identity);
            r.Run(1);

            Assert.True(Kestrune.Crafts.CraftEvents.Receive(ownerCopy, boom));

            // The order is this client's player, its own bot, the bot of another client, and the
            // owner's copy.
            Assert.Equal((1, 1, 0, 0), (me.Hits.Count, myBot.Hits.Count, otherBot.Hits.Count, ownerCopy.Hits.Count));
            Assert.Empty(ownerCopy.Sent);
            Assert.Equal(eState.boom, copy.state);
            Assert.False(copy.drone!.activeSelf);
        }
    }
}
