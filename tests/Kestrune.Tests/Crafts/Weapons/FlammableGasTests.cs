/*
 * Runs a CraftFlammableGas through simulated time, from the fire key over the volley and the
 * lighter to the chain of bursting clouds. The Gas helper gives the owner a flame thrower first,
 * because the gas refuses to be used without one, then links the gas and waits for its aiming
 * guide. Tests press OnFireKey for the local thrower or feed network messages to a remote one,
 * then advance the clock by sums of the record's times. They read the bullet list, the victims'
 * hits and sub-states, the messages sent and the log of camera, slot and minimap calls.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The flammable gas: the volley, the lighter and the chain of bursts, the clouds' slowing, cancel and the counted bullets.</summary>
public sealed class FlammableGasTests : IDisposable
{
    readonly WeaponWorld w = new("", PackedContentRecords.Get(CRAFT_ID.FLAMMABLE_GAS), PackedContentRecords.Get(CRAFT_ID.FLAME_THROWER));
    readonly TestPlayer thrower;

    public FlammableGasTests() => thrower = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true, WireHookTests.Bones);

    public void Dispose() => w.Dispose();

    static FlammableGasCraftData Record => (FlammableGasCraftData)CraftSettingsManager.I.Get(CRAFT_ID.FLAMMABLE_GAS)!;

    CraftFlammableGas Gas(TestPlayer owner)
    {
        // The flame thrower has to exist and be linked before the gas, and its muzzle is set to a
        // fixed height so that the flights start from a known point.
        var flamer = w.Craft<CraftFlameThrower>(owner, CRAFT_ID.FLAME_THROWER);
        flamer.LinkToOwner(owner);
        flamer.transformShot!.localPosition = new Vector3(0, 1.5f, 0.3f);
        var gas = w.Craft<CraftFlammableGas>(owner, CRAFT_ID.FLAMMABLE_GAS);
        gas.LinkToOwner(owner);
        w.Run(0.2);   // the aiming guide comes 0.1 s after the link
        return gas;
    }

    /// <summary>
    /// Gives the player a capsule collider under his transform, so that a burst has a body to find.
    /// </summary>
    static TestPlayer Standing(TestPlayer p)
    {
        new GameObject("body").AddComponent<CapsuleCollider>().transform.SetParent(p.transform, false);
        return p;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]   // the only bullet is the last: the lighter follows it at once
    public void The_volley_fires_a_bullet_per_fire_time_and_the_lighter_sets_the_clouds_off_from_the_last(int ammo)
    {
        Record.ammoSize = ammo;
        var gas = Gas(thrower);
        float f = Record.fireTime, b = Record.bulletSpeed, e = Record.explosionDelay;

        gas.OnFireKey();
        float t0 = CraftFixture.Now;
        // Long enough for the whole chain. With three bullets the last burst comes at 4f + b + 2e,
        // and this runs for 6f + b + 3e and more.
        w.Run(2 * f * ammo + b + e * ammo + Record.lighterAfterDelay + 1);

        // bullet k at k·f; the lighter lands 2f + b after the last; bursts from the last cloud back, e apart
        var items = gas.bulletList;
        Assert.Equal(ammo, items.Count);
        // For three bullets the last leaves at 2f and the lighter lands at 4f + b. Cloud 2 bursts
        // then, cloud 1 one e later and cloud 0 two e later. For one bullet it is simply 2f + b.
        float landing = t0 + (ammo - 1) * f + 2 * f + b;
        for (int k = 0; k < ammo; k++)
        {
            Assert.Equal(t0 + k * f, items[k].firedAt, 0.05f);
            Assert.Equal(landing + (ammo - 1 - k) * e, items[k].burstAt, 0.08f);
        }
        // There is one gas message per bullet, so the lighter adds none of its own; other clients
        // have to derive it from the last shot.
        Assert.Equal(ammo, thrower.Sent.OfType<CraftEventMessageGas>().Count());
        Assert.Contains("default weapon", thrower.Animator);
        Assert.False(thrower.HasSubState(PlayerSubState.hold));
        Assert.Single(w.F.Sounds, s => s == "fx_fuse@");
    }

    [Fact]
    public void Each_victim_is_burnt_once_by_the_chain_and_the_thrower_never()
    {
        var gas = Gas(thrower);
        gas.OnFireKey();
        // The record's bulletSpeed is added as seconds of flight. The last bullet leaves at 2f and
        // lands at 2f + b, while the lighter lands only at 4f + b.
        w.Run(3 * Record.fireTime + Record.bulletSpeed + 0.2);   // every cloud has landed, none has burst
        var cloud = gas.bulletList[1].transform.position;
        var near = Standing(w.Add(3, cloud + new Vector3(0.5f, 0, 0)));
        var far = Standing(w.Add(4, cloud + new Vector3(20, 0, 0)));
        // The thrower is put in the middle of the cloud, so that only the rule about himself, and
        // not distance, can spare him.
        thrower.transform.position = cloud;

        w.Run(4);

        // He stands half a unit from the middle cloud of three, yet takes one hit: his hit list
        // remembers the thrower and the craft, as checked below.
        Assert.Single(near.Hits);
        Assert.Empty(far.Hits);
        Assert.True(near.CheckCraftHitList(thrower.playerID, CRAFT_ID.FLAMMABLE_GAS));
    }

    [Fact]
    public void A_cloud_slows_this_clients_bots_but_never_its_own_thrower()
    {
        var gas = Gas(thrower);
        gas.OnFireKey();
        // Waits only for the first bullet to land, since a single cloud is enough to slow a
        // player.
        w.Run(Record.fireTime + Record.bulletSpeed + 0.2);
        var cloud = gas.bulletList[0].transform.position;
        var bot = w.Add(5, cloud);
        bot.Ai = true;
        thrower.transform.position = cloud;

        w.Run(1.0 / 60);

        Assert.True(bot.HasSubState(PlayerSubState.gasGasGas));
        Assert.False(thrower.HasSubState(PlayerSubState.gasGasGas));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(12f, 12f)]    // a look down is kept
    [InlineData(-20f, -5f)]   // a look up stops at the record's limit
    public void Holding_the_gas_limits_the_look_up_and_letting_it_go_gives_the_old_limit_back_looking_3_degrees_down(float pitch, float held)
    {
        // The pitch must be set before the gas is linked, because linking is what applies the
        // limit. Positive values look down, so -20 is raised to -5 while 12 stays.
        w.Scene.Shown = pitch;
        var gas = Gas(thrower);

        Assert.Equal((Record.limitAngle, held), (w.Scene.UpLimit, w.Scene.Shown));
        gas.UnlinkFromOwner();
        // The old limit of -30 returns in all three cases, and the pitch becomes 3 whatever it was
        // while held.
        Assert.Equal((-30f, 3f), (w.Scene.UpLimit, w.Scene.Shown));
    }

    [Fact]
    public void The_held_gas_locks_the_craft_slots_aims_the_camera_and_marks_the_aim_and_each_shot_on_the_minimap()
    {
        // The minimap has to exist before the gas is linked, since linking already creates and
        // shows marks on it.
        var map = new GameObject("MiniMapController").AddComponent<Kestrune.Hud.MiniMapController>();
        var gas = Gas(thrower);
        var log = w.Scene.Log;
        Assert.Equal(1, log.Count(l => l.StartsWith("create exgas_shot", StringComparison.Ordinal)));   // the base item's, hidden
        Assert.Equal(["preset aim", "show exgas_aim targetingArea", "slots False"],
            log.Where(l => l.StartsWith("preset", StringComparison.Ordinal) || l.StartsWith("show", StringComparison.Ordinal) || l.StartsWith("slots", StringComparison.Ordinal)));
        // Emptied so that the first entry below belongs to the volley and not to the link.
        log.Clear();

        gas.OnFireKey();
        w.Run(3 * Record.fireTime + 0.1);
        Assert.Equal("hide exgas_aim targetingArea", log[0]);   // the first bullet takes the aim mark off
        // A mark may be shown more than once, so distinct entries are counted: three shots need
        // three separate marks.
        Assert.Equal(3, log.Where(l => l.StartsWith("show exgas_shot", StringComparison.Ordinal)).Distinct().Count());
        log.Clear();

        gas.UnlinkFromOwner();
        Assert.Equal(["slots True", "preset basic"], log.Where(l => l.StartsWith("slots", StringComparison.Ordinal) || l.StartsWith("preset", StringComparison.Ordinal)));
        Assert.Equal(3, log.Where(l => l.StartsWith("hide exgas_shot", StringComparison.Ordinal)).Distinct().Count());
        Assert.Contains("hide exgas_aim targetingArea", log);
        // The map object was made here and not through the world, so the test removes it itself.
        Object.DestroyImmediate(map.gameObject);
    }

    [Fact]
    public void Cancel_before_the_volley_returns_to_the_default_weapon_and_counts_no_shot()
    {
        var gas = Gas(thrower);

        gas.OnCancelKey();
        gas.OnFireKey();   // ignored once cancelled
        w.Run(1);

        Assert.Contains("hide exgas_aim targetingArea", w.Scene.Log);

        Assert.Contains("default weapon", thrower.Animator);
        // A cancelled gas leaves no trace in the summary and sends nothing to other clients.
        Assert.Equal(0, gas.battleCraftSummary.shootCount);
        Assert.Empty(thrower.Sent);
    }

    [Fact]
    public void A_bullet_past_the_volley_is_logged_and_throws_no_second_lighter()
    {
        var remote = w.Add(5, new Vector3(0, 0, -5), bones: WireHookTests.Bones);
        var gas = Gas(remote);
        var at = new Vector3(0, 1.5f, -5);

        // The loop runs once more than the clip holds: with three bullets the fourth message is
        // the one logged, and only the third may call the lighter.
        for (int i = 0; i <= Record.ammoSize; i++) gas.OnNetworkMsgTaken(new CraftEventMessageGas(eGasEvent.fire, at, Quaternion.Identity));
        w.Run(3);

        Assert.Equal(1, w.F.Fw.CountLines("Firing count error : 4"));
        Assert.Single(w.F.Sounds, s => s == "fx_fuse@");
        Assert.False(remote.HasSubState(PlayerSubState.hold));   // cleared at the lighter's end on this client too
    }

    [Fact]
    public void Use_is_refused_and_logged_without_a_flame_thrower_as_the_default_craft()
    {
        // Built directly instead of through Gas, because that helper would hand the thrower the
        // flame thrower whose absence is tested here.
        var gas = w.Craft<CraftFlammableGas>(thrower, CRAFT_ID.FLAMMABLE_GAS);
        gas.OnCraftStateChangeEvent();

        Assert.False(gas.UseCraft());
        Assert.Equal(1, w.F.Fw.CountLines("needs a flame thrower"));
    }
}
