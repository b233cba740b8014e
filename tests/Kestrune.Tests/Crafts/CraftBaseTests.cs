/*
 * Checks how a craft moves through its states: when gear allows a use, what a use costs and
 * reports, how a cooldown is measured and ended, and what stays with an object that goes back to
 * its pool. A test builds a CraftFixture from one record, takes a player and a test craft from it,
 * then sets gear or cheats and drives the craft by direct calls. Time is moved by passing seconds
 * to f.Frame, so a pending cooldown end falls due at a known moment. The two pool tests go through
 * the craft manager instead of asking the fixture for the craft.
 */
using Kestrune.Crafts;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts;

public class CraftBaseTests
{
    static MorphineCraftData Buff(float cooldown = 5, int cost = 30, CraftLimitConditionType limit = CraftLimitConditionType.UNLIMIT, float holding = 3) =>
        new() { craftID = CRAFT_ID.MORPHINE, craftType = CraftType.Buff, cooldownTime = cooldown, gearCost = cost, limitType = limit, holdingTime = holding };

    static BowCraftData Bow(CraftLimitConditionType limit = CraftLimitConditionType.UNLIMIT, int clip = 1, int ammo = 0) =>
        new() { craftID = CRAFT_ID.BOW, craftType = CraftType.Weapon, gearCost = 10, cooldownTime = 5, limitType = limit, clipSize = clip, ammoSize = ammo, fireTime = 0.5f, reloadTime = 1 };

    [Fact]
    public void The_state_follows_initialisation_gear_use_and_the_cooldown()
    {
        using var f = new CraftFixture(Buff(limit: CraftLimitConditionType.ONCE));
        var p = f.Player();
        var c = f.Craft<TestBuff>(p, CRAFT_ID.MORPHINE);
        var heard = new List<CraftState>();
        c.OnChangeCraftState = heard.Add;

        Assert.Equal(CraftState.deactivate, c.craftState);
        // Gear alone is not what the test relies on: after each change OnCraftStateChangeEvent
        // makes the craft compare again. With a cost of 30, 29 gives notEnoughGear and 30 gives
        // activate.
        p.Gear = 29;
        c.OnCraftStateChangeEvent();
        p.Gear = 30;
        c.OnCraftStateChangeEvent();
        Assert.True(c.UseCraft());
        Assert.Equal(0, p.Gear);
        p.Gear = 100;
        c.OnCraftStateChangeEvent();        // in use: no change
        c.SetState(CraftState.cooltime);
        c.OnCraftStateChangeEvent();        // cooling down: no change
        // The end of the cooldown raises two changes, deactivate and then invisible, because the
        // ONCE limit is already spent. An UNLIMIT craft ends in activate instead.
        f.Frame(5);

        Assert.Equal([CraftState.notEnoughGear, CraftState.activate, CraftState.craftUsing, CraftState.cooltime, CraftState.deactivate, CraftState.invisible], heard);
        Assert.Equal([("use", CRAFT_ID.MORPHINE)], f.Server.Calls);
    }

    /// <summary>
    /// Half cost is a whole-number shift: 31 becomes 15, so 15 gear passes and 14 fails.
    /// </summary>
    [Theory]
    [InlineData(30, PlayerCheatState.None, 30, true)]
    [InlineData(30, PlayerCheatState.None, 29, false)]
    [InlineData(31, PlayerCheatState.craftCostHalf, 15, true)]
    [InlineData(31, PlayerCheatState.craftCostHalf, 14, false)]
    public void Gear_equal_to_the_cost_passes_and_half_cost_shifts(int cost, PlayerCheatState cheat, int gear, bool enough)
    {
        using var f = new CraftFixture(Buff(cost: cost));
        var p = f.Player();
        var c = f.Craft<TestBuff>(p, CRAFT_ID.MORPHINE);
        (p.Gear, p.Cheats) = (gear, cheat);
        Assert.Equal(enough, c.IsEnuoughGear());
        Assert.True(f.Craft<TestBuff>(f.Player(2, local: false), CRAFT_ID.MORPHINE).IsEnuoughGear());   // only the local player pays
    }

    /// <summary>
    /// The half cheat leaves a quarter of the record's time, 8 to 2. A result of 0 skips the wait:
    /// the craft is in activate as soon as cooltime is set, with a remaining progress of 0 instead
    /// of 1.
    /// </summary>
    [Theory]
    [InlineData(PlayerCheatState.None, 8, 8)]
    [InlineData(PlayerCheatState.craftCoolTimeHalf, 8, 2)]
    [InlineData(PlayerCheatState.craftCoolTimeZero, 8, 0)]
    [InlineData(PlayerCheatState.None, 0, 0)]
    public void The_cooldown_is_the_records_time_quartered_by_half_or_none_under_zero(PlayerCheatState cheat, float cooldown, float expected)
    {
        using var f = new CraftFixture(Buff(cooldown: cooldown));
        var p = f.Player();
        var c = f.Craft<TestBuff>(p, CRAFT_ID.MORPHINE);
        p.Cheats = cheat;
        c.SetState(CraftState.cooltime);

        Assert.Equal(expected, c.coolTime);
        Assert.Equal(expected == 0 ? CraftState.activate : CraftState.cooltime, c.craftState);
        Assert.Equal(expected == 0 ? 0f : 1f, c.remainCooldownProgress, 3);
        f.Frame(expected);
        Assert.Equal(CraftState.activate, c.craftState);
    }

    [Fact]
    public void A_weapon_in_use_is_used_again_with_no_second_report_or_payment()
    {
        using var f = new CraftFixture(Bow());
        var p = f.Player();
        var w = f.Craft<TestWeapon>(p, CRAFT_ID.BOW);
        w.OnCraftStateChangeEvent();
        Assert.True(w.UseCraft());
        Assert.True(w.UseCraft());
        Assert.Single(f.Server.Calls);
        // 100 gear less one payment of 10; a second payment would leave 80.
        Assert.Equal(90, p.Gear);
    }

    [Fact]
    public void Two_initialisations_raise_one_state_change()
    {
        using var f = new CraftFixture(Buff());
        var c = CraftFixture.Template<TestBuff>();
        // Set before the handler is attached, so this change is not counted. It gives the first
        // Initialize a state to leave, while the second finds the craft where the first one put
        // it.
        c.SetState(CraftState.activate);
        int heard = 0;
        c.OnChangeCraftState = _ => heard++;
        c.Initialize(f.Player(), CRAFT_ID.MORPHINE, 1);
        c.Initialize(f.Player(), CRAFT_ID.MORPHINE, 1);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void A_second_cooldown_replaces_the_pending_end()
    {
        using var f = new CraftFixture(Buff(cooldown: 5));
        var p = f.Player();
        var c = f.Craft<TestBuff>(p, CRAFT_ID.MORPHINE);
        // t=0 cooltime (end 5), t=3 cooltime again (end 8): the first end must not end the second cooldown.
        c.SetState(CraftState.cooltime);
        f.Frame(3);
        c.SetState(CraftState.cooltime);
        // Time is now 5.5, past the first end at 5 but short of the second at 8. The next 2.5
        // seconds land exactly on 8, which must already count as the end.
        f.Frame(2.5);
        Assert.Equal(CraftState.cooltime, c.craftState);
        f.Frame(2.5);
        Assert.Equal(CraftState.activate, c.craftState);
    }

    [Fact]
    public void A_pooled_crafts_pending_cooldown_end_never_reaches_its_next_use()
    {
        using var f = new CraftFixture(Buff(cooldown: 5, holding: 10));
        var m = f.WithManager();
        m.SetTemplate(CRAFT_ID.MORPHINE, CraftFixture.Template<TestBuff>().gameObject);
        var p = f.Player();
        var c = (TestBuff)m.AllocCraft(p, CRAFT_ID.MORPHINE, 1)!;
        c.SetState(CraftState.cooltime);
        m.DeallocCraft(c);
        var again = (TestBuff)m.AllocCraft(p, CRAFT_ID.MORPHINE, 1)!;
        Assert.Same(c, again);
        again.OnCraftStateChangeEvent();
        again.UseCraft();
        // Six seconds pass the end at 5 that was left pending before DeallocCraft. If it still
        // fired, the reused object would drop out of craftUsing.
        f.Frame(6);
        Assert.Equal(CraftState.craftUsing, again.craftState);
    }

    [Fact]
    public void The_once_mark_and_the_counters_live_with_the_object_across_allocations()
    {
        using var f = new CraftFixture(Buff(cooldown: 0, limit: CraftLimitConditionType.ONCE));
        var m = f.WithManager();
        m.SetTemplate(CRAFT_ID.MORPHINE, CraftFixture.Template<TestBuff>().gameObject);
        var p = f.Player();
        var c = (TestBuff)m.AllocCraft(p, CRAFT_ID.MORPHINE, 1)!;
        var summary = c.battleCraftSummary;
        c.OnCraftStateChangeEvent();
        c.UseCraft();
        c.StartBuff();
        m.DeallocCraft(c);
        var again = (TestBuff)m.AllocCraft(p, CRAFT_ID.MORPHINE, 1)!;
        // The reused object still carries its once mark, so the fresh evaluation yields invisible
        // although the player has gear. Code that clears the object on allocation must leave
        // isUsed and the summary alone.
        again.OnCraftStateChangeEvent();

        Assert.Same(c, again);
        Assert.Same(summary, again.battleCraftSummary);
        Assert.Equal((true, 1, CraftState.invisible), (again.isUsed, again.battleCraftSummary.craftUseCount, again.craftState));
    }
}
