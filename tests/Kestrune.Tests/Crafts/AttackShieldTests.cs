/*
 * Drives the shield crafts through a CraftFixture: raising the shield, dashing with it, healing
 * with it and blocking shots. Raised brings an owner to the raised state; a second UseCraft
 * followed by StartAction then starts the dash or the heal, and Run lets frames pass until the
 * step under test is due. Results are read from what the test player and the fixture record:
 * animator triggers, messages sent, gear, hits and effects. A local owner decides its dash and
 * sends events, while a remote copy follows the events given to OnNetworkMsgTaken and sends none.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Crafts.Buffs;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts;

public class AttackShieldTests
{
    /// <summary>
    /// The tests below count on these numbers. A dash of 6 at speed 12 lasts 0.5 s, a miss costs
    /// 1.5 s, a strike does 30 damage, and a block pays half a gear per point of damage.
    /// </summary>
    static AttackShieldCraftData Record(CRAFT_ID id = CRAFT_ID.ATTACK_SHIELD) => new()
    {
        craftID = id, craftType = CraftType.Buff, holdingTime = 8, cooldownTime = 10, gearCost = 10, actionGearCost = 20,
        limitDistance = 6, bulletSpeed = 12, range = 0.8f, damage = 30, gearPerDamageWhenBlock = 0.5f, attackFailPanelty = 1.5f,
        hitEffectName = "FX_ShieldHeal",
    };

    /// <summary>
    /// Writes down the order of the swap calls, so a test can tell a weapon moved to the back from
    /// one that came back to the hand.
    /// </summary>
    sealed class Swap : CraftWeaponBase, IHandSwapCraft
    {
        public readonly List<string> Moves = [];

        public void ChangeWeaponToHand() => Moves.Add("back");

        public void ReturnWeaponToChangeHand() => Moves.Add("hand");
    }

    /// <summary>A local owner facing +Z with its default craft first, holding a raised shield.</summary>
    static (TestPlayer Owner, T Shield) Raised<T>(CraftFixture f, bool local = true, bool flameThrower = false) where T : CraftAttackShield, new()
    {
        // A remote owner gets id 4, the same id the tests put into senderUserID of the messages
        // they feed to its shield.
        var p = f.Player(local ? CraftFixture.LocalId : 4, local, WEAPON_DUMMY_TYPE.dummy_weapon);
        if (flameThrower) p.Crafts.Add(CraftFixture.Template<Swap>());
        else f.Craft<TestWeapon>(p, CRAFT_ID.BOW);
        // The craft id follows the type argument, so the fixture must have been given the record
        // of that id: Record() for the plain shield, Record(CRAFT_ID.ATTACK_SHIELD_HEAL) for the
        // healing one.
        var s = f.Craft<T>(p, typeof(T) == typeof(CraftAttackShieldHeal) ? CRAFT_ID.ATTACK_SHIELD_HEAL : CRAFT_ID.ATTACK_SHIELD, 2, WEAPON_DUMMY_TYPE.dummy_weapon);
        s.OnCraftStateChangeEvent();
        // This first use raises the shield and StartBuff makes it active. A use after that is the
        // action, which is why the tests call UseCraft again before StartAction.
        Assert.True(s.UseCraft());
        s.StartBuff();
        return (p, s);
    }

    /// <summary>
    /// Calls Frame once per 1/60 s of the asked time, rounded up to whole frames, so 0.4 s is about
    /// 24 calls. Tests leave a margin around each due time instead of hitting it exactly.
    /// </summary>
    static void Run(CraftFixture f, double seconds)
    {
        for (double t = 0; t < seconds; t += 1.0 / 60) f.Frame();
    }

    [Fact]
    public void A_dash_into_a_wall_is_a_miss_after_its_first_step_and_the_penalty_then_ends_the_shield()
    {
        using var f = new CraftFixture(Record());
        var (p, s) = Raised<CraftAttackShield>(f);
        // Every move is cut to nothing, as if the owner stood against a wall.
        p.BlockMove = _ => Vector3.Zero;
        Assert.True(s.UseCraft());
        s.StartAction();
        // An open dash would take 6 / 12 = 0.5 s, so a miss seen within 0.4 s can't come from
        // reaching the full distance.
        Run(f, 0.4);

        Assert.Contains("trigger tgrShieldAttackFail", p.Animator);
        Assert.True(p.HasSubState(PlayerSubState.rotationHold));
        Assert.Equal([eAttackShieldEvent.AttackStart, eAttackShieldEvent.AttackFail], p.Sent.Cast<CraftEventMessageAttackShield>().Select(m => m.attackShieldEvent));
        // The penalty of 1.5 s is over by now, 2 s after the start. The shield has gone into its
        // cooldown and both holds on the owner are lifted; a hold left behind would keep the
        // player stuck.
        Run(f, 1.6);
        Assert.Equal(CraftState.cooltime, s.craftState);
        Assert.False(p.HasSubState(PlayerSubState.hold) || p.HasSubState(PlayerSubState.rotationHold));
        Assert.Null(p.Faced);
    }

    [Fact]
    public void A_dash_that_strikes_a_remote_enemy_damages_it_and_turns_the_owner_to_it_at_the_end()
    {
        using var f = new CraftFixture(Record());
        var (p, s) = Raised<CraftAttackShield>(f);
        var enemy = f.Player(4, local: false);
        // Within the dash's reach of 6 but off its straight line, so that turning to the enemy is
        // a real change of direction.
        enemy.transform.position = new Vector3(0.5f, 0, 2);
        CraftFixture.Collider(enemy);
        Assert.True(s.UseCraft());
        s.StartAction();
        Run(f, 1.5);

        // Exactly one hit, although the dash runs over many frames.
        var hit = Assert.Single(enemy.Hits);
        Assert.Equal((CRAFT_ID.ATTACK_SHIELD, 30f, CraftFixture.LocalId), (hit.craftID, hit.damage, hit.attackerUserID));
        Assert.Same(enemy, s.target);
        Assert.Equal(CraftState.cooltime, s.craftState);
        Assert.NotNull(p.Faced);
        // A strike closes with AttackFinish; AttackFail is kept for a miss.
        Assert.Equal(eAttackShieldEvent.AttackFinish, ((CraftEventMessageAttackShield)p.Sent[^1]).attackShieldEvent);
    }

    [Fact]
    public void A_local_dash_blurs_the_screen_while_it_runs_and_draws_its_line_on_the_owner_until_it_ends()
    {
        using var f = new CraftFixture(Record());
        var (p, s) = Raised<CraftAttackShield>(f);
        Assert.True(s.UseCraft());
        s.StartAction();
        Run(f, 0.35);
        Assert.Equal(["filter blur_radial_fast 5"], f.Effects);
        Run(f, 0.1);
        // The pattern leaves z open from 1 to 2.9, since the line starts wherever the running
        // owner is in that frame.
        Assert.Matches(@"^play FX_Shield_DashLine under player7 at 0,0,[1-2](\.\d)? for 2$", f.Effects[^1]);  // 0.4 s after the start, from the running owner

        Run(f, 0.6);                                                                            // the open dash (6 at 12 per second) misses
        // The first two entries are the blur and the line checked above. Both must be released
        // when the dash ends, also when it ends as a miss.
        Assert.Equal(["release filter blur_radial_fast", "release FX_Shield_DashLine"], f.Effects.Skip(2));
        Assert.Contains("trigger tgrShieldAttackFail", p.Animator);
    }

    [Fact]
    public void A_dash_into_an_enemy_tagged_body_of_no_remote_player_ends_as_a_hit_with_no_damage_and_no_one_to_face()
    {
        using var f = new CraftFixture(Record());
        var (p, s) = Raised<CraftAttackShield>(f);
        // Has a collider in the path of the dash but no player behind it, so the dash is stopped
        // with nobody to damage.
        var dummy = new GameObject("dummy");
        dummy.transform.position = new Vector3(0, 0, 2);
        CraftFixture.Collider(dummy.transform);
        Assert.True(s.UseCraft());
        s.StartAction();
        Run(f, 1.5);

        Assert.Null(s.target);
        Assert.Null(p.Faced);
        Assert.Equal(CraftState.cooltime, s.craftState);
        // The end is announced as AttackFinish, so other players see a hit and no penalty, even
        // with a null target.
        Assert.Equal([eAttackShieldEvent.AttackStart, eAttackShieldEvent.AttackFinish], p.Sent.Cast<CraftEventMessageAttackShield>().Select(m => m.attackShieldEvent));
    }

    [Fact]
    public void A_hidden_remote_copy_plays_no_dash_and_no_line_and_a_ready_event_does_nothing()
    {
        using var f = new CraftFixture(Record());
        var (p, s) = Raised<CraftAttackShield>(f, local: false);
        // Sent while the shield is still active, so that its lack of effect isn't owed to the
        // hiding that follows.
        s.OnNetworkMsgTaken(new CraftEventMessageAttackShield(CRAFT_ID.ATTACK_SHIELD, eAttackShieldEvent.Ready, 0) { senderUserID = 4 });
        s.gameObject.SetActive(false);
        s.OnNetworkMsgTaken(new CraftEventMessageAttackShield(CRAFT_ID.ATTACK_SHIELD, eAttackShieldEvent.AttackStart, 0) { senderUserID = 4 });
        Run(f, 1);

        // Other triggers, such as those of raising the shield, are filtered out. The start trigger
        // is still set on a hidden copy, but the run that would follow it never comes.
        Assert.Equal(["trigger tgrShieldAttackStart"], p.Animator.Where(a => a.StartsWith("trigger tgrShield", StringComparison.Ordinal)));
        Assert.Empty(f.Effects);
        Assert.Empty(p.Sent);
    }

    [Fact]
    public void A_remote_owners_dash_ends_at_its_last_received_position_and_sends_nothing()
    {
        using var f = new CraftFixture(Record());
        var (p, s) = Raised<CraftAttackShield>(f, local: false);
        // The position last received for the remote owner. It stays unused during the run and is
        // applied when the finish event arrives.
        p.TargetPosition = new Vector3(1, 0, 4);
        s.OnNetworkMsgTaken(new CraftEventMessageAttackShield(CRAFT_ID.ATTACK_SHIELD, eAttackShieldEvent.AttackStart, 0) { senderUserID = 4 });
        Run(f, 0.35);
        Assert.Contains("trigger tgrShieldAttackRun", p.Animator);
        // The copy plays the run animation without moving the owner itself.
        Assert.Equal(Vector3.Zero, p.transform.position);

        s.OnNetworkMsgTaken(new CraftEventMessageAttackShield(CRAFT_ID.ATTACK_SHIELD, eAttackShieldEvent.AttackFinish, 0) { senderUserID = 4 });

        Assert.Equal(p.TargetPosition, p.transform.position);
        Assert.Contains("trigger tgrShieldAttackFinish", p.Animator);
        Assert.Empty(p.Sent);
        Assert.Equal(CraftState.craftUsing, s.craftState);  // its own holding time or the owner's end call ends it
    }

    /// <summary>
    /// The pay is value * 0.5 cut down to a whole number: 7 gives 3.5 and pays 3. A null gear means
    /// the message is dropped, as for NaN, a negative value or one above the limit.
    /// </summary>
    [Theory]
    [InlineData(7f, 3)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, null)]
    [InlineData(-1f, null)]
    [InlineData(41f, null)]       // above the largest damage of any record (40)
    public void A_block_pays_gear_per_blocked_damage_and_a_peers_value_out_of_bounds_is_dropped(float value, int? gear)
    {
        // The bow's headshot damage of 40 is the largest here; with the shield's record alone it
        // would be 30.
        using var f = new CraftFixture(Record(), new BowCraftData { craftID = CRAFT_ID.BOW, damage = 20, damageHeadShot = 40 });
        var (p, s) = Raised<CraftAttackShield>(f);
        var block = new CraftEventMessageAttackShield(CRAFT_ID.ATTACK_SHIELD, eAttackShieldEvent.Block, value) { senderUserID = 4 };
        int before = p.Gear;
        s.OnNetworkMsgTaken(block);
        // Separates a block that pays 0, which still records an entry, from a dropped message,
        // which records none.
        Assert.Equal(gear is null ? [] : [gear.Value], p.GearEarned);
        Assert.Equal(before + (gear ?? 0), p.Gear);
    }

    [Theory]
    [InlineData(6.6f, 7f)]
    [InlineData(6.5f, 6f)]       // the battle's damage rule rounds half to even
    public void A_blocked_shot_is_relayed_as_the_blockers_shield_event_with_the_damage_rounded(float damage, float value)
    {
        using var f = new CraftFixture(Record(), new BowCraftData { craftID = CRAFT_ID.BOW, damage = damage });
        // The blocker is the local player and the shooter is remote player 4. The event belongs to
        // the blocker, so it is looked for in p.Sent.
        var (p, _) = Raised<CraftAttackShield>(f);
        var bow = f.Craft<TestWeapon>(f.Player(4, local: false), CRAFT_ID.BOW);
        CraftAttackShield.FireBlockEvent(p.gameObject, bow);
        var m = (CraftEventMessageAttackShield)Assert.Single(p.Sent);
        Assert.Equal((CRAFT_ID.ATTACK_SHIELD, eAttackShieldEvent.Block, value), (m.craftId, m.attackShieldEvent, m.value));
        // The relay's bytes, as the character's call builds them for the blocker, read on the game server as this block.
        var (_, method, values) = Assert.Single(p.Relayed);
        byte[] payload = Kestrune.Battle.NetBattle.BuildPayload(method, p.playerID, values);
        Assert.True(Kestrune.LocalServer.Game.Battle.RelayHead.TryReadBlock(payload, out int owner, out CRAFT_ID shield, out int sender, out float blocked));
        // Owner and sender are the same id because the blocker is the local player. The value read
        // back is the rounded one, 7 for a damage of 6.6.
        Assert.Equal((p.playerID, CRAFT_ID.ATTACK_SHIELD, CraftFixture.LocalId, value), (owner, shield, sender, blocked));
    }

    // A blast stopped by a wall in front of a player raises his block too: without a shield there is nothing to report.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_block_names_the_healing_shield_of_its_holder_and_a_player_without_a_shield_reports_none(bool holdsShield)
    {
        using var f = new CraftFixture(Record(CRAFT_ID.ATTACK_SHIELD_HEAL), new BowCraftData { craftID = CRAFT_ID.BOW, damage = 20 });
        var p = f.Player(4, false, WEAPON_DUMMY_TYPE.dummy_weapon);
        if (holdsShield) f.Craft<CraftAttackShieldHeal>(p, CRAFT_ID.ATTACK_SHIELD_HEAL, 2, WEAPON_DUMMY_TYPE.dummy_weapon);
        var bow = f.Craft<TestWeapon>(f.Player(5, local: false), CRAFT_ID.BOW);
        CraftAttackShield.FireBlockEvent(p, bow);
        // The craft id in the message comes from the shield the player holds, not from the
        // shooter's bow.
        Assert.Equal(holdsShield ? [CRAFT_ID.ATTACK_SHIELD_HEAL] : [], p.Sent.Select(m => m.craftId));
    }

    [Fact]
    public void The_heal_stops_at_the_maximum_and_ends_the_shield_two_seconds_later()
    {
        using var f = new CraftFixture(Record(CRAFT_ID.ATTACK_SHIELD_HEAL));
        var (p, s) = Raised<CraftAttackShieldHeal>(f);
        // Below the maximum, so the heal has something to do. It is applied inside StartAction,
        // which is why 100 is expected before any frame has run.
        p.Hp = 90;
        Assert.True(s.UseCraft());
        s.StartAction();
        Assert.Equal(100, p.Hp);
        // One effect plays on the owner and one on the shield's own piece; the second takes its
        // name from hitEffectName in the record.
        Assert.Equal(["play FX_Morphine under player7 at 0,0,0 for 1.5", "play FX_ShieldHeal under piece0 at 0,0,0 for 1.5"], f.Effects);
        // The two runs bracket the two seconds: at 1.9 s the shield is still up, at 2.1 s it must
        // be in its cooldown.
        Run(f, 1.9);
        Assert.Equal(CraftState.craftUsing, s.craftState);
        Run(f, 0.2);
        Assert.Equal(CraftState.cooltime, s.craftState);
    }

    [Fact]
    public void The_shields_timed_steps_die_with_the_buff_and_with_the_return_to_the_pool()
    {
        using var f = new CraftFixture(Record(CRAFT_ID.ATTACK_SHIELD_HEAL));
        var (p, s) = Raised<CraftAttackShieldHeal>(f);
        Assert.True(s.UseCraft());
        s.StartAction();                 // finish due in 1.5 s
        Run(f, 0.5);
        // Ends the buff 0.5 s into the action, while the finish is still pending. The 3 s that
        // follow go well past its due time, so a step left alive would show up as a message.
        s.EndBuff();
        Run(f, 3);
        Assert.DoesNotContain(p.Sent, m => m is CraftEventMessageAttackShield { attackShieldEvent: eAttackShieldEvent.AttackFinish });

        // The ended buff leaves a cooldown, which has to be cleared before the shield can be
        // raised again for the second half.
        s.ResetCooltime();
        s.OnCraftStateChangeEvent();
        Assert.True(s.UseCraft());
        s.StartBuff();
        Assert.True(s.UseCraft());
        s.StartAction();
        // Now the weapon goes back to the pool with the finish pending. A step that survived would
        // act on a pooled object.
        s.Return();
        Run(f, 3);
        // Sent is never cleared in this test, so this check covers both rounds.
        Assert.DoesNotContain(p.Sent, m => m is CraftEventMessageAttackShield { attackShieldEvent: eAttackShieldEvent.AttackFinish });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Raising_the_shield_moves_a_flame_thrower_to_the_back_and_leaves_a_bow_in_place(bool flameThrower)
    {
        using var f = new CraftFixture(Record());
        var (p, s) = Raised<CraftAttackShield>(f, flameThrower: flameThrower);
        // Pretends that the animator has entered the shield state; clearing the tag plays the
        // exit. The swap follows these two changes, "back" on entering and "hand" on leaving, and
        // each needs frames to be noticed.
        p.StateTag = CraftAttackShield.ShieldTag;
        Run(f, 0.1);
        p.StateTag = "";
        Run(f, 0.1);
        // With a bow in the first place the cast gives null and the list counts as empty, which is
        // the expected result for that case.
        Assert.Equal(flameThrower ? ["back", "hand"] : [], (p.Crafts[0] as Swap)?.Moves ?? []);
        Assert.Equal("dummy_weapon", s.prefabs[0].transform.parent!.name);
        Assert.True(s.prefabs[0].activeSelf);
        // Raising the shield counts as one use in the battle summary.
        Assert.Equal(1, s.battleCraftSummary.shootCount);
    }
}
