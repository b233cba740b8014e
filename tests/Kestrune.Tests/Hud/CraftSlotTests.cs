/*
 * Checks the craft slots through a HudFixture, which builds the battle screen, a player that
 * records its calls and the crafts of a given loadout. The tests act on a slot by touch, craft
 * state, gear or event, then read its widgets and the player's Calls list. After a touch they step
 * frames, because the HUD handles input while the host runs. The fixture is disposed at the end of
 * a test, since the input hub and the event system are reached through static instances. Language
 * is static too, so the test that sets it also clears it.
 */
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Hud;

/// <summary>The HUD craft slots: which craft each shows, refusals, the hold ring, release-to-use and the cost colour.</summary>
public sealed class CraftSlotTests
{
    /// <summary>
    /// The records differ mainly in how a press becomes a use: MORPHINE sets no useType and goes
    /// off on the press, HYPER_STEALTH on release, INFRARED_SENSOR after a hold. The array is
    /// shared by the tests of this class, so treat its records as read-only.
    /// </summary>
    static readonly CommonCraftInitData[] Records =
    [
        new BowCraftData { craftID = CRAFT_ID.BOW, craftType = CraftType.Weapon, virtualControllerType = VirtualControllerPrefab.VirtualControllerBow, clipSize = 1 },
        new MorphineCraftData { craftID = CRAFT_ID.MORPHINE, craftType = CraftType.Buff, gearCost = 30, cooldownTime = 10 },
        new HyperStealthCraftData { craftID = CRAFT_ID.HYPER_STEALTH, craftType = CraftType.Buff, gearCost = 30, useType = UseType.UpUse },
        new InfraredSensorCraftData { craftID = CRAFT_ID.INFRARED_SENSOR, craftType = CraftType.Buff, gearCost = 30, useType = UseType.PressHolding_1Sec },
    ];

    /// <summary>
    /// Index 0 is the weapon in hand and has no button here, so craftSlots[0] is MORPHINE, [1] the
    /// empty entry, [2] HYPER_STEALTH and [3] INFRARED_SENSOR. The indices used in the tests rest
    /// on this order.
    /// </summary>
    static HudFixture Fixture() =>
        new([CRAFT_ID.BOW, CRAFT_ID.MORPHINE, CRAFT_ID.NONE, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.NONE], Records);

    [Fact]
    public void Button_i_shows_player_slot_i_plus_1_and_an_empty_slot_hides_its_button()
    {
        using var fx = Fixture();
        var slots = fx.Slots.craftSlots;
        Assert.Equal(CRAFT_ID.MORPHINE, slots[0].craft!.craftID);
        Assert.False(slots[1].gameObject.activeSelf);
        Assert.Equal(CRAFT_ID.HYPER_STEALTH, slots[2].craft!.craftID);
        // GetSlot looks up by craft, not by index, and gives null for a craft that is not in the
        // loadout.
        Assert.Same(slots[3], fx.Slots.GetSlot(CRAFT_ID.INFRARED_SENSOR));
        Assert.Null(fx.Slots.GetSlot(CRAFT_ID.VIAGRA));
    }

    /// <summary>
    /// The rows give the state, the language, the expected log line (null for none) and whether the
    /// craft is used. Only craftUsing does both: it writes its line and still passes the use on to
    /// the player.
    /// </summary>
    [Theory]
    [InlineData(CraftState.activate, "en", null, true)]
    [InlineData(CraftState.craftUsing, "en", "Already in use.", true)]
    [InlineData(CraftState.deactivate, "en", "Not available right now.", false)]
    [InlineData(CraftState.cooltime, "en", "Still cooling down.", false)]
    [InlineData(CraftState.notEnoughGear, "en", "Not enough gear.", false)]
    [InlineData(CraftState.craftUsing, "ko", "현재 사용 중입니다.", true)]
    [InlineData(CraftState.deactivate, "ko", "현재 비활성화 상태입니다.", false)]
    [InlineData(CraftState.cooltime, "ko", "재사용 대기중입니다.", false)]
    [InlineData(CraftState.notEnoughGear, "ko", "기어가 부족합니다.", false)]
    public void A_press_uses_the_craft_or_writes_its_refusal_in_the_players_language(CraftState state, string language, string? log, bool used)
    {
        // The language tables are static, so they are cleared before the load and again in the
        // finally block. Otherwise a failed assertion would leave Korean set for later tests.
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn());
        Assert.True(LocalizationManager.SetLanguage(language));
        try
        {
            using var fx = Fixture();
            var slot = fx.Slots.craftSlots[0];
            slot.craft!.SetState(state);
            // Emptied so that the comparison below sees only what this press writes.
            fx.Screen.txtLog!.text = "";

            slot.OnUseCraft(null, null);

            Assert.Equal(used, fx.Player.Calls.Contains("use MORPHINE"));
            Assert.Equal(log ?? "", fx.Screen.txtLog.text);
        }
        finally
        {
            LocalizationManager.Clear();
        }
    }

    [Fact]
    public void The_log_panel_shows_only_once_it_has_a_line_and_keeps_the_last_eight()
    {
        using var fx = Fixture();
        var panel = fx.Screen.LogPanel!;
        fx.Screen.LogActive(true);
        Assert.False(panel.activeSelf);

        for (int i = 1; i <= 10; i++) fx.Screen.AddLog("line " + i);

        Assert.True(panel.activeSelf);
        var lines = fx.Screen.txtLog!.text.Split('\n');
        Assert.Equal(UIBattleScene.LogLines, lines.Length);
        Assert.Equal(["line 3", "line 10"], new[] { lines[0], lines[^1] });
    }

    /// <summary>
    /// The two holds lie on either side of the 0.6 s limit, whatever the 1Sec in the use type's
    /// name suggests.
    /// </summary>
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(0.7, true)]
    public void A_press_and_hold_slot_uses_its_craft_only_after_0_6_s(double held, bool used)
    {
        using var fx = Fixture();
        var slot = fx.Slots.craftSlots[3];
        fx.Touch(0, slot.vbtn!, true);
        fx.Step();
        Assert.True(fx.Slots.craftUseProgress!.gameObject.activeSelf);

        // the ring runs on real time: the manual clock moves it with the frames
        int frames = (int)Math.Round(held / HudFixture.FrameSeconds);
        // One frame of the hold has already passed in the Step after the touch, hence the minus
        // one.
        fx.Step(frames - 1);
        fx.Touch(0, slot.vbtn!, false);
        fx.Step(2);

        Assert.Equal(used, fx.Player.Calls.Contains("use INFRARED_SENSOR"));
        Assert.False(fx.Slots.craftUseProgress.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]  // under EMP it arms, but the release uses nothing
    public void A_release_to_use_slot_armed_then_released_with_aim_cancel_held_or_under_emp_is_not_used(bool cancelHeld, bool emp, bool used)
    {
        using var fx = Fixture();
        // The EMP bit is set before the touch, so the slot arms and releases under it.
        if (emp) fx.Player.sub |= HudSubState.emp;
        var slot = fx.Slots.craftSlots[2];
        fx.Touch(0, slot.vpd!, true);
        fx.Step(2);
        // Arming is checked first. Without it the rows that expect no use would also pass if the
        // touch had never reached the slot.
        Assert.True(slot.craft!.IsPreUse);
        if (cancelHeld)
        {
            // The cancel key goes down while the finger is still on the slot, and two frames pass
            // so that it counts as held at the release.
            fx.Hub.SetKey(eKey.aimCancel);
            fx.Step(2);
        }
        fx.Touch(0, slot.vpd!, false);
        fx.Step(2);

        Assert.Equal(used, fx.Player.Calls.Contains("use HYPER_STEALTH"));
    }

    [Fact]
    public void The_cost_turns_red_with_its_mask_when_the_gear_falls_short_and_white_again_when_it_suffices()
    {
        using var fx = Fixture();
        var slot = fx.Slots.craftSlots[0];
        Assert.Equal(Color.white, slot.txtCost!.color);
        Assert.False(slot.imgMask!.gameObject.activeSelf);

        // 10 gear is less than MORPHINE's cost of 30, and the 100 set further down covers it. The
        // state change event is raised by hand each time so that the slot reads the new amount.
        fx.Owner.Gear = 10;
        slot.craft!.OnCraftStateChangeEvent();
        Assert.Equal(Color.red, slot.txtCost.color);
        Assert.True(slot.imgMask.gameObject.activeSelf);

        fx.Owner.Gear = 100;
        slot.craft.OnCraftStateChangeEvent();
        Assert.Equal(Color.white, slot.txtCost.color);
    }

    // The player's indoor change reaches the slot through the shoes; only the jump shoes are masked indoors.
    [Theory]
    [InlineData(CRAFT_ID.JUMP_SHOES, true, true)]
    [InlineData(CRAFT_ID.JUMP_SHOES, false, false)]
    [InlineData(CRAFT_ID.MORPHINE, true, false)]
    public void The_jump_shoes_slot_is_masked_while_the_player_is_indoors(CRAFT_ID craft, bool indoor, bool masked)
    {
        // The make callback supplies real jump shoes and returns null for other crafts, which then
        // become the fixture's plain test crafts. That makes the MORPHINE row a control: the same
        // event must leave its mask off.
        using var fx = new HudFixture([CRAFT_ID.BOW, craft, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE],
            static (c, owner, id) => id == CRAFT_ID.JUMP_SHOES ? Shoes(c, owner) : null,
            Records[0], Records[1], new JumpShoseCraftData { craftID = CRAFT_ID.JUMP_SHOES, craftType = CraftType.Weapon, gearCost = 30 });
        var slot = fx.Slots.GetSlot(craft)!;
        Assert.False(slot.imgMask!.gameObject.activeSelf);

        // The property changes before the event fires, so a listener that reads isIndoor during
        // the event finds the new value.
        fx.Player.Indoor = indoor;
        IgEventSystem.I.FireEvent(eIgEventType.indoor, fx.Player.PlayerID, indoor);
        Assert.Equal(masked, slot.imgMask.gameObject.activeSelf);

        fx.Player.Indoor = false;
        IgEventSystem.I.FireEvent(eIgEventType.indoor, fx.Player.PlayerID, false);
        Assert.False(slot.imgMask.gameObject.activeSelf);
    }

    // The battle's event bus is up before its crafts are made: the shoes link to it as they are set up.
    static CraftJumpShose Shoes(Kestrune.Tests.Crafts.CraftFixture c, Kestrune.Tests.Crafts.TestPlayer owner)
    {
        _ = IgEventSystem.I;
        return c.Craft<CraftJumpShose>(owner, CRAFT_ID.JUMP_SHOES);
    }

    // The mend: the craft tells its listener of cooltime before it sets the cooldown's end, so a display that read
    // at once found no time left and showed the craft ready.
    [Fact]
    public void A_cooldown_shows_its_remaining_share_and_the_ready_effect_only_at_its_end()
    {
        using var fx = Fixture();
        var slot = fx.Slots.craftSlots[0];
        slot.craft!.SetState(CraftState.cooltime);
        fx.Step(2);
        // Two frames are only 0.04 s, so with a cooldownTime of 10 the share has barely dropped. A
        // fill of zero here would mean that the display had read the cooldown before its end was
        // set.
        Assert.InRange(slot.imgProgress!.fillAmount, 0.9f, 1f);
        Assert.False(slot.activeFX!.activeSelf);

        // Steps until the ready effect appears, and the fill must be exactly empty in that same
        // frame.
        Assert.True(fx.Run(() => slot.activeFX.activeSelf));
        Assert.Equal(0f, slot.imgProgress.fillAmount);
    }
}
