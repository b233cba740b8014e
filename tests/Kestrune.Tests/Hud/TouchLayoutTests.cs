/*
 * Drives the touch layouts of the bow, the gas, the sniper rifle and double-tap fire through a HUD
 * fixture. A test presses or releases a control or key, steps frames, then reads the hub's keys or
 * the calls recorded by the fixture's player. Records holds the craft data that names each layout,
 * and TestRifle gives the sniper layout its ammunition and zoom values. Recorded calls pile up, so
 * the sniper tests clear them before the part they check.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts;

namespace Kestrune.Tests.Hud;

/// <summary>A sniper rifle as its layout reads it.</summary>
public sealed class TestRifle : CraftWeaponBase, ISniperRifleCraft
{
    /// <summary>
    /// The explicit form forwards interface reads to the base member, so a test that sets
    /// ammoInClip changes what the layout sees.
    /// </summary>
    int ISniperRifleCraft.ammoInClip => ammoInClip;
    /// <summary>
    /// Craft data that is missing or of another type gives 0 instead of an exception.
    /// </summary>
    public int ammoSize => (craftInitData as CommonCraftWeaponInitData)?.ammoSize ?? 0;
    /// <summary>
    /// The sniper tests recognise the aiming view by this 40 turning up in the player's AimFov.
    /// </summary>
    public float aimingFov => 40f;
    public float zoomFov => 15f;
    public float zoomRotationAcc => 0.3f;
    public float shotAfterFov => 1.1f;
    public float rotationPenaltyEx { get; set; } = 1f;
}

/// <summary>The per-craft touch layouts: aim-release fire, the grenade's time, the sniper's slot and switch back, double-tap fire.</summary>
public sealed class TouchLayoutTests
{
    /// <summary>
    /// Hyper stealth names no layout of its own; it is here to fill another HUD slot with a craft
    /// that is used on release.
    /// </summary>
    static readonly CommonCraftInitData[] Records =
    [
        new BowCraftData { craftID = CRAFT_ID.BOW, craftType = CraftType.Weapon, virtualControllerType = VirtualControllerPrefab.VirtualControllerBow, clipSize = 1 },
        new SniperRifleCraftData
        {
            craftID = CRAFT_ID.SNIPER_RIFLE_RAPID, craftType = CraftType.Weapon, useType = UseType.DownUse_UpFire, clipSize = 3, ammoSize = 6,
            virtualControllerType = VirtualControllerPrefab.VirtualControllerSniperRifle_Rapid,
        },
        new HyperStealthCraftData { craftID = CRAFT_ID.HYPER_STEALTH, craftType = CraftType.Buff, gearCost = 30, useType = UseType.UpUse },
        new FlammableGasCraftData
        {
            craftID = CRAFT_ID.FLAMMABLE_GAS, craftType = CraftType.Weapon, clipSize = 1, virtualControllerType = VirtualControllerPrefab.VirtualControllerFlammableGas,
        },
    ];

    // The gas reads either fire key; each of its layout's two buttons sends one.
    [Theory]
    [InlineData("btnGas", eKey.craftFire1)]
    [InlineData("btnGasAuto", eKey.craftFire0)]
    public void Each_gas_button_sends_a_fire_key_the_gas_reads(string button, eKey key)
    {
        using var fx = new HudFixture([CRAFT_ID.FLAMMABLE_GAS, CRAFT_ID.NONE], Records);
        var control = fx.Control<TbVirtualButton>(fx.Screen.selectedControllerLayout!, button);
        fx.Touch(0, control, true);
        fx.Step(2);

        Assert.True(fx.Hub.IsKeyDown(key));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Releasing_the_bow_aim_button_fires_only_while_aiming(bool aiming, int shots)
    {
        using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.NONE], Records);
        var aim = fx.Screen.selectedControllerLayout!.btnAim!;
        fx.Touch(0, aim, true);
        fx.Step();
        // The player's handler is called directly to put it in the aiming state; without it the
        // same release must record no fire.
        if (aiming) fx.Player.OnBtnAimDown(null, null);
        fx.Touch(0, aim, false);
        fx.Step();

        Assert.Equal(shots, fx.Player.Calls.Count(c => c == "fire"));
    }

    /// <summary>
    /// A time below zero is held at zero, and the rest get two digits on each side of the point, so
    /// 1.234 reads 01.23.
    /// </summary>
    [Theory]
    [InlineData(-0.4f, "00.00")]
    [InlineData(1.234f, "01.23")]
    [InlineData(12.5f, "12.50")]
    public void The_grenade_time_reads_00_00_and_never_goes_negative(float seconds, string shown) =>
        Assert.Equal(shown, VirtualControllerLayoutGrenade.FormatCool(seconds));

    /// <summary>
    /// A craft's place in the array is one more than its HUD button: the rifle at index 1 sits in
    /// button 0 and the stealth at index 3 in button 2. The factory makes a TestRifle for the
    /// rifle's id alone, which the cast below relies on.
    /// </summary>
    static HudFixture Sniper(int bullets)
    {
        // HUD button 2 holds a release-to-use buff; the rifle sits in button 0.
        var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.SNIPER_RIFLE_RAPID, CRAFT_ID.NONE, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.NONE, CRAFT_ID.NONE],
            static (crafts, owner, id) => id == CRAFT_ID.SNIPER_RIFLE_RAPID ? crafts.Craft<TestRifle>(owner, id) : null, Records);
        var rifle = (TestRifle)fx.Player.GetCraft(CRAFT_ID.SNIPER_RIFLE_RAPID)!;
        // State, bullets and current craft are set before the layout changes, so the layout finds
        // them in place when it is shown.
        rifle.SetState(CraftState.craftUsing);
        rifle.ammoInClip = bullets;
        fx.Player.current = CRAFT_ID.SNIPER_RIFLE_RAPID;
        fx.Screen.ChangeControllerCraftLayout(CRAFT_ID.SNIPER_RIFLE_RAPID, 0);
        fx.Step(2);
        return fx;
    }

    // The mend: the layout bound HUD button 2 by its index, so another craft's slot zoomed and sent the rifle back.
    [Fact]
    public void The_sniper_layout_zooms_on_the_rifle_own_slot_not_on_hud_button_2()
    {
        using var fx = Sniper(bullets: 3);
        Assert.Equal(40f, fx.Player.AimFov);  // shown: aim and the aiming view
        // Showing the layout has already set the view to 40. Clearing it and the calls means that
        // a later 40 must come from the touches.
        fx.Player.AimFov = 0;
        fx.Player.Calls.Clear();

        var other = fx.Slots.craftSlots[2].vpd!;
        fx.Touch(0, other, true);
        fx.Step(2);
        fx.Touch(0, other, false);
        fx.Step(2);
        Assert.Equal(0f, fx.Player.AimFov);
        Assert.DoesNotContain("default weapon", fx.Player.Calls);

        var own = fx.Slots.craftSlots[0].vpd!;
        fx.Touch(1, own, true);
        fx.Step(2);
        Assert.Equal(40f, fx.Player.AimFov);
    }

    [Theory]
    [InlineData(0.9, false)]
    [InlineData(1.1, true)]
    public void The_last_bullet_sends_the_rifle_back_to_the_default_weapon_1_s_later(double after, bool back)
    {
        using var fx = Sniper(bullets: 0);
        fx.Player.Calls.Clear();
        var layout = (VirtualControllerLayoutSniperRifle)fx.Screen.selectedControllerLayout!;
        TimeScheduler.Remove(layout.gameObject);  // the switch back counts from now
        layout.btnFire!.AddPointerUp((_, _) => { });
        fx.Touch(0, layout.btnFire, true);
        fx.Step();
        fx.Touch(0, layout.btnFire, false);
        fx.Step();
        // Cleared once more after the release, so only a switch back that arrives during the timed
        // wait counts.
        fx.Player.Calls.Clear();
        // The wait is rounded to whole frames. 0.9 s and 1.1 s lie on either side of the 1 s
        // delay, and the margin of 0.1 s takes up the frame already stepped since the release.
        fx.Step((int)Math.Round(after / HudFixture.FrameSeconds));

        Assert.Equal(back, fx.Player.Calls.Contains("default weapon"));
    }

    [Fact]
    public void The_double_tap_layout_hides_its_fire_button_1_5_s_after_the_aim_release_and_cancels_the_aim()
    {
        using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.NONE], Records);
        var go = new GameObject("DoubleTap");
        // The object stays inactive while its fields are filled, so the layout wakes with its mode
        // and both buttons in place.
        go.SetActive(false);
        var layout = go.AddComponent<VirtualControllerLayoutDoubleTabFire>();
        layout.fireMode = eFireMode.doubleTab;
        layout.btnFire = new GameObject("btnFire").AddComponent<TbVirtualButton>();
        layout.btnFire.transform.SetParent(go.transform, false);
        var cancel = new GameObject("btnAimCancle");
        cancel.transform.SetParent(go.transform, false);
        layout.btnAimCancle = cancel.AddComponent<TbVirtualButton>();
        layout.btnAimCancle.eventList = [new TbVirtualButtonEvent { key = eKey.aimCancel }];
        go.SetActive(true);

        fx.Hub.SetKey(eKey.aim);
        fx.Step(2);
        fx.Hub.UnSetKey(eKey.aim);
        fx.Step(2);
        Assert.True(layout.btnFire.gameObject.activeSelf);

        // Two frames have passed since the release. Another 1.3 s is still short of 1.5 s, and the
        // 0.3 s after that brings the total past 1.6 s.
        fx.Step((int)Math.Round(1.3 / HudFixture.FrameSeconds));
        Assert.True(layout.btnFire.gameObject.activeSelf);
        fx.Step((int)Math.Round(0.3 / HudFixture.FrameSeconds));
        Assert.False(layout.btnFire.gameObject.activeSelf);
        // Nothing has touched btnAimCancle, so the key must have been sent by the layout itself.
        Assert.True(fx.Hub.IsKeyDown(eKey.aimCancel));
    }
}
