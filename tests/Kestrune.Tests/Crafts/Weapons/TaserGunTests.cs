/*
 * Charges and fires a taser held by a local archer at a target 6 units away, and checks the step
 * reached, the shock dealt and the battery left. Taser puts the weapon in hand, Aim holds the aim
 * for a time and Release ends it, which also lifts the block left by a shot. Tests that need other
 * settings change the shared Record, and must do so before calling Taser so that the craft is
 * built from the changed values.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The taser gun: charge steps while aimed, the battery, the blocked early shot, and its shock on the victim.</summary>
public sealed class TaserGunTests : IDisposable
{
    readonly WeaponWorld w = new("", PackedContentRecords.Get(CRAFT_ID.TASER_GUN));
    readonly TestPlayer archer, target;

    public TaserGunTests()
    {
        archer = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true);
        target = w.Add(3, new Vector3(0, 0, 6));
    }

    public void Dispose() => w.Dispose();

    static TaserGunCraftData Record => (TaserGunCraftData)CraftSettingsManager.I.Get(CRAFT_ID.TASER_GUN)!;

    CraftTaserGun Taser()
    {
        var t = w.Craft<CraftTaserGun>(archer, CRAFT_ID.TASER_GUN);
        t.LinkToOwner(archer);
        return t;
    }

    /// <summary>Starts an aim and holds it for <paramref name="seconds"/> after its first frame.</summary>
    void Aim(double seconds)
    {
        archer.Aiming = true;
        // The aim's first frame is run apart, so the charge gets the full given time after it.
        w.Run(1.0 / 60);
        w.Run(seconds);
    }

    void Release()
    {
        archer.Aiming = false;
        // Long enough for the craft to notice the released aim, short enough that the battery
        // barely refills.
        w.Run(0.1);
    }

    [Theory]
    // the packed steps reach at 0.5, 1 and 2 s
    [InlineData(0.3, -1, false)]
    [InlineData(0.7, 0, false)]
    [InlineData(1.2, 1, false)]
    [InlineData(2.02, 2, true)]
    public void The_held_aim_reaches_the_highest_step_whose_time_has_passed(double held, int step, bool full)
    {
        var taser = Taser();

        Aim(held);

        Assert.Equal((step, full), (taser.chargeStep, taser.isFullCharging));
        if (step >= 0) Assert.Contains(w.F.Effects, e => e.StartsWith($"play FX_Taser_Charge{step}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_shot_before_the_first_step_is_refused_and_blocks_the_charge_until_the_aim_is_released()
    {
        var taser = Taser();
        var from = new Vector3(0, 1, 0);
        Aim(0.3);

        Assert.Equal(WeaponState.reloading, taser.Fire(from, Vector3.UnitZ));
        // The aim is still held, 1.3 s in all: unblocked, it would have reached step 1, whose time
        // is 1 s.
        w.Run(1);
        Assert.Equal(-1, taser.chargeStep);   // blocked
        Release();
        Assert.False(taser.isFired);
        Aim(0.6);
        // Battery and shock are read after charging and before Fire, because the shot pays from
        // the one and resets the charge behind the other.
        float battery = taser.battery;
        float shock = taser.shockTime;
        Assert.Equal(WeaponState.ready, taser.Fire(from, Vector3.UnitZ));

        var hit = Assert.Single(target.Hits);
        Assert.Equal((false, shock), (hit.isHeadShot, hit.attackPointPow));
        // The total is 0.5 + 1 + 2 = 3.5 s, so a 0.6 s aim gives about 0.17; two decimals leave
        // room for the length of a frame.
        Assert.Equal(1f * 0.6f / 3.5f, shock, 2);   // step 0's shock 1 over the steps' total of 3.5 s
        Assert.Equal(battery - 10, taser.battery);
        Assert.Equal(-1, taser.chargeStep);
    }

    [Fact]
    public void A_full_charge_shot_is_a_head_shot_and_the_battery_goes_below_zero_and_refills_to_its_top()
    {
        var taser = Taser();
        Aim(2.02);
        Assert.Equal(WeaponState.ready, taser.Fire(new Vector3(0, 1, 0), Vector3.UnitZ));
        Assert.True(Assert.Single(target.Hits).isHeadShot);
        Assert.Equal(WeaponState.reloading, taser.Fire(new Vector3(0, 1, 0), Vector3.UnitZ));   // the full flag keeps the step at -1

        // With the shot above this makes three full shots, 150 in all from a battery of about 100;
        // the third is accepted with far less than its cost left, so a low battery does not refuse
        // a shot.
        for (int i = 0; i < 2; i++)
        {
            Release();
            Aim(2.02);
            Assert.Equal(WeaponState.ready, taser.Fire(new Vector3(0, 1, 0), Vector3.UnitZ));
        }
        Assert.InRange(taser.battery, -49f, -48f);   // each shot pays 50; each short release refills under 1
        Assert.Equal(-1, taser.batteryCount);        // cells truncate towards zero

        archer.Aiming = false;
        w.Run(20);
        Assert.True(taser.IsMaxBattery);
        Assert.Equal(4, taser.batteryCount);
    }

    [Fact]
    public void Steps_of_no_time_give_the_full_shock_at_once()
    {
        // With a total time of 0 there is no share of the charge to work out, so the step's whole
        // shockTime of 2 must come out rather than an invalid number.
        Record.chargeInfos = [new ChargeInfo { time = 0, cost = 1, shockTime = 2 }];
        var taser = Taser();

        Aim(0);

        Assert.Equal(0, taser.chargeStep);
        Assert.Equal(2f, taser.shockTime);
    }

    [Fact]
    public void A_missing_charge_effect_costs_only_that_effect()
    {
        var steps = Record.chargeInfos;
        // Breaks the middle step only: the 2.02 s aim passes through it and must still play the
        // effect of the last step, with the missing name logged once.
        steps[1].effectNameCharge = "missing_charge";
        Record.startBattery = 70;
        var taser = Taser();

        Assert.Equal(70f, taser.battery);
        Aim(2.02);
        Assert.Contains(w.F.Effects, e => e.StartsWith("play FX_Taser_Charge2", StringComparison.Ordinal));
        Assert.Equal(1, w.F.Fw.CountLines("Not exist effect name : missing_charge"));
    }
}
