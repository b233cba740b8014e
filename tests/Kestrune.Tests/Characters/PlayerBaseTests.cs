/*
 * Checks the rules a player keeps about crafts, hits, health, buffs, materials and its body.
 * PlayerBaseTests and ColliderMakerTests build characters in a CharacterWorld, where id LocalId is
 * the own player and other ids are remote ones; PlayerRecordTests needs just the framework host.
 * Hits enter either as a wire record through OnUnderAttack, which checks it, or as a HitMessage
 * through UnderAttack. Many tests share one pattern: bring a player to a known health or state,
 * send one event, then compare health, log lines or sent messages.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts;
using Object = Kestrune.Engine.Object;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Tests.Characters;

/// <summary>The player base: crafts from the battle user, throw numbering, the animator rebind, the indoor test and records from the wire.</summary>
public sealed class PlayerBaseTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Takes the slot as a plain number so that a test can also name one that does not exist.
    /// </summary>
    static TCraftInit Init(CRAFT_ID id, int slot, int level = 1) => new() { Craft_id = id, Slot = (CRAFT_SLOT)slot, Level = level };

    /// <summary>
    /// Eight entries go in, two are carried and six are refused with one log line each. A refused
    /// entry must not stop those after it: BOW_FLAME still gets its slot after four bad ones.
    /// </summary>
    [Fact]
    public void Craft_entries_that_cannot_be_honoured_are_logged_and_skipped_and_the_rest_are_carried()
    {
        var user = CharacterWorld.User(CharacterWorld.LocalId);
        user.Craft_init_list =
        [
            Init(CRAFT_ID.BOW, 0),
            Init(CRAFT_ID.FLAME_THROWER, 9),      // slot NONE
            Init(CRAFT_ID.BOW, 1),                // already carried
            Init(CRAFT_ID.GRENADE, 2),            // the pools have none
            Init(CRAFT_ID.TASER_GUN, 3, level: 0),
            Init((CRAFT_ID)77, 4),
            Init(CRAFT_ID.BOW_FLAME, 5),
            Init(CRAFT_ID.FLAME_THROWER, 5),      // slot taken
        ];
        var p = w.Character(user, Vector3.Zero);
        // The index is the slot: BOW sits at 0 and BOW_FLAME at 5, and refused slots read NONE.
        Assert.Equal([CRAFT_ID.BOW, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.BOW_FLAME], p.craftSlots);
        Assert.Equal(2, p.craftDic!.Count);
        Assert.Equal(6, w.Lines.Count(l => l.Message.Contains("[KESTRUNE-CRAFT]", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The listed bow is dropped with the rest: craftDic stays null, not empty, so readers of it
    /// must allow for that.
    /// </summary>
    [Fact]
    public void A_class_without_a_record_carries_no_craft_and_still_starts()
    {
        var user = CharacterWorld.User(5, CHARACTER_CLASS.OBSERVER);
        user.Craft_init_list = [Init(CRAFT_ID.BOW, 0)];
        var p = w.Character(user, Vector3.Zero);
        Assert.Null(p.craftDic);
        Assert.True(w.Logged("has no design record"));
    }

    [Fact]
    public void Thrown_instances_are_numbered_from_0_and_never_reused()
    {
        // The pools need a template for the mine before a player can throw one.
        w.Crafts.Manager!.SetTemplate(CRAFT_ID.EXPLOSION_MINE, CraftFixture.Template<TestMine>().gameObject);
        var p = w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        var first = p.CreateThrowCraft(CRAFT_ID.EXPLOSION_MINE)!;
        var second = p.CreateThrowCraft(CRAFT_ID.EXPLOSION_MINE)!;
        p.RemoveThrowCraft(first);
        var third = p.CreateThrowCraft(CRAFT_ID.EXPLOSION_MINE)!;
        // Removing number 0 frees the object but not its number, so the third throw gets 2. A late
        // message about 0 then finds nothing instead of a newer mine.
        Assert.Equal((0, 1, 2), (first.throwCraftId, second.throwCraftId, third.throwCraftId));
        Assert.Same(third, p.GetThrowCraftById(2));
        Assert.Null(p.GetThrowCraftById(0));
    }

    /// <summary>
    /// The triggers between the values make the two ways of counting differ: nB is third among all
    /// parameters but second among the values. Saving by one count and restoring by the other would
    /// shift the values or lose some.
    /// </summary>
    [Fact]
    public void Rebinding_the_animator_keeps_every_value_parameter_across_interleaved_triggers()
    {
        var p = w.Character(CharacterWorld.User(2), Vector3.Zero);
        var c = new AnimatorController("mixed");
        c.AddParameter("fA", AnimatorControllerParameterType.Float);
        c.AddParameter("tgrOne", AnimatorControllerParameterType.Trigger);
        c.AddParameter("nB", AnimatorControllerParameterType.Int);
        c.AddParameter("tgrChangeCraft", AnimatorControllerParameterType.Trigger);
        c.AddParameter("isC", AnimatorControllerParameterType.Bool);
        c.AddParameter("fD", AnimatorControllerParameterType.Float);
        // Gives the controller a state to stand in, so that the animator has something to bind.
        c.AddLayer("Base").defaultState = c.layers[0].AddState("Idle");
        var a = p.animator!;
        a.runtimeAnimatorController = c;
        a.SetFloat("fA", 1.5f);
        a.SetInteger("nB", 7);
        a.SetBool("isC", true);
        a.SetFloat("fD", -2f);
        // The rebind would otherwise reset the parameters, so the player has to save them before
        // it and write them back after.
        p.RebindAnimator();
        Assert.Equal((1.5f, 7, true, -2f), (a.GetFloat("fA"), a.GetInteger("nB"), a.GetBool("isC"), a.GetFloat("fD")));
    }

    [Fact]
    public void The_indoor_event_fires_on_a_change_only()
    {
        var p = w.Character(CharacterWorld.User(2), new Vector3(20, 0, 20));
        int events = 0;
        bool last = false;
        IgEventSystem.I.LinkEvent(eIgEventType.indoor, 2, m =>
        {
            events++;
            last = ((IgEventMsgIndoor)m).isIndoor;
        });
        // The player starts outdoors and stays there, so the starting state itself must raise no
        // event.
        w.Run(0.2);
        Assert.Equal(0, events);
        var roof = new GameObject("roof");
        roof.transform.position = new Vector3(20, 5, 20);
        roof.AddComponent<BoxCollider>().size = new Vector3(4, 0.5f, 4);
        // Without this the new roof may not yet be seen by the physics query.
        Physics.SyncTransforms();
        w.Run(0.2);
        // The run covers several frames under the roof, yet one event is expected: the state is
        // compared with the last one.
        Assert.Equal((1, true), (events, last));
        Object.Destroy(roof);
        w.Run(0.2);
        Assert.Equal((2, false), (events, last));
        Assert.False(p.isIndoor);
    }

    /// <summary>
    /// A record that passes the checks: by default the local player hits player 2 in the head with
    /// a bow. Tests spoil one field of it at a time; a Throw_craft_id of -1 is accepted, lower ones
    /// are not.
    /// </summary>
    static TBattleAttackInfo Wire(int attacker = CharacterWorld.LocalId, int victim = 2) => new()
    {
        Attacker_network_id = attacker,
        Victim_network_id = victim,
        Craft_id = CRAFT_ID.BOW,
        Point = new Vector3(1, 2, 3),
        Local_point = new Vector3(0.1f, 1.5f, 0),
        Normal = new Vector3(0, 0, -1),
        Is_head_shot = true,
        Tag = "EnemyHead",
        Local_point_from_collider = new Vector3(0, 0.1f, 0),
        Collider_name = "Head",
        Attack_point_pow = 0.7,
        Throw_craft_id = -1,
    };

    [Fact]
    public void A_hit_record_survives_the_wire_with_its_weapon_looked_up_again()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        // boundPosition is set here to show that it does not travel: the copy read back from the
        // wire has zero.
        var hit = new HitMessage(Wire()) { boundPosition = new Vector3(5, 5, 5) };
        // The record carries no weapon, just the attacker and the craft id; the message finds the
        // weapon among that attacker's crafts.
        Assert.Same(a.GetCraft(CRAFT_ID.BOW), hit.craftWeapon);
        var back = new HitMessage(hit.ToBattleAttackInfo());
        Assert.Equal((hit.point, hit.localPoint, hit.normal, hit.tag, hit.colliderName, hit.attackPointPow, hit.isHeadShot, hit.throwCraftID),
            (back.point, back.localPoint, back.normal, back.tag, back.colliderName, back.attackPointPow, back.isHeadShot, back.throwCraftID));
        Assert.Equal(Vector3.Zero, back.boundPosition);
        Assert.Same(hit.craftWeapon, back.craftWeapon);
        // The wire brings the power 0.7 and the looked-up weapon makes it 0.7 x 40 = 28 points.
        Assert.Equal(0.7f * 40f, back.attackPoint, 3);
        // An attacker who is not in the battle gives a message without a weapon, not an exception.
        Assert.Null(new HitMessage(new TBattleAttackInfo { Attacker_network_id = 99 }).craftWeapon);
        Assert.Null(new HitMessage(new TBattleAttackInfo()).tag);
    }

    /// <summary>
    /// Each case spoils one field of a good record, so a refusal can be laid to that field alone.
    /// The two gas cases check the pairing from both sides: a gas craft needs the gas attacker id,
    /// and that id needs a gas craft.
    /// </summary>
    [Theory]
    [InlineData("pow NaN")]
    [InlineData("pow infinite")]
    [InlineData("pow negative")]
    [InlineData("point NaN")]
    [InlineData("normal infinite")]
    [InlineData("local point huge")]
    [InlineData("craft unknown")]
    [InlineData("gas craft from a player")]
    [InlineData("gas attacker with a bow")]
    [InlineData("throw id below -1")]
    [InlineData("victim another player")]
    [InlineData("tag too long")]
    public void A_received_hit_that_fails_its_checks_is_dropped_and_logged(string fault)
    {
        w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        var b = w.Character(CharacterWorld.User(2, hp: 100), new Vector3(0, 0, 10));
        var info = Wire();
        switch (fault)
        {
            case "pow NaN": info.Attack_point_pow = double.NaN; break;
            case "pow infinite": info.Attack_point_pow = double.PositiveInfinity; break;
            case "pow negative": info.Attack_point_pow = -1; break;
            case "point NaN": info.Point = new Vector3(float.NaN, 0, 0); break;
            case "normal infinite": info.Normal = new Vector3(0, float.PositiveInfinity, 0); break;
            // A finite number can still be refused: the local point has to lie within a sensible
            // distance of the body.
            case "local point huge": info.Local_point = new Vector3(0, 1e9f, 0); break;
            case "craft unknown": info.Craft_id = (CRAFT_ID)500; break;
            case "gas craft from a player": info.Craft_id = CRAFT_ID.GAS_ZONE; break;
            case "gas attacker with a bow": info.Attacker_network_id = HitMessage.GasZoneAttackerId; break;
            case "throw id below -1": info.Throw_craft_id = -7; break;
            // The record is handed to player 2 but names 3 as its victim.
            case "victim another player": info.Victim_network_id = 3; break;
            case "tag too long": info.Tag = new string('x', 500); break;
        }
        b.OnUnderAttack(info);
        Assert.Equal(100f, b.HealthPoint);
        Assert.True(w.Logged("[KESTRUNE-HIT]"));
        // The unspoiled record must land and take 28, which shows that the refusals above did not
        // come from the setup.
        b.OnUnderAttack(Wire());
        Assert.Equal(100f - 28f, b.HealthPoint);
    }

    /// <summary>
    /// A sender can repeat a bad record many times, so four of them give one line, and at warning
    /// level.
    /// </summary>
    [Fact]
    public void Bad_hit_records_from_one_attacker_are_one_warning_and_never_an_error()
    {
        w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        var b = w.Character(CharacterWorld.User(2, hp: 100), new Vector3(0, 0, 10));
        var info = Wire();
        info.Attack_point_pow = double.NaN;

        for (int i = 0; i < 4; i++) b.OnUnderAttack(info);

        var line = Assert.Single(w.Lines, l => l.Message.Contains("[KESTRUNE-HIT]", StringComparison.Ordinal));
        Assert.Equal(Kestrune.Engine.LogType.Warning, line.Type);
        Assert.DoesNotContain(w.Lines, l => l.Type is Kestrune.Engine.LogType.Error or Kestrune.Engine.LogType.Exception);
    }

    /// <summary>
    /// Indexes 0 to 2 are on the list. The points lie 2 apart from x = 10, so index 2 gives x = 14,
    /// while -1, 3 and 200 all give x = 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(200, 0)]
    public void A_revive_at_an_index_outside_the_spawn_list_takes_point_0(int index, int point)
    {
        var b = w.Character(CharacterWorld.User(2), new Vector3(0, 0, 10));
        // The player is dead first, so the Stand state at the end is the work of the revive.
        b.OnDead(1, false, CRAFT_ID.BOW);
        b.OnRevive(index);
        Assert.Equal(new Vector3(10 + 2 * point, 0, 10), b.Position);
        Assert.Equal(PlayerState.Stand, b.State);
    }

    // Health lost before a death (or a revive notice that came without one) is made good by the revive.
    [Theory]
    [InlineData(CharacterWorld.LocalId, true)]
    [InlineData(CharacterWorld.LocalId, false)]
    [InlineData(2, true)]
    [InlineData(2, false)]
    public void A_revived_player_who_was_hurt_gets_full_health_back(int id, bool diedBetween)
    {
        // A maximum of 120 shows that the revive fills up to the player's own maximum and not to a
        // fixed 100: 120 - 45 = 75, then 120 again. healthPointPercent is a share, so full is 1.
        var p = w.Character(CharacterWorld.User(id, hp: 120), new Vector3(0, 0, 10));
        p.SubHealthPoint(45, out _, false);
        Assert.Equal(75f, p.HealthPoint);
        if (diedBetween) p.OnDead(3, false, CRAFT_ID.BOW);
        p.OnRevive(0);
        Assert.Equal((120f, 1f), (p.HealthPoint, p.healthPointPercent));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_during_invincibility_is_refused_and_lands_once_it_ends(bool invincible)
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        var b = w.Character(CharacterWorld.User(2), new Vector3(0, 0, 5));
        w.Run(0.1);
        b.RpcOnStartInvincible();
        // Ending it at once leaves the second case as a player who was invincible and no longer
        // is.
        if (!invincible) b.RpcOnEndInvincible();

        b.UnderAttack(CharacterWorld.Hit(a, CRAFT_ID.BOW, b));

        Assert.Equal(invincible ? 100f : 80f, b.HealthPoint);
        // A refused hit is not sent either, so the other clients do not hear of damage that was
        // never taken. The accepted one takes 20 and is sent once.
        Assert.Equal(invincible ? 0 : 1, w.Sent.Hits.Count);
    }

    /// <summary>
    /// Entries are keyed by attacker and craft together. With the attacker alone as key, the end of
    /// the flame thrower would also end the gas.
    /// </summary>
    [Fact]
    public void One_attackers_two_lasting_crafts_are_kept_apart_on_the_hit_list()
    {
        var b = w.Character(CharacterWorld.User(2), new Vector3(0, 0, 5));
        b.AddCraftHitListItem(CharacterWorld.LocalId, CRAFT_ID.FLAME_THROWER);
        b.AddCraftHitListItem(CharacterWorld.LocalId, CRAFT_ID.FLAMMABLE_GAS);

        b.RemoveCraftHitListItem(CharacterWorld.LocalId, CRAFT_ID.FLAME_THROWER);

        Assert.False(b.CheckCraftHitList(CharacterWorld.LocalId, CRAFT_ID.FLAME_THROWER));
        Assert.True(b.CheckCraftHitList(CharacterWorld.LocalId, CRAFT_ID.FLAMMABLE_GAS));
    }

    [Fact]
    public void A_factor_for_enemies_reaches_every_other_living_player_only_when_the_local_player_owns_it()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        var b = w.Character(CharacterWorld.User(2), new Vector3(0, 0, 5));
        var c = w.Character(CharacterWorld.User(3), new Vector3(0, 0, 8));
        // A dead player stands by to show that the factor passes over it.
        c.OnDead(1, false, CRAFT_ID.BOW);
        var fromRemote = new Kestrune.Effects.InfraredSensorEffectMaterialFactory(null, b);
        w.Battle.ChangePlayerMaterial(fromRemote);
        // The owner is remote, so this client hands the effect to nobody.
        Assert.All(new[] { a, b, c }, p => Assert.Empty(p.appliedEffectMaterial));
        var fromLocal = new Kestrune.Effects.InfraredSensorEffectMaterialFactory(null, a);
        w.Battle.ChangePlayerMaterial(fromLocal);
        // The owner a is left out, the living b gets the layer and the dead c does not.
        Assert.Equal((0, 1, 0), (a.appliedEffectMaterial.Count, b.appliedEffectMaterial.Count, c.appliedEffectMaterial.Count));
        w.Battle.RestorePlayerMaterial(fromLocal);
        Assert.Empty(b.appliedEffectMaterial);
        // A flame is a factor for its owner and not for enemies, so it reaches b even though b is
        // a remote player.
        var own = new Kestrune.Effects.FlameEffectMaterialFactory(null, b);
        w.Battle.ChangePlayerMaterial(own);
        Assert.Equal((0, 1), (a.appliedEffectMaterial.Count, b.appliedEffectMaterial.Count));
    }

    /// <summary>
    /// The return value is the part of the heal that did not fit: 90 + 20 fills to 100 and leaves
    /// 10. Once such an overflow has been recorded, the next heal is refused whole and health stays
    /// at 90. Death and revive clear the record.
    /// </summary>
    [Fact]
    public void An_item_heal_records_its_overflow_once_per_life()
    {
        var b = w.Character(CharacterWorld.User(2, hp: 100), new Vector3(0, 0, 10));
        b.SubHealthPoint(10, out _, false);
        Assert.Equal(10, b.AddHealthPointFromItemOnetime(20));
        Assert.Equal(100f, b.HealthPoint);
        b.SubHealthPoint(10, out _, false);
        // A result of 0 here means that nothing was healed, not that all of it fitted.
        Assert.Equal(0, b.AddHealthPointFromItemOnetime(20));
        Assert.Equal(90f, b.HealthPoint);
        b.OnDead(1, false, CRAFT_ID.BOW);
        b.OnRevive(0);
        b.SubHealthPoint(10, out _, false);
        Assert.Equal(10, b.AddHealthPointFromItemOnetime(20));
    }

    [Fact]
    public void The_heartbeat_plays_only_on_a_hit_that_starts_and_ends_below_a_fifth_of_health()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, hp: 100), Vector3.Zero);
        var b = w.Character(CharacterWorld.User(2, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(0, 0, 10));
        // Leaves 25 of 100, just above the fifth, so the first hit crosses the line and the second
        // starts below it.
        a.SubHealthPoint(75, out _, false);
        a.UnderAttack(CharacterWorld.Hit(b, CRAFT_ID.BOW, a, pow: 0.5f));  // 25 % to 15 %
        Assert.DoesNotContain(AbstractPlayer.HeartbeatSound, w.Sounds);
        a.UnderAttack(CharacterWorld.Hit(b, CRAFT_ID.BOW, a, pow: 0.25f));  // 15 % to 10 %
        Assert.Contains(AbstractPlayer.HeartbeatSound, w.Sounds);
    }
}

/// <summary>Buff factors, class terms and the attach points of the bodies.</summary>
public sealed class PlayerRecordTests : IDisposable
{
    readonly Kestrune.Tests.Framework.FrameworkHost fw = new();

    public void Dispose() => fw.Dispose();

    /// <summary>
    /// Factors for one status are multiplied into a single product, and Restore divides one back
    /// out: 1.2 x 1.2 = 1.44, then 1.2, then 1. A status without factors reads 1.
    /// </summary>
    [Fact]
    public void Buff_factors_multiply_restore_in_any_order_and_refuse_what_cannot_be_divided_back()
    {
        var s = new PlayerBuffStatus();
        Assert.Equal(1f, s.Get(PlayerBuffStatus.eStatus.damage));
        s.Apply(PlayerBuffStatus.eStatus.walkSpeed, 1.2f);
        s.Apply(PlayerBuffStatus.eStatus.walkSpeed, 1.2f);
        Assert.Equal(1.44f, s.Get(PlayerBuffStatus.eStatus.walkSpeed), 5);
        s.Restore(PlayerBuffStatus.eStatus.walkSpeed, 1.2f);
        s.Restore(PlayerBuffStatus.eStatus.walkSpeed, 1.2f);
        Assert.Equal(1f, s.Get(PlayerBuffStatus.eStatus.walkSpeed), 5);
        // Restoring a status that has no factor is refused and must not leave an entry behind.
        Assert.False(s.Restore(PlayerBuffStatus.eStatus.damage, 2f));
        Assert.False(s.Has(PlayerBuffStatus.eStatus.damage));
        // A factor of 0 would wipe out the product, and NaN would spoil it, and no division brings
        // either back; both are refused before they touch the value.
        Assert.False(s.Apply(PlayerBuffStatus.eStatus.sprintSpeed, 0f));
        Assert.False(s.Restore(PlayerBuffStatus.eStatus.walkSpeed, 0f));
        Assert.False(s.Apply(PlayerBuffStatus.eStatus.sprintSpeed, float.NaN));
        // Compared with a tolerance, because 1.44 divided twice by 1.2 need not be exactly 1 in
        // floats.
        Assert.Equal((1f, 1f), (s.Get(PlayerBuffStatus.eStatus.sprintSpeed), s.Get(PlayerBuffStatus.eStatus.walkSpeed)), new ToleranceComparer());
    }

    sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f;
        /// <summary>
        /// Pairs that count as equal may differ in their bits, so they all share one hash code.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>
    /// The first entry of a class's list is its default craft. PlayerCraftsData with just a default
    /// has a list of one, so CRAFT2 points past the end and is ignored, while CRAFT1 replaces the
    /// default.
    /// </summary>
    [Fact]
    public void A_class_carries_its_default_craft_first_and_a_slot_past_its_crafts_changes_nothing()
    {
        Assert.Equal([CRAFT_ID.FLAME_THROWER, CRAFT_ID.FLAMMABLE_GAS, CRAFT_ID.GRENADE, CRAFT_ID.WIRE_HOOK], CharacterTemplates.ClassCrafts(CHARACTER_CLASS.PYRO_MANIAC));
        Assert.Empty(CharacterTemplates.ClassCrafts(CHARACTER_CLASS.OBSERVER));
        var data = new GameObject("crafts").AddComponent<PlayerCraftsData>();
        data.defaultCraftID = CRAFT_ID.BOW;
        Assert.Equal([CRAFT_ID.BOW], data.GetCraftList());
        data.ChangeCraftID(CRAFT_SLOT.CRAFT2, CRAFT_ID.GRENADE);
        data.ChangeCraftID(CRAFT_SLOT.CRAFT1, CRAFT_ID.BOW_FLAME);
        Assert.Equal([CRAFT_ID.BOW_FLAME], data.GetCraftList());
    }

    /// <summary>
    /// NONE also has a term, so a player without a class still gets a label.
    /// </summary>
    [Theory]
    [InlineData(CHARACTER_CLASS.SILENT_HUNTER, "Label/SilentHunter")]
    [InlineData(CHARACTER_CLASS.BLOOD_STALKER, "Label/BloodStalker")]
    [InlineData(CHARACTER_CLASS.OBSERVER, "Label/Observer")]
    [InlineData(CHARACTER_CLASS.RANDOM, "Label/Random")]
    [InlineData(CHARACTER_CLASS.NONE, "Label/Unknown")]
    public void Every_class_has_its_term(CHARACTER_CLASS cls, string term) => Assert.Equal(term, ClassTerms.Term(cls));

    [Theory]
    [InlineData(CharacterBodies.Man, 1.8f)]
    [InlineData(CharacterBodies.Girl, 1.8f * CharacterBodies.GirlScale)]
    public void A_body_stands_its_height_with_its_points_and_weapon_dummies(string model, float height)
    {
        // The bodies must be registered before Resources can load them by name.
        CharacterBodies.Register();
        // The copy stands at the origin, so the world bounds further down can be read as heights
        // above the floor.
        var body = Object.Instantiate(Kestrune.Engine.Content.Resources.Load<GameObject>(model)!);
        var points = body.GetComponent<PartsAttachPointData>()!;
        Assert.NotNull(points.GetAttachTransform(CostumePartsType.Hair)?.GetComponent<Kestrune.Engine.Rendering.MeshRenderer>());
        // The rifle hangs on the right hand and the bow on the left; a swap would put the weapon
        // in the wrong hand of the animations.
        Assert.Equal("Hand_R", points.GetAttachTransform(CostumePartsType.Sniperrifle)!.parent!.name);
        Assert.Equal("Hand_L", points.GetAttachTransform(CostumePartsType.BowArrow)!.parent!.name);
        Assert.Null(points.GetAttachTransform(CostumePartsType.None));
        Assert.Equal(14, CraftBones.Find(body, Enum.GetValues<WEAPON_DUMMY_TYPE>()).Count);
        foreach (var bone in CharacterBodies.Bones) Assert.NotNull(AbstractModelPlayer.FindChildByName(body.transform, bone));
        var renderers = body.GetComponentsInChildren<Kestrune.Engine.Rendering.MeshRenderer>();
        float top = renderers.Max(r => r.bounds.max.Y);
        // The top may lie up to 12 cm under the nominal height but just 2 cm over it: 1.68 to 1.82
        // for the man.
        Assert.InRange(top, height - 0.12f, height + 0.02f);
        // The lowest point must rest on the floor, neither sunk in by more than 2 cm nor floating
        // by more than 3.
        Assert.InRange(renderers.Min(r => r.bounds.min.Y), -0.02f, 0.03f);
    }
}

/// <summary>The hit colliders another player's body gets at its first frame.</summary>
public sealed class ColliderMakerTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Another_player_gets_hit_capsules_on_layer_9_and_its_head_sphere_and_loses_them_while_dead()
    {
        var b = w.Character(CharacterWorld.User(2), new Vector3(0, 0, 10));
        var maker = b.GetComponent<ColliderMaker>()!;
        Assert.Equal(4, maker.colliderList.Count);
        Assert.All(maker.colliderList, c => Assert.Equal(BattleLayers.RemoteHit, c.gameObject.layer));
        // The tag tells a head hit from a body hit, so the head sphere alone carries EnemyHead.
        Assert.Equal(["Enemy", "Enemy", "Enemy", "EnemyHead"], maker.colliderList.Select(c => c.gameObject.tag));
        Physics.SyncTransforms();
        // The mask lets the ray see the hit layer and nothing else; at 1.2 up and 10 units away it
        // must meet the Spine capsule.
        Assert.True(Physics.Raycast(new Vector3(0, 1.2f, 0), Vector3.UnitZ, out var hit, 20f, 1 << BattleLayers.RemoteHit));
        Assert.Equal("Spine", hit.collider.gameObject.name);
        b.OnDead(1, false, CRAFT_ID.BOW);
        // Death switches the colliders off but keeps them in the list, so the revive can switch
        // the same ones on again.
        Assert.All(maker.colliderList, c => Assert.False(c.enabled));
        b.OnRevive(0);
        Assert.All(maker.colliderList, c => Assert.True(c.enabled));
        // The own player gets no maker at all.
        Assert.Null(w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero).GetComponent<ColliderMaker>());
    }

    [Fact]
    public void Targets_without_a_name_or_a_match_are_skipped_and_an_empty_list_makes_nothing()
    {
        var go = new GameObject("body");
        new GameObject("Arm").transform.SetParent(go.transform, false);
        var maker = go.AddComponent<ColliderMaker>();
        // The empty name and the unmatched one come first, to show that a skipped target does not
        // end the bake before Arm.
        maker.TargetList = [new ColliderMaker.Target { name = "" }, new ColliderMaker.Target { name = "Nowhere" }, new ColliderMaker.Target { name = "Arm" }];
        maker.Bake();
        Assert.Single(maker.colliderList);
        var empty = new GameObject("empty").AddComponent<ColliderMaker>();
        // With no targets, both calls must run through without an exception and leave an empty
        // list, not null.
        empty.Bake();
        empty.SetColliderActive(false);
        Assert.Empty(empty.colliderList);
    }
}
