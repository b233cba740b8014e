/*
 * Plays the buff crafts through a headless battle and checks what they do to their owner and to
 * the players around him. A test builds a BuffWorld with the records it tunes, places the local
 * player and any remote ones, starts a buff and then alternates Run with assertions. BuffWorld.Use
 * starts a buff as the owner's own client does, while RpcOnSubCraftStart and RpcOnSubCraftEnd play
 * a remote owner's relayed start and end. Run adds up from that start, so its durations are picked
 * to fall just before or just after a tuned time. BuffWorld matches records by craftID and sets a
 * holding time of 10 or a cooldown of 15 where a buff's record has zero.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Crafts.Buffs;
using Kestrune.Engine;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;
using PlayerSubState = Kestrune.Characters.PlayerSubState;
using Status = Kestrune.Characters.PlayerBuffStatus.eStatus;

namespace Kestrune.Tests.Crafts.Buffs;

public sealed class BuffCraftTests
{
    /// <summary>
    /// Only the exposure varies between tests. The holding time of 10 and the cooldown of 15 are
    /// asserted on below, and the ignored Sprint layer is what the aim cancel test looks for in the
    /// hub's mask.
    /// </summary>
    static HyperStealthCraftData Stealth(float exposure) => new()
    {
        craftID = CRAFT_ID.HYPER_STEALTH, holdingTime = 10, cooldownTime = 15, exposureTime = exposure,
        ignoreVirtualControllerLayer = UIControllerLayerType.Sprint,
    };

    /// <summary>The owner's own shot: a miss (no victim) or a hit on <paramref name="victim"/>.</summary>
    static void Shoot(AbstractPlayer owner, int victim) =>
        owner.OnAttack(new HitMessage(CRAFT_ID.BOW, owner.PlayerID) { victimUserID = victim });

    /// <summary>
    /// The length check matters because All is true for an empty array: without it a player with no
    /// renderers would count as shown and as hidden at once.
    /// </summary>
    static bool Shown(AbstractPlayer p) => p.renderers.Length > 0 && p.renderers.All(r => r.enabled);

    static bool Hidden(AbstractPlayer p) => p.renderers.Length > 0 && p.renderers.All(r => !r.enabled);

    /// <summary>
    /// The state must agree with the flag: a stealth that goes on stays in craftUsing, one that
    /// ended is already in cooltime 0.1 s after the shot, long before its 10 s are over.
    /// </summary>
    [Theory]
    [InlineData(2f, false, true)]   // a miss exposes the owner; the stealth goes on
    [InlineData(0f, false, false)]  // with no exposure time a miss ends it
    [InlineData(2f, true, false)]   // a hit ends it whatever the exposure
    public void On_the_owners_client_a_miss_exposes_or_ends_the_stealth_and_a_hit_ends_it(float exposure, bool hit, bool stillInvisible)
    {
        using var b = new BuffWorld(Stealth(exposure));
        var me = b.Local(crafts: CRAFT_ID.HYPER_STEALTH);
        var enemy = b.Remote(2, new Vector3(0, 0, 8));
        var stealth = BuffWorld.Use<CraftHyperStealth>(me, CRAFT_ID.HYPER_STEALTH);
        b.Run(0.2);
        Assert.True(me.CheckSubState(PlayerSubState.invisible));

        // Victim 0 makes the shot a miss; the enemy's id is 2.
        Shoot(me, hit ? enemy.PlayerID : 0);
        b.Run(0.1);

        Assert.Equal(stillInvisible, me.CheckSubState(PlayerSubState.invisible));
        Assert.Equal(stillInvisible ? CraftState.craftUsing : CraftState.cooltime, stealth.craftState);
    }

    [Fact]
    public void On_another_client_a_miss_with_exposure_two_shows_the_owner_about_two_seconds_then_hides_him_again()
    {
        // The remote owner's stealth is driven by relayed calls only, so this covers what a
        // watching client draws, not the owner's own screen.
        using var b = new BuffWorld(Stealth(2f));
        b.Local();
        var other = b.Remote(2, new Vector3(0, 0, 8), crafts: CRAFT_ID.HYPER_STEALTH);
        var stealth = (CraftHyperStealth)other.GetCraft(CRAFT_ID.HYPER_STEALTH)!;
        other.RpcOnSubCraftStart([(int)CRAFT_ID.HYPER_STEALTH, 0L]);
        // Renderers go off only once the dissolve has played, so the wait is its length plus a 0.2
        // s margin.
        b.Run(BuffTemplates.StealthDissolveTime + 0.2);
        Assert.True(Hidden(other), "dissolved away");

        Shoot(other, 0);
        b.Run(0.1);
        Assert.True(Shown(other), "exposed by the miss");
        // Brackets the two seconds from both sides: 0.1 + 1.6 = 1.7 s after the shot he is still
        // shown, and 0.6 s later, at 2.3 s, he must be hidden again.
        b.Run(1.6);
        Assert.True(Shown(other), "still exposed within two seconds");
        b.Run(0.6);
        Assert.True(Hidden(other), "hidden again after about two seconds");
        Assert.True(other.CheckSubState(PlayerSubState.invisible));

        other.RpcOnSubCraftEnd([(int)CRAFT_ID.HYPER_STEALTH, 0L]);
        b.Run(BuffTemplates.StealthDissolveTime + 0.2);
        Assert.True(Shown(other));
        Assert.False(other.CheckSubState(PlayerSubState.invisible));
        Assert.NotNull(stealth);
    }

    /// <summary>
    /// The record's cooldown is 15, so a half power-up that did count would give 7.5. The value is
    /// read from a craft that was never used.
    /// </summary>
    [Theory]
    [InlineData(PlayerCheatState.None, 15f)]
    [InlineData(PlayerCheatState.craftCoolTimeHalf, 15f)]
    [InlineData(PlayerCheatState.craftCoolTimeZero, 0f)]
    public void The_stealth_cooldown_drops_to_zero_with_the_zero_power_up_and_ignores_the_half_one(PlayerCheatState cheat, float cooldown)
    {
        using var b = new BuffWorld(Stealth(2f));
        var me = b.Local(crafts: CRAFT_ID.HYPER_STEALTH);
        me.SetCheat((uint)cheat);
        Assert.Equal(cooldown, me.GetCraft(CRAFT_ID.HYPER_STEALTH)!.coolTime);
    }

    [Fact]
    public void An_aim_cancel_during_the_stealth_keeps_its_control_layers_off_until_it_ends()
    {
        using var b = new BuffWorld(Stealth(2f));
        var me = b.Local(crafts: CRAFT_ID.HYPER_STEALTH);
        var stealth = BuffWorld.Use<CraftHyperStealth>(me, CRAFT_ID.HYPER_STEALTH);
        // A set bit means the layer is ignored. Checking it before the cancel proves that the
        // stealth itself had set it.
        Assert.True((b.Hub.ignoreLayerMask & UIControllerLayerType.Sprint) != 0);

        me.OnBtnAimCancelDown(null, null);
        Assert.True((b.Hub.ignoreLayerMask & UIControllerLayerType.Sprint) != 0, "the aim cancel gave the layer back");

        // Just past the 10 s holding time, so the stealth has ended by itself and must have given
        // the layer back.
        b.Run(10.1);
        Assert.Equal(CraftState.cooltime, stealth.craftState);
        Assert.True((b.Hub.ignoreLayerMask & UIControllerLayerType.Sprint) == 0);
    }

    [Fact]
    public void The_sensor_marks_an_enemy_in_range_at_its_checks_and_unmarks_it_when_it_leaves()
    {
        using var b = new BuffWorld(new InfraredSensorCraftData { craftID = CRAFT_ID.INFRARED_SENSOR, limitDistance = 10, holdingTime = 10 });
        // Away from the pools' origin: the range is the owner's, wherever the craft object was kept.
        var o = new Vector3(20, 0, 0);
        var me = b.LocalAt(o, crafts: CRAFT_ID.INFRARED_SENSOR);
        var near = b.Remote(2, o + new Vector3(0, 0, 5));
        var far = b.Remote(3, o + new Vector3(0, 0, 30));
        var sensor = BuffWorld.Use<CraftInfraredSensor>(me, CRAFT_ID.INFRARED_SENSOR);
        // The head gear has to be active and hang under the transform named after the sensor's
        // dummy, not merely exist.
        var gear = sensor.prefabs[0];
        Assert.True(gear.activeSelf);
        Assert.Equal(WEAPON_DUMMY_TYPE.dummy_sensor.ToString(), gear.transform.parent!.name);

        // Checks fall at 0.9 s and then every 0.5 s. The runs stop at 0.8 s, before the first, and
        // at 1.0 s, after it; the later 0.55 s reaches 1.55 s and so takes in the check at 1.4 s.
        b.Run(0.8);
        Assert.False(near.CheckSubState(PlayerSubState.detected), "nothing before the first check at 0.9 s");
        b.Run(0.2);
        Assert.True(near.CheckSubState(PlayerSubState.detected));
        Assert.True(near.IsAppliedEffectMaterial(Kestrune.Effects.EffectMaterialType.InfraredSensor));
        Assert.False(far.CheckSubState(PlayerSubState.detected));

        // The far one walks in, the near one out: each changes within one 0.5 s check.
        far.transform.position = far.target_position = o + new Vector3(0, 0, 6);
        // Both the transform and target_position are moved, so neither still holds the old place
        // when the check comes. At 40 this one is outside the limit of 10, the other at 6 is
        // inside.
        near.transform.position = near.target_position = o + new Vector3(0, 0, 40);
        b.Run(0.55);
        Assert.True(far.CheckSubState(PlayerSubState.detected));
        Assert.False(near.CheckSubState(PlayerSubState.detected));
        Assert.False(near.IsAppliedEffectMaterial(Kestrune.Effects.EffectMaterialType.InfraredSensor));
    }

    [Fact]
    public void Ending_the_sensor_while_the_fluoroscope_runs_keeps_everyone_detected()
    {
        using var b = new BuffWorld(
            new InfraredSensorCraftData { craftID = CRAFT_ID.INFRARED_SENSOR, limitDistance = 10, holdingTime = 3 },
            new FluoroscopeCraftData { craftID = CRAFT_ID.FLUOROSCOPE, holdingTime = 6 });
        var me = b.Local(crafts: [CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.FLUOROSCOPE]);
        // At 30 he is out of the sensor's range of 10, so only the fluoroscope can account for his
        // being detected.
        var far = b.Remote(2, new Vector3(0, 0, 30));
        BuffWorld.Use<CraftInfraredSensor>(me, CRAFT_ID.INFRARED_SENSOR);
        BuffWorld.Use<CraftFluoroscope>(me, CRAFT_ID.FLUOROSCOPE);
        Assert.True(far.CheckSubState(PlayerSubState.detected));
        // The sensor's check at 0.9 s finds him out of range and must not clear a mark that the
        // fluoroscope still holds.
        b.Run(1);
        Assert.True(far.CheckSubState(PlayerSubState.detected), "after the sensor's first check");

        // 3.1 s in all: the sensor's 3 s are over, the fluoroscope's 6 s are not. The last run
        // goes on to 6.2 s, when both have ended and the mark must go.
        b.Run(2.1);
        Assert.False(me.IsAppliedBuff(CRAFT_ID.INFRARED_SENSOR));
        Assert.True(far.CheckSubState(PlayerSubState.detected), "the fluoroscope still runs");

        b.Run(3.1);
        Assert.False(far.CheckSubState(PlayerSubState.detected));
    }

    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0f, 1f)]  // a factor that could never be divided back is skipped
    public void Viagra_multiplies_the_walk_speed_while_it_runs_and_divides_it_back_at_its_end(float factor, float during)
    {
        // Viagra is tuned through a flammable gas record, in which explosionDelay carries the walk
        // speed factor. The other three values stay at 1 in both cases.
        using var b = new BuffWorld(new FlammableGasCraftData { craftID = CRAFT_ID.VIAGRA, explosionDelay = factor, bulletLifeTime = 1, gasMovePenalty = 1, lighterAfterDelay = 1, holdingTime = 5 });
        var me = b.Local(crafts: CRAFT_ID.VIAGRA);
        BuffWorld.Use<CraftViagra>(me, CRAFT_ID.VIAGRA);
        Assert.Equal(during, me.buffStatus.Get(Status.walkSpeed), 4);

        b.Run(5.1);
        // 1 × 1.5 / 1.5 comes back to 1. A factor of 0 would leave 0 / 0, which is not a number,
        // hence the finite check and the log line expected for that case alone.
        Assert.Equal(1f, me.buffStatus.Get(Status.walkSpeed), 4);
        Assert.True(float.IsFinite(me.buffStatus.Get(Status.walkSpeed)));
        Assert.Equal(factor > 0, !b.W.Logged("refused factor"));
    }

    [Fact]
    public void A_heal_over_time_of_15_in_10_s_heals_1_per_second_from_its_start_and_is_gone_after()
    {
        using var b = new BuffWorld();
        var me = b.Local();
        me.AddHealthPoint(-50);
        float start = me.HealthPoint;

        // The first point comes at once, without a frame being run. By 4.5 s five have come (at 0,
        // 1, 2, 3 and 4 s), and by 10.5 s the total stands at ten, not 15.
        me.UseContinueRecoverBuff();
        Assert.Equal(start + 1, me.HealthPoint);
        b.Run(4.5);
        Assert.Equal(start + 5, me.HealthPoint);
        b.Run(6);
        Assert.Equal(start + 10, me.HealthPoint);
        Assert.Empty(me.GetComponentsInChildren<ContinueRecoverBuff>(true));
    }

    [Fact]
    public void A_peer_gets_at_most_four_live_heal_copies_on_another_client_and_a_fifth_is_dropped_with_a_line()
    {
        using var b = new BuffWorld();
        b.Local();
        var other = b.Remote(2, new Vector3(0, 0, 8));
        other.AddHealthPoint(-80);
        float start = other.HealthPoint;

        // Six starts arrive, two over the limit. Each accepted copy heals its first point
        // immediately, so the health gained also counts the copies.
        for (int i = 0; i < 6; i++) other.RpcOnSubCraftStart([(int)CRAFT_ID.CONTINUE_RECOVER, 0L]);

        Assert.Equal(AbstractPlayer.MaxRelayedRecovers, other.RelayedRecoverCount);
        Assert.Equal(start + AbstractPlayer.MaxRelayedRecovers, other.HealthPoint);
        Assert.True(b.W.Logged("relayed heal over time dropped"));
        // Once the copies have run out their places must be free again, or the peer could not be
        // healed this way a second time.
        b.Run(10.5);
        Assert.Equal(0, other.RelayedRecoverCount);
        other.RpcOnSubCraftStart([(int)CRAFT_ID.CONTINUE_RECOVER, 0L]);
        Assert.Equal(1, other.RelayedRecoverCount);
    }

    /// <summary>
    /// The expected value is the whole of cheatState as raw bits, so an extra power-up fails as
    /// well as a missing one. Classes with 0 still get the invincibility and the countdown.
    /// </summary>
    [Theory]
    [InlineData(CHARACTER_CLASS.SILENT_HUNTER, 0u)]
    [InlineData(CHARACTER_CLASS.MACHINE_ELITE, 24u)]
    [InlineData(CHARACTER_CLASS.PYRO_MANIAC, 2u)]
    [InlineData(CHARACTER_CLASS.BOMBER_QUEEN, 0u)]
    [InlineData(CHARACTER_CLASS.BLOOD_STALKER, 0u)]
    public void A_lucky_box_gives_the_power_ups_of_the_class_and_always_invincibility_and_a_countdown(CHARACTER_CLASS cls, uint bits)
    {
        using var b = new BuffWorld(new LuckyBoxBuffCraftData { craftID = CRAFT_ID.LUCKYBOX_BUFF, holdingTime = 4, cooldownTime = 15 });
        var me = b.Local(cls);

        me.UseLuckyBoxBuff();

        Assert.Equal(bits, (uint)me.cheatState);
        Assert.True(me.CheckSubState(PlayerSubState.invincible));
        // The pool also keeps inactive widgets, so the one in use is found by activeSelf. The
        // reference is kept to see the same widget switched off at the end.
        var bar = b.W.Effects.GetPool(UITextProgressBar.TextProgress)?.FirstOrDefault(e => e.gameObject.activeSelf) as UITextProgressBar;
        Assert.NotNull(bar);
        Assert.Equal("4", bar!.txtdes!.text);
        var glow = b.W.Effects.GetPool(CraftLuckyBoxBuff.BuffEffect)?.FirstOrDefault(e => e.gameObject.activeSelf);
        Assert.NotNull(glow);
        Assert.Same(me.transform, glow!.transform.parent);

        b.Run(4.2);
        Assert.Equal(0u, (uint)me.cheatState);
        Assert.False(glow.gameObject.activeSelf);
        Assert.False(bar.gameObject.activeSelf);
        Assert.False(me.CheckSubState(PlayerSubState.invincible));
    }

    /// <summary>
    /// The handler is added once, for the first owner. If the pool gave the craft back with it
    /// still attached, the second run would make the list [first, first].
    /// </summary>
    [Fact]
    public void A_lucky_box_buff_back_from_the_pool_announces_its_next_end_for_its_next_owner_only()
    {
        using var b = new BuffWorld(new LuckyBoxBuffCraftData { craftID = CRAFT_ID.LUCKYBOX_BUFF, holdingTime = 1, cooldownTime = 15 });
        var first = b.Local();
        var second = b.Remote(2, new Vector3(0, 0, 8));
        var buff = (CraftLuckyBoxBuff)b.W.Crafts.Manager!.AllocCraft(first, CRAFT_ID.LUCKYBOX_BUFF, 1)!;
        var ends = new List<ICraftOwner?>();
        buff.OnEndBuf += (c, _) => ends.Add(first);
        buff.StartBuff();
        b.Run(1.2);
        Assert.Equal([first], ends);

        var again = b.W.Crafts.Manager.AllocCraft(second, CRAFT_ID.LUCKYBOX_BUFF, 1);
        // Guards the test itself: with another instance from the pool, a leftover handler could
        // not show.
        Assert.Same(buff, again);
        buff.StartBuff();
        b.Run(1.2);
        Assert.Equal([first], ends);
    }

    [Fact]
    public void Morphine_on_an_invisible_remote_player_heals_him_there_with_no_effect()
    {
        using var b = new BuffWorld(new MorphineCraftData { craftID = CRAFT_ID.MORPHINE, hpRecoveryVal = 30.7f, holdingTime = 2 });
        b.Local();
        var other = b.Remote(2, new Vector3(0, 0, 8), crafts: CRAFT_ID.MORPHINE);
        other.AddHealthPoint(-50);
        other.SetSubState(PlayerSubState.invisible, 1f);

        other.RpcOnSubCraftStart([(int)CRAFT_ID.MORPHINE, 0L]);

        // 100 - 50 + 30.7 is 80.7, and the expected 80 shows that the fraction is dropped.
        Assert.Equal(80f, other.HealthPoint);
        // A pool that was never created counts as no effect, just as one with only inactive
        // entries does.
        Assert.DoesNotContain(b.W.Effects.GetPool(CraftMorphine.HealEffect)?.ToList() ?? [], e => e.gameObject.activeSelf);
    }
}
