/*
 * Tests a CraftGrenade on both sides of the network. A local thrower calls Fire, which numbers the
 * throw, sends it and later sends the blast from where the flight ended. A remote copy gets the
 * same Throw and Explosion messages through OnNetworkMsgTaken and only shows them. Flights are
 * kept in grenadeList under their throw number, so most remote tests turn on which numbers are in
 * that list after a repeat, a timeout or a late blast.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The grenade: launch powers and tilt, throw numbers and busy times, the bouncing flight, the blast and its replay.</summary>
public sealed class GrenadeTests : IDisposable
{
    readonly WeaponWorld w = new("", PackedContentRecords.Get(CRAFT_ID.GRENADE));
    readonly TestPlayer thrower;

    public GrenadeTests()
    {
        thrower = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true, WEAPON_DUMMY_TYPE.dummy_weapon);
        // Gives the record a bounce sound with a known name, which the flight test counts to learn
        // the number of bounces.
        Record.soundSetup.Decal = "fx_grenade_bound";
    }

    public void Dispose() => w.Dispose();

    static GrenadeCraftData Record => (GrenadeCraftData)CraftSettingsManager.I.Get(CRAFT_ID.GRENADE)!;

    CraftGrenade Grenade(TestPlayer owner)
    {
        var g = w.Craft<CraftGrenade>(owner, CRAFT_ID.GRENADE);
        // The launch point is placed before the link, so the aiming guide starts from the same
        // muzzle as the throws.
        g.transformShot!.localPosition = new Vector3(0, 1.5f, 0.3f);
        g.LinkToOwner(owner);
        w.Run(0.2);   // the aiming guide comes 0.1 s after the link
        return g;
    }

    /// <summary>
    /// Adds a body capsule that can be switched off, to tell a victim the blast can find from one
    /// it must skip.
    /// </summary>
    static TestPlayer WithCapsule(TestPlayer p, bool enabled = true)
    {
        var c = new GameObject("body");
        c.transform.SetParent(p.transform, false);
        c.AddComponent<CapsuleCollider>().enabled = enabled;
        return p;
    }

    [Theory]
    [InlineData(false, 15f)]   // open mode: the first range is the reach
    [InlineData(true, 10f)]    // collider mode: the reach for an aim that meets something
    public void Each_range_gives_the_launch_power_of_its_mode(bool collision, float firstRange)
    {
        var g = Grenade(thrower);

        g.ChangeAimValue(collision);

        // The formula comes to 0.392 times the root of the range: about 1.518 for 15 and 1.240 for
        // 10. The second range is 3 in both modes, about 0.679.
        Assert.Equal(2.4f * MathF.Sqrt(9.8f * 9.8f * firstRange) / 60f, g.finalPowerTable[0], 5);
        Assert.Equal(2.4f * MathF.Sqrt(9.8f * 9.8f * 3f) / 60f, g.powerTable[1], 5);
        // The guide must hold the very same table, so that the arc it draws uses the powers of the
        // throw.
        Assert.Same(g.finalPowerTable, g.aimingGuide!.powerTable);
    }

    [Fact]
    public void The_default_tilt_sends_a_level_aim_off_45_degrees_upwards()
    {
        // A negative turn about X lifts the aim, so -45 sends half of the squared length up and
        // half forward.
        var forward = Vector3.Transform(Vector3.UnitZ, CraftGrenade.AimRotation(Vector3.UnitZ, new Vector3(-45, 0, 0)));

        Assert.Equal(new Vector3(0, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), forward, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Throw_numbers_run_on_across_reloads_and_the_emptying_throw_is_busy_for_the_reload()
    {
        var g = Grenade(thrower);
        var from = new Vector3(0, 1.5f, 0);

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(WeaponState.ready, g.Fire(from, Vector3.UnitZ));
            // A second call in the same instant is refused while the fire time runs, and takes no
            // throw number.
            Assert.Equal(WeaponState.reloading, g.Fire(from, Vector3.UnitZ));
            w.Run(Record.fireTime + 0.05);
        }
        Assert.Equal(WeaponState.reloading, g.Fire(from, Vector3.UnitZ));   // the third emptied the clip: 3 s of reload
        // The clip count is full again at once; it is the busy time, not the count, that holds
        // back the next throw.
        Assert.Equal(Record.clipSize, g.ammoInClip);
        w.Run(Record.reloadTime);
        Assert.Equal(WeaponState.ready, g.Fire(from, Vector3.UnitZ));

        var throws = thrower.Sent.OfType<CraftEventMessageGrenade>().Where(m => m.GrenadeEvent == eGrenadeEvent.Throw).Select(m => m.Id);
        // Four accepted throws give four numbers in a row: the refused calls leave no gaps, and
        // the reload does not start again at 0.
        Assert.Equal([0, 1, 2, 3], throws);
    }

    [Fact]
    public void Three_ranges_bounce_twice_and_the_blast_is_relayed_where_the_flight_ended()
    {
        var g = Grenade(thrower);

        Assert.Equal(WeaponState.ready, g.Fire(Vector3.Zero, Vector3.UnitZ));
        w.Run(Record.bulletSpeed + 0.3);

        // Three ranges make three arcs, with one bounce between each two of them.
        Assert.Equal(2, w.F.Sounds.Count(s => s == "fx_grenade_bound@"));
        var blast = Assert.Single(thrower.Sent.OfType<CraftEventMessageGrenade>(), m => m.GrenadeEvent == eGrenadeEvent.Explosion);
        Assert.Equal(0, blast.Id);
        Assert.InRange(blast.postion.Z, 12f, 25f);
        Assert.Empty(g.grenadeList);
    }

    [Fact]
    public void The_blast_reaches_through_walls_skips_disabled_capsules_and_spares_a_bot_thrower()
    {
        var bot = WithCapsule(w.Add(5, new Vector3(1, 0, 0)));
        bot.Ai = true;
        var behindWall = WithCapsule(w.Add(6, new Vector3(-2, 0, 0)));
        // He is as far from the blast as the player behind the wall, 2 units, so only the disabled
        // capsule can explain why he is missed.
        var noCapsule = WithCapsule(w.Add(8, new Vector3(0, 0, 2)), enabled: false);
        var wall = new GameObject("wall") { tag = BattleLayers.TagMap };
        wall.transform.position = new Vector3(-1, 1, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 3, 3);
        // The colliders were placed without a tick in between, so they are synced before the blast
        // looks for bodies.
        Physics.SyncTransforms();
        var g = w.Craft<CraftGrenade>(bot, CRAFT_ID.GRENADE);

        // The blast is called directly at the origin, with no flight, to test only whom it
        // reaches.
        g.OnExplosion(0, Vector3.Zero);

        Assert.Single(behindWall.Hits);
        Assert.Empty(noCapsule.Hits);
        Assert.Empty(bot.Hits);
    }

    [Fact]
    public void A_remote_copy_replays_the_throw_and_shows_the_blast_at_the_reported_point_without_hits()
    {
        var remote = w.Add(5, new Vector3(0, 0, -10));
        var victim = WithCapsule(w.Add(6, new Vector3(0, 0, 5)));
        var g = w.Craft<CraftGrenade>(remote, CRAFT_ID.GRENADE);
        var at = new Vector3(0, 1.5f, -10);

        // The copy files the flight under the sender's number, here 4, and does not count for
        // itself.
        g.OnNetworkMsgTaken(new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Throw, 4, at, Quat.Euler(-45, 0, 0)));
        w.Run(0.5);
        Assert.True(g.grenadeList.ContainsKey(4));
        g.OnNetworkMsgTaken(new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Explosion, 4, new Vector3(0, 0, 5), Quaternion.Identity));
        w.Run(0.1);

        Assert.Empty(g.grenadeList);
        Assert.Contains("play FX_Explosion_Arrow under - at 0,0,5 for 2", w.F.Effects);
        // The victim stands on the reported point and still takes no hit, since damage belongs to
        // the thrower's client. The empty Sent list below shows that the copy relays nothing back.
        Assert.Empty(victim.Hits);
        Assert.Empty(remote.Sent);
    }

    [Fact]
    public void A_late_blast_of_a_replayed_flight_that_timed_out_shows_on_no_guide_and_leaves_the_next_flight_alone()
    {
        var remote = w.Add(5, new Vector3(0, 0, -10));
        var g = w.Craft<CraftGrenade>(remote, CRAFT_ID.GRENADE);
        var at = new Vector3(0, 1.5f, -10);
        g.OnNetworkMsgTaken(new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Throw, 0, at, Quat.Euler(-45, 0, 0)));
        // With no blast message, the replayed flight ends by itself after its flight time and
        // leaves the list.
        w.Run(Record.bulletSpeed + 0.2);
        Assert.Empty(g.grenadeList);

        g.OnNetworkMsgTaken(new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Throw, 1, at, Quat.Euler(-45, 0, 0)));
        var flight = g.grenadeList[1];
        // The late blast names throw 0 while throw 1 is flying, so it must be matched by number
        // and not applied to whatever is in the air.
        g.OnNetworkMsgTaken(new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Explosion, 0, new Vector3(0, 0, 3), Quaternion.Identity));
        w.Run(0.3);

        Assert.Same(flight, g.grenadeList[1]);
        Assert.Contains("play FX_Explosion_Arrow under - at 0,0,3 for 2", w.F.Effects);
        // Sent twice on purpose: the number has already had its blast, so the effect count has to
        // stay at one.
        g.OnNetworkMsgTaken(new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Explosion, 0, new Vector3(0, 0, 3), Quaternion.Identity));
        Assert.Single(w.F.Effects, e => e.StartsWith("play FX_Explosion_Arrow", StringComparison.Ordinal));   // once per throw
    }

    [Fact]
    public void A_repeated_throw_number_replaces_its_flight_and_a_thrower_keeps_at_most_eight_in_the_air()
    {
        var remote = w.Add(5, new Vector3(0, 0, -10));
        var g = w.Craft<CraftGrenade>(remote, CRAFT_ID.GRENADE);
        var at = new Vector3(0, 1.5f, -10);

        g.OnNetworkMsgTaken(new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Throw, 0, at, Quat.Euler(-45, 0, 0)));
        // The same number arrives while its first flight is still in the air; the old object is
        // released, so the list neither grows nor loses track of it.
        g.OnNetworkMsgTaken(new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Throw, 0, at, Quat.Euler(-45, 0, 0)));
        Assert.Single(g.grenadeList);
        Assert.Single(w.F.Effects, e => e == "release TestGrenade");

        // No time passes here, so no flight can end. Number 0 is already flying, numbers 1 to 7
        // fill the limit of eight, and 8 and 9 each log a line.
        for (int id = 1; id <= 9; id++)
            g.OnNetworkMsgTaken(new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Throw, id, at, Quat.Euler(-45, 0, 0)));

        Assert.Equal(CraftGrenade.MaxRemoteFlights, g.grenadeList.Count);
        Assert.Equal(2, w.F.Fw.CountLines("flights already in the air"));
    }
}
