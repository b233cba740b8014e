/*
 * Plays attacks on characters made by CharacterWorld and compares health, the attacker's
 * statistics and gear, the effects shown and the reports collected in w.Sent. The long test is one
 * continuous story: each step starts from the numbers the one before left, so a changed or
 * inserted hit shifts the later expectations. The shorter tests check single rules in a world of
 * their own. UnderAttack handles a hit on this client and reports it, while OnUnderAttack applies
 * one that another client has already reported.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Protocol.Game;
using PlayerSubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Tests.Characters;

/// <summary>Two characters from battle users, hit by every kind of attack, then dead, revived and retired on the server's notices.</summary>
public sealed class CharacterStoryTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A zone with a fixed damage of 7, which tells the gas apart from the crafts' damage in the
    /// checks.
    /// </summary>
    sealed class Gas : IGasZone, IGasZoneDamage
    {
        public float Damage => 7f;

        public void Init(TBattleGaszoneInfo info) { }
    }

    /// <summary>
    /// Gives null when the effect has no pool as well as when none of its instances is active.
    /// </summary>
    AbstractEffect? Active(string name) => w.Effects.GetPool(name)?.FirstOrDefault(e => e.gameObject.activeSelf);

    /// <summary>
    /// The attacker needs each craft it hits with, as the hits are counted on the craft as well as
    /// on the character.
    /// </summary>
    static readonly (CRAFT_ID, CRAFT_SLOT)[] Loadout =
        [(CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1), (CRAFT_ID.FLAME_THROWER, CRAFT_SLOT.CRAFT2), (CRAFT_ID.BOW_FLAME, CRAFT_SLOT.CRAFT3), (CRAFT_ID.TASER_GUN, CRAFT_SLOT.CRAFT4)];

    [Fact]
    public void A_battle_of_two_characters_from_hits_to_retirement()
    {
        // The factory is static and is set before the characters are made, so the gas hit later in
        // the story finds this zone.
        BattleParts.GasZone = () => new Gas();
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, CHARACTER_CLASS.SILENT_HUNTER, 100, Loadout), new Vector3(0, 0, 0));
        // The story takes 492 health from this character before its death: 20 + 40 + 10 + 90 from
        // the first three hits and the burn, 25 + 300 from the flame bow, 7 from the gas. 1000
        // leaves enough for no hit to be cut short.
        var b = w.Character(CharacterWorld.User(2, CHARACTER_CLASS.PYRO_MANIAC, 1000, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(0, 0, 10));
        // One live object, read again after each hit; the numbers in it add up over the whole
        // story.
        var sa = a.battleSummary!;
        Assert.IsType<LocalPlayer>(a);
        Assert.IsType<RemotePlayer>(b);
        Assert.Equal(1000f, b.HealthPoint);
        Assert.Equal(CRAFT_ID.BOW, a.DefaultCraftID);

        // A bow body hit: damage, a hit counted, body gear, both reports, the hit effect at victim + local point facing the normal.
        var hit = CharacterWorld.Hit(a, CRAFT_ID.BOW, b);
        Assert.Same(hit, b.UnderAttack(hit));
        Assert.Equal(980f, b.HealthPoint);
        Assert.Equal((1, 0, 20f), (sa.totalHitCount, sa.totalHeadshotCount, sa.give_damage));
        Assert.Equal(10, a.gear);
        Assert.Equal(2, w.Sent.Hits[0].Victim);
        Assert.Equal(new TBattleSendDamageInfo { Attacker = 1, Victim = 2, Damage = 20, Craft_id = CRAFT_ID.BOW }.ToString(), w.Sent.Damage[0].ToString());
        var spark = Active(EffectTemplates.HitBody)!;
        Assert.Equal(b.Position + hit.localPoint, spark.transform.position);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), spark.transform.forward) < 1e-4f);

        // A bow head shot: head-shot damage and gear, the head-shot effect.
        b.UnderAttack(CharacterWorld.Hit(a, CRAFT_ID.BOW, b, headShot: true));
        Assert.Equal(940f, b.HealthPoint);
        Assert.Equal((2, 1), (sa.totalHitCount, sa.totalHeadshotCount));
        Assert.Equal(30, a.gear);
        Assert.NotNull(Active(EffectTemplates.HitHead));

        // A flame-thrower hit counts once and sets the victim burning; its ticks hurt and pay body gear but count nothing.
        b.UnderAttack(CharacterWorld.Hit(a, CRAFT_ID.FLAME_THROWER, b));
        Assert.Equal(930f, b.HealthPoint);
        Assert.Equal(3, sa.totalHitCount);
        Assert.Equal(32, a.gear);
        Assert.True(b.CheckSubState(PlayerSubState.burning));
        // Ticks send reports like hits do, so the growth of this list counts them.
        int reports = w.Sent.Hits.Count;
        w.Run(3.3);
        int ticks = w.Sent.Hits.Count - reports;
        Assert.Equal(6, ticks);
        // 930 less 6 × 15 leaves 840.
        Assert.Equal(930f - 15f * ticks, b.HealthPoint);
        Assert.Equal((3, 1), (sa.totalHitCount, sa.totalHeadshotCount));
        // The hit itself paid 2 gear and so does each tick: 32 + 12 = 44.
        Assert.Equal(32 + 2 * ticks, a.gear);
        Assert.False(b.CheckSubState(PlayerSubState.burning));
        Assert.Empty(b.appliedEffectMaterial);
        // The craft counts as the character does: one hit for the flame, none for its ticks.
        Assert.Equal(1, a.GetCraft(CRAFT_ID.FLAME_THROWER)!.battleCraftSummary.hitCount);

        // A flame-bow burn: its ticks are burns too, not head shots that count and pay as such.
        float hp = b.HealthPoint;
        int gear = a.gear;
        b.UnderAttack(CharacterWorld.Hit(a, CRAFT_ID.BOW_FLAME, b));
        reports = w.Sent.Hits.Count;
        w.Run(3.3);
        ticks = w.Sent.Hits.Count - reports;
        Assert.Equal(6, ticks);
        // 25 for the arrow and 6 × 50 for the ticks: 840 falls to 515.
        Assert.Equal(hp - 25f - 50f * ticks, b.HealthPoint);
        Assert.Equal((4, 1), (sa.totalHitCount, sa.totalHeadshotCount));
        Assert.Equal(1, a.GetCraft(CRAFT_ID.BOW_FLAME)!.battleCraftSummary.hitCount);
        // The ticks pay 10 each, the body value, so the gear ends at 44 + 10 + 60 = 114.
        Assert.Equal(gear + 10 + 10 * ticks, a.gear);

        // Gas: attacker and victim 30000's zone, the zone's damage whatever the factor; nobody's statistics.
        hp = b.HealthPoint;
        float given = sa.give_damage;
        // A factor of 9 would turn the zone's 7 into 63 if it were applied.
        var gas = new HitMessage(CRAFT_ID.GAS_ZONE, HitMessage.GasZoneAttackerId) { attackPointPow = 9f };
        b.UnderAttack(gas);
        Assert.Equal(hp - 7f, b.HealthPoint);
        Assert.Equal(given, sa.give_damage);
        // The message was made without a normal; handling the hit fills in straight up.
        Assert.Equal(new Vector3(0, 1, 0), gas.normal);

        // Death on the server's notice: lives, state, effects and materials cleared, hits refused and not sent.
        b.OnDead(CharacterWorld.LocalId, false, CRAFT_ID.BOW);
        Assert.Equal(PlayerState.Dead, b.State);
        Assert.Equal((2, 1), (b.battleSummary!.lifeCount, b.battleSummary.deathCount));
        Assert.Equal(0f, b.HealthPoint);
        // Taken after the death, so an equal count later shows that the refused hit was not
        // reported. The caller still gets its message back.
        reports = w.Sent.Hits.Count;
        var refused = CharacterWorld.Hit(a, CRAFT_ID.BOW, b);
        Assert.Same(refused, b.UnderAttack(refused));
        Assert.Equal(reports, w.Sent.Hits.Count);

        // Revive of the own character: full health at the spawn point, invincible with its glow, the regeneration effect for 3 s.
        a.OnDead(2, false, CRAFT_ID.BOW);
        a.OnRevive(1);
        Assert.Equal(new Vector3(12, 0, 10), a.Position);
        Assert.Equal((PlayerState.Stand, 100f), (a.State, a.HealthPoint));
        Assert.True(a.CheckSubState(PlayerSubState.invincible));
        Assert.True(a.IsAppliedEffectMaterial(EffectMaterialType.Invincible));
        // Single also fails on a second effect of that name, so the revive may start just one.
        var regen = a.GetComponentsInChildren<ParticleEffect>().Single(e => e.gameObject.name == AbstractPlayer.RegenEffect);
        Assert.Equal(3f, regen.playTime);
        // Just past the 3 s of the effect, by which time the invincibility and its glow must have
        // ended too.
        w.Run(3.1);
        Assert.False(regen.gameObject.activeSelf);
        Assert.False(a.CheckSubState(PlayerSubState.invincible));
        Assert.Empty(a.appliedEffectMaterial);

        // Retirement on the server's notice is final; a second one and a later death change nothing.
        b.OnRetire(CharacterWorld.LocalId);
        Assert.True(b.IsRetire);
        // Two lives were left after the death; retirement takes them all at once.
        Assert.Equal(0, b.battleSummary.lifeCount);
        b.OnRetire(CharacterWorld.LocalId);
        b.OnDead(1, true, CRAFT_ID.BOW);
        Assert.Equal(PlayerState.Retire, b.State);
    }

    [Fact]
    public void A_tick_of_the_gas_zone_hurts_by_the_zones_damage_and_is_reported_as_the_gas()
    {
        BattleParts.GasZone = () => new Gas();
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        ((IBattleCharacter)a).UnderAttack(new GasZoneHit(7f) { point = a.Position });
        // The user made without a given health starts with 100, so 7 is taken from that.
        Assert.Equal(93f, a.HealthPoint);
        Assert.Equal((HitMessage.GasZoneAttackerId, CRAFT_ID.GAS_ZONE, 7), (w.Sent.Damage[^1].Attacker, w.Sent.Damage[^1].Craft_id, w.Sent.Damage[^1].Damage));
    }

    [Fact]
    public void Another_clients_gas_hit_lowers_the_remote_copys_health_by_the_zones_damage_with_the_gas_puff_and_no_error()
    {
        BattleParts.GasZone = () => new Gas();
        w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        var b = w.Character(CharacterWorld.User(2, hp: 100), new Vector3(0, 0, 10));
        // Counted before the notice, because applying another client's hit must not add a report
        // of its own.
        int reports = w.Sent.Hits.Count;

        b.OnUnderAttack(new TBattleAttackInfo { Attacker_network_id = HitMessage.GasZoneAttackerId, Victim_network_id = 2, Craft_id = CRAFT_ID.GAS_ZONE, Attack_point_pow = 1 });

        Assert.Equal(93f, b.HealthPoint);
        Assert.Equal(reports, w.Sent.Hits.Count); // the victim's own client reported it
        Assert.NotNull(Active(AbstractPlayer.GasHitEffect));
        // The attacker's id stands for the zone and not for a character in this world, and
        // handling it must not log an error.
        Assert.DoesNotContain(w.Lines, l => l.Type is Kestrune.Engine.LogType.Error or Kestrune.Engine.LogType.Exception);
    }

    [Fact]
    public void An_overkill_takes_only_the_health_left_and_leaves_the_victim_alive()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: Loadout), Vector3.Zero);
        var c = w.Character(CharacterWorld.User(3, hp: 10), new Vector3(0, 0, 5));
        // The bow's 20 × 1.25 makes 25 against 10 health, so 10 is the most that can be taken and
        // credited.
        c.UnderAttack(CharacterWorld.Hit(a, CRAFT_ID.BOW, c, pow: 1.25f));
        Assert.Equal(0f, c.HealthPoint);
        // No health left is not yet death: the state changes only when OnDead brings the server's
        // notice.
        Assert.True(c.IsAlive);
        Assert.Equal(10f, a.battleSummary!.give_damage);
    }

    /// <summary>
    /// True means that a head shot with the craft is treated as a body hit in count and gear. The
    /// flame bow is false, since its arrow can score a head shot; it is only its burn ticks that
    /// count as none.
    /// </summary>
    [Theory]
    [InlineData(CRAFT_ID.TASER_GUN, true)]
    [InlineData(CRAFT_ID.FLAME_THROWER, true)]
    [InlineData(CRAFT_ID.WIRE_HOOK, true)]
    [InlineData(CRAFT_ID.FLAME_THROWER_PILLAR, true)]
    [InlineData(CRAFT_ID.LIGHT_BALL, true)]
    [InlineData(CRAFT_ID.TRACKING_DART, true)]
    [InlineData(CRAFT_ID.BOW, false)]
    [InlineData(CRAFT_ID.BOW_FLAME, false)]
    [InlineData(CRAFT_ID.SNIPER_RIFLE, false)]
    public void Head_shots_of_these_crafts_count_and_pay_as_body_hits(CRAFT_ID craft, bool ignored) =>
        Assert.Equal(ignored, AbstractPlayer.IgnoresHeadShot(craft));

    [Fact]
    public void A_taser_head_shot_counts_and_pays_as_a_body_hit_but_shows_the_head_shot_effect()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: Loadout), Vector3.Zero);
        var b = w.Character(CharacterWorld.User(2, hp: 500), new Vector3(0, 0, 10));
        // The factor would halve the taser's 30 to 15. The full 30 comes off, so 470 is left.
        b.UnderAttack(CharacterWorld.Hit(a, CRAFT_ID.TASER_GUN, b, headShot: true, pow: 0.5f));
        Assert.Equal(470f, b.HealthPoint);  // the taser ignores the factor
        Assert.Equal((1, 0), (a.battleSummary!.totalHitCount, a.battleSummary.totalHeadshotCount));
        Assert.Equal(3, a.gear);  // 30 × 0.1, the body value
        // The effect follows where the hit landed, while count and gear follow the craft's rule,
        // so the two may differ.
        Assert.NotNull(Active(EffectTemplates.HitHead));
    }

    [Fact]
    public void A_craft_event_made_on_this_client_goes_out_and_is_not_replayed_on_its_own_craft_and_one_from_another_is()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, CHARACTER_CLASS.SILENT_HUNTER, 100, Loadout), Vector3.Zero);
        // The world's crafts are test weapons that keep the events they receive, which makes a
        // replay visible.
        var bow = (Kestrune.Tests.Crafts.TestWeapon)a.GetCraft(CRAFT_ID.BOW)!;

        // With no other sender named, the event counts as this client's own. Its craft has already
        // acted, so a replay would act twice.
        a.OnCraftEvent(new CraftEventMessageDrone(Vector3.One, CRAFT_ID.BOW));
        Assert.Empty(bow.Received);

        a.OnCraftEvent(new CraftEventMessageDrone(Vector3.One, CRAFT_ID.BOW) { senderUserID = 2 });
        // The list was empty before, so the single entry is the event sent by user 2.
        Assert.Single(bow.Received);
    }
}
