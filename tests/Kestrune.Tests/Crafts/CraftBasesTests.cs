/*
 * Checks the behaviour that weapons, buffs, actions and thrown crafts add to the common craft:
 * ammunition, bones, hit reactions, sounds and decals, holding times, throwing and pooling. Most
 * tests take a craft straight from a CraftFixture, call it, and compare what the fixture, its
 * players and its server recorded. Thrown crafts go through the craft manager instead: a template
 * is set, the player throws, and Lay moves the instance from the hand to the shared throw pool.
 * Delayed ends, such as those of buffs, mines and knock-backs, run when f.Frame moves time on, so
 * a test must step a frame before it looks for them.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts;

public class CraftBasesTests
{
    static BowCraftData Bow(CraftLimitConditionType limit = CraftLimitConditionType.COUNT, int clip = 2, int ammo = 10) =>
        new() { craftID = CRAFT_ID.BOW, craftType = CraftType.Weapon, gearCost = 0, limitType = limit, clipSize = clip, ammoSize = ammo, fireTime = 0.5f, reloadTime = 1 };

    [Fact]
    public void A_count_weapon_fires_while_the_reserve_holds_and_stops_when_both_are_empty()
    {
        using var f = new CraftFixture(Bow());
        var w = f.Craft<TestWeapon>(f.Player(), CRAFT_ID.BOW);
        // The clip is empty and one round is in reserve, which is enough for Fire to answer ready.
        w.SetAmmo(0, 1);
        Assert.Equal(WeaponState.ready, w.Fire(Vector3.Zero, Vector3.UnitZ));
        Assert.True(w.IsBusy());
        // One second covers both the fire time of 0.5 and the reload time of 1, so the next Fire
        // is not held up by the first.
        f.Frame(1);
        w.SetAmmo(0, 0);
        Assert.Equal(WeaponState.noAmmo, w.Fire(Vector3.Zero, Vector3.UnitZ));
        Assert.False(w.IsBusy());
        // The expected shoot count equals the number of Fire calls, the one answered with noAmmo
        // included.
        Assert.Equal((0, 2), (w.ammoInClip, w.battleCraftSummary.shootCount));
    }

    [Fact]
    public void Ammunition_adds_up_to_the_reserve_size_and_minus_one_refills_both()
    {
        using var f = new CraftFixture(Bow());
        var w = f.Craft<TestWeapon>(f.Player(), CRAFT_ID.BOW);
        w.SetAmmo(0, 8);
        // 8 + 5 would be 13 and is cut to the reserve size of 10. The clip stays at 0, since a
        // plain amount goes to the reserve; -1 fills the clip to 2 as well.
        w.AddAmmo(5);
        Assert.Equal((0, 10), (w.ammoInClip, w.ammoInWeapon));
        w.SetAmmo(0, 0);
        w.AddAmmo(-1);
        Assert.Equal((2, 10), (w.ammoInClip, w.ammoInWeapon));
    }

    [Fact]
    public void Three_pieces_on_two_found_bones_leave_the_third_hidden()
    {
        using var f = new CraftFixture(Bow());
        var p = f.Player(bones: [WEAPON_DUMMY_TYPE.dummy_bow, WEAPON_DUMMY_TYPE.dummy_bow_quiver]);
        // The craft names bow, arrow and quiver, but the owner has no arrow bone. Pieces are
        // handed to the bones that were found, in order, so the second piece goes to the quiver
        // and the third is left over and hidden, rather than the one that matches the missing
        // name.
        var w = f.Craft<TestWeapon>(p, CRAFT_ID.BOW, 3, WEAPON_DUMMY_TYPE.dummy_bow, WEAPON_DUMMY_TYPE.dummy_bow_arrow, WEAPON_DUMMY_TYPE.dummy_bow_quiver);
        w.LinkToOwner(p);
        Assert.Equal(["dummy_bow", "dummy_bow_quiver"], w.prefabs.Take(2).Select(x => x.transform.parent!.name));
        Assert.False(w.prefabs[2].activeSelf);
        Assert.True(w.gameObject.activeSelf);
    }

    /// <summary>
    /// The expected text is put together by the test: first the target's animator calls, then
    /// "stun" if that sub-state is set, then " bound" with its leading blank if the hit got a bound
    /// position. An empty text means that nothing at all happened to the target.
    /// </summary>
    public static TheoryData<string, HitEffectType, bool, float, bool, string> Reactions => new()
    {
        // case, reaction, bound, target hp, target busy, expected
        { "super armour", HitEffectType.Down, true, 50, false, "" },
        { "busy: no knock-back", HitEffectType.Tick, true, 50, true, "trigger tgrBodyHit" },
        { "none at hp 0", HitEffectType.None, false, 0, false, "trigger tgrBodyHit" },
        { "none otherwise", HitEffectType.None, false, 10, false, "" },
        { "knock-back", HitEffectType.Stun, true, 50, false, "stun bound" },
        { "burning", HitEffectType.Burning, false, 50, false, "flame" },
        { "slowing", HitEffectType.Slow, false, 50, false, "slow" },
    };

    [Theory, MemberData(nameof(Reactions))]
    public void The_hit_reaction_table(string @case, HitEffectType reaction, bool bound, float hp, bool busy, string expected)
    {
        using var f = new CraftFixture(Bow());
        var w = f.Craft<TestWeapon>(f.Player(), CRAFT_ID.BOW);
        var target = f.Player(2, local: false);
        (target.Hp, target.Busy) = (hp, busy);
        // The case name is more than a label here: renaming that row would remove the armour and
        // let its knock-back through.
        if (@case == "super armour") target.SetSubState(PlayerSubState.superArmor, 1);
        var hit = new CraftHit();
        w.SetShotEffectFromHitEffectData(hit, new HitEffectData { hitEffectType = reaction, isBound = bound, boundDistance = 2 }, target, Vector3.UnitX);

        var seen = string.Join(",", target.Animator);
        if (target.HasSubState(PlayerSubState.stun)) seen += "stun";
        // The call writes the knock-back's end into the hit, so a position still at zero shows
        // that none was started. The busy target takes the body-hit trigger but gets no such
        // position.
        if (hit.boundPosition != Vector3.Zero) seen += " bound";
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// isDead is true in all four rows, yet the ordinary hit sounds are expected: only who was hit
    /// and where decides. Sounds for another player are recorded with a trailing @, those for the
    /// own player without it.
    /// </summary>
    [Theory]
    [InlineData(true, false, "my body")]
    [InlineData(true, true, "my head")]
    [InlineData(false, false, "your body@")]
    [InlineData(false, true, "your head@")]
    public void Hit_sounds_follow_who_was_hit_and_where(bool isHitMe, bool isHeadShot, string expected)
    {
        var bow = Bow();
        bow.soundSetup = new() { HitMyBody = "my body", HitMyHead = "my head", HitYourBody = "your body", HitYourHead = "your head" };
        using var f = new CraftFixture(bow);
        var w = f.Craft<TestWeapon>(f.Player(), CRAFT_ID.BOW);
        w.PlayHitSound(isHitMe, isDead: true, isHeadShot);
        Assert.Equal([expected], f.Sounds);
    }

    [Fact]
    public void A_decal_faces_its_normal_with_its_effect_and_sound_and_a_missing_named_decal_is_logged()
    {
        using var f = new CraftFixture(new BowCraftData { craftID = CRAFT_ID.BOW, decalName = "Decal_Arrow", decalEffectName = "FX_Dust", soundSetup = new() { Decal = "fx_decal" } });
        var bow = f.Craft<TestWeapon>(f.Player(), CRAFT_ID.BOW);

        bow.StickDecal(new Vector3(1, 0, 2), new CraftHit { normal = Vector3.UnitY });
        // A name that cannot be found and an empty name both return null. The effect and sound
        // lists are compared whole further down, so they also prove that these two calls played
        // nothing.
        Assert.Null(bow.StickDecalEx(Vector3.Zero, Vector3.UnitY, "missing_decal"));
        Assert.Null(bow.StickDecalEx(Vector3.Zero, Vector3.UnitY, ""));

        // The order matters: the decal is placed first and its effect second, both at the same
        // point and for the same 2 seconds.
        Assert.Equal(["play Decal_Arrow under - at 1,0,2 for 2", "play FX_Dust under - at 1,0,2 for 2"], f.Effects);
        Assert.Equal(["fx_decal@"], f.Sounds);
        Assert.Equal(1, f.Fw.CountLines("Can't Instantiate StickDecal : missing_decal - BOW"));
    }

    [Fact]
    public void A_preset_bound_position_is_where_the_knock_back_ends()
    {
        using var f = new CraftFixture(Bow());
        var w = f.Craft<TestWeapon>(f.Player(), CRAFT_ID.BOW);
        var target = f.Player(2, local: false);
        var hit = new CraftHit { boundPosition = new Vector3(5, 0, 5) };
        // The record asks for a distance of 2 along X, but a position already in the hit wins over
        // that calculation. The target is there at once, while ignoreSync stays until the next
        // frame ends the knock-back.
        w.SetShotEffectFromHitEffectData(hit, new HitEffectData { hitEffectType = HitEffectType.Tick, isBound = true, boundDistance = 2 }, target, Vector3.UnitX);
        Assert.Equal(new Vector3(5, 0, 5), target.transform.position);
        Assert.True(target.HasSubState(PlayerSubState.ignoreSync));
        f.Frame();
        Assert.False(target.HasSubState(PlayerSubState.ignoreSync));
    }

    [Fact]
    public void A_buff_of_no_holding_time_ends_in_the_next_frame_and_announces_its_end_once()
    {
        using var f = new CraftFixture(new MorphineCraftData { craftID = CRAFT_ID.MORPHINE, craftType = CraftType.Buff, holdingTime = 0, cooldownTime = 5, gearCost = 0 });
        var p = f.Player();
        var b = f.Craft<TestBuff>(p, CRAFT_ID.MORPHINE);
        int ends = 0;
        b.OnEndBuf += (_, _) => ends++;
        b.fxSoundList = ["start"];
        b.StartBuff();
        Assert.Equal([CRAFT_ID.MORPHINE], p.Buffs);
        f.Frame();
        // The first frame ends the buff. The second would show a repeated end, which would raise
        // the count to 2.
        f.Frame();
        Assert.Equal((1, CraftState.cooltime, false), (ends, b.craftState, b.gameObject.activeSelf));
        Assert.Empty(p.Buffs);
        Assert.Equal(["start"], f.Sounds);   // one entry: no end sound
    }

    [Fact]
    public void A_power_up_reset_mid_buff_ends_the_buff_and_its_cooldown()
    {
        using var f = new CraftFixture(new MorphineCraftData { craftID = CRAFT_ID.MORPHINE, craftType = CraftType.Buff, holdingTime = 10, cooldownTime = 30, gearCost = 0 });
        var b = f.Craft<TestBuff>(f.Player(), CRAFT_ID.MORPHINE);
        int ends = 0;
        b.OnEndBuf += (_, _) => ends++;
        b.StartBuff();
        f.Frame(1);
        // Called at second 1 of 10. The 20 seconds that follow pass the planned end at 10; had
        // that end still run, a second OnEndBuf would be heard and the 30 second cooldown would
        // still be going at 21, so activate proves that both were dropped.
        b.ResetCooltime();
        f.Frame(20);
        Assert.Equal((1, CraftState.activate, false), (ends, b.craftState, b.gameObject.activeSelf));
    }

    /// <summary>
    /// Leaves craftID unset; Set fills it in before the record reaches the fixture.
    /// </summary>
    static AttackShieldCraftData Shield() => new() { craftType = CraftType.Buff, holdingTime = 2, cooldownTime = 5, gearCost = 10, actionGearCost = 20 };

    [Fact]
    public void An_action_outlasts_the_holding_time_and_is_paid_with_the_action_cost()
    {
        using var f = new CraftFixture(Set(Shield(), CRAFT_ID.ATTACK_SHIELD));
        var p = f.Player();
        var a = f.Craft<TestAction>(p, CRAFT_ID.ATTACK_SHIELD);
        a.OnCraftStateChangeEvent();
        Assert.True(a.UseCraft());
        a.StartBuff();
        // With the buff running, the second use is the action: it takes the actionGearCost of 20
        // instead of 10 and is reported to the server as "action".
        Assert.True(a.UseCraft());
        a.StartAction();
        Assert.False(a.UseCraft());          // an action runs
        Assert.Equal(100 - 10 - 20, p.Gear);
        // Passes the holding time of 2. The buff stays in use because its action is still running,
        // and it ends in the first frame after FinishAction.
        f.Frame(3);
        Assert.Equal(CraftState.craftUsing, a.craftState);
        a.FinishAction();
        f.Frame();
        Assert.Equal(CraftState.cooltime, a.craftState);
        Assert.Equal([("use", CRAFT_ID.ATTACK_SHIELD), ("action", CRAFT_ID.ATTACK_SHIELD)], f.Server.Calls);
    }

    /// <summary>
    /// Writes the id into the record it was given and returns that same record under its own type,
    /// so the call can be passed on directly.
    /// </summary>
    static T Set<T>(T r, CRAFT_ID id) where T : CommonCraftInitData
    {
        r.craftID = id;
        return r;
    }

    static ExplosionMineCraftData Mine() => new() { craftID = CRAFT_ID.EXPLOSION_MINE, craftType = CraftType.Throwing, gearCost = 0, cooldownTime = 1 };

    [Fact]
    public void Thrown_instances_are_numbered_per_player_and_each_time_over_cancels_only_its_own_item()
    {
        using var f = new CraftFixture(Mine());
        var m = f.WithManager();
        m.SetTemplate(CRAFT_ID.EXPLOSION_MINE, CraftFixture.Template<TestMine>(1, WEAPON_DUMMY_TYPE.dummy_mine).gameObject);
        var p = f.Player(bones: WEAPON_DUMMY_TYPE.dummy_mine);
        var mines = Enumerable.Range(0, 3).Select(_ => p.Throw<TestMine>(m, CRAFT_ID.EXPLOSION_MINE)).ToArray();
        Assert.Equal([0, 1, 2], mines.Select(x => x.throwCraftId));
        Assert.Equal("dummy_mine", mines[0].transform.parent!.name);
        // Mine 0 is due at 5 and mine 1 at 10, while mine 2 is not laid and stays in the hand.
        // Laying moves a mine from the bone to the throw pool.
        mines[0].Lay(5);
        mines[1].Lay(10);
        Assert.Equal(m.craftsThowPoolObj!.transform, mines[0].transform.parent);

        mines[0].OnTimeOver();       // ended early: its own item goes, the other mine's stays
        // Passes both due times. A count of 2 for mine 0 would mean that its timer outlived the
        // early end, and 0 for mine 1 that the early end cancelled the wrong timer.
        f.Frame(10);
        Assert.Equal((1, 1), (mines[0].Ended, mines[1].Ended));
        Assert.Equal([mines[2]], p.Thrown);
    }

    /// <summary>
    /// Records camera presets and lets a test say whether the kill camera runs. The other members
    /// have no effect on the log, so an empty log means that no preset was set.
    /// </summary>
    sealed class Around : ILocalSurroundings
    {
        public readonly List<string> Log = [];
        public bool KillCamera;
        public bool KillCameraRunning => KillCamera;
        public void SetCameraPreset(Kestrune.Characters.eLocalPlayerCameraTarget preset) => Log.Add("preset " + preset);
        public float CameraUpLimit { get; set; }
        public void SetPitch(float degrees) { }
        public void SetCraftSlotsEnabled(bool enabled) { }
        public void HideMinimapItem(Kestrune.Hud.MinimapItemType type, GameObject target) { }
    }

    /// <summary>
    /// Only the own character loses gravity and gains hold during the flight; ignoreSync is set for
    /// a remote one too. The camera preset comes back at the end, and only for the own character
    /// while no kill camera runs.
    /// </summary>
    [Theory]
    [InlineData(true, false, "preset basic")]
    [InlineData(true, true, "")]
    [InlineData(false, false, "")]
    public void A_knock_back_flies_the_own_character_without_gravity_and_its_end_gives_the_camera_back(bool local, bool killCamera, string camera)
    {
        using var f = new CraftFixture(Bow());
        var w = f.Craft<TestWeapon>(f.Player(), CRAFT_ID.BOW);
        var target = f.Player(2, local: local);
        var around = new Around { KillCamera = killCamera };
        LocalSurroundings.Current = around;
        try
        {
            w.SetShotEffectFromHitEffectData(new CraftHit(), new HitEffectData { hitEffectType = HitEffectType.Tick, isBound = true, boundDistance = 2 }, target, Vector3.UnitX);
            Assert.Equal((!local, local, true), (target.useGravity, target.HasSubState(PlayerSubState.hold), target.HasSubState(PlayerSubState.ignoreSync)));
            Assert.Empty(around.Log);

            f.Frame();  // the stand-in flight ends in the next scheduler pass
            Assert.Equal((true, false, false), (target.useGravity, target.HasSubState(PlayerSubState.hold), target.HasSubState(PlayerSubState.ignoreSync)));
            Assert.Equal(camera, string.Join(",", around.Log));
        }
        finally
        {
            // Current is static, so the default must be put back even when an assertion throws, or
            // later tests would go on using this test's surroundings.
            LocalSurroundings.Current = LocalSurroundings.Default;
        }
    }

    /// <summary>
    /// The two ways out of the hand differ: a mine leaves it when it is laid, a bow when it is
    /// unlinked, which needs the link made first. Ends must be exactly 1, so neither path may end
    /// the aim twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_hand_ends_the_crosshairs_aim(bool thrown)
    {
        using var f = new CraftFixture(thrown ? Mine() : Bow());
        var hair = new CountingCrossHair();
        if (thrown)
        {
            var m = f.WithManager();
            m.SetTemplate(CRAFT_ID.EXPLOSION_MINE, CraftFixture.Template<TestMine>(1, WEAPON_DUMMY_TYPE.dummy_mine).gameObject);
            var mine = f.Player(bones: WEAPON_DUMMY_TYPE.dummy_mine).Throw<TestMine>(m, CRAFT_ID.EXPLOSION_MINE);
            mine.setCrossHair(hair);
            hair.StartAim();
            mine.Lay(5);
        }
        else
        {
            var p = f.Player();
            var bow = f.Craft<TestWeapon>(p, CRAFT_ID.BOW);
            bow.setCrossHair(hair);
            bow.LinkToOwner(p);
            hair.StartAim();
            bow.UnlinkFromOwner();
        }
        Assert.False(hair.isAiming);
        Assert.Equal(1, hair.Ends);
    }

    [Fact]
    public void A_thrown_craft_whose_owner_lacks_the_bone_stays_under_the_owner_with_a_log_line()
    {
        using var f = new CraftFixture(Mine());
        var m = f.WithManager();
        m.SetTemplate(CRAFT_ID.EXPLOSION_MINE, CraftFixture.Template<TestMine>(1, WEAPON_DUMMY_TYPE.dummy_mine).gameObject);
        // No bones are given, so the lookup of dummy_mine fails. The mine then hangs on the
        // player's own transform and still counts as in use.
        var p = f.Player();
        var mine = p.Throw<TestMine>(m, CRAFT_ID.EXPLOSION_MINE);
        Assert.Equal(p.transform, mine.transform.parent);
        Assert.Equal(1, f.Fw.CountLines("has no bone dummy_mine"));
        Assert.Equal(CraftState.craftUsing, mine.craftState);
    }

    [Fact]
    public void Pools_refuse_map_items_keep_one_free_entry_per_object_and_sweep_every_mine()
    {
        using var f = new CraftFixture(Mine());
        var m = f.WithManager();
        m.SetTemplate(CRAFT_ID.EXPLOSION_MINE, CraftFixture.Template<TestMine>().gameObject);
        var p = f.Player();
        Assert.Null(m.AllocCraft(p, CRAFT_ID.CONTINUE_RECOVER, 1));
        Assert.Null(m.AllocCraft(p, CRAFT_ID.HP_PLUS, 1));
        Assert.Equal(1, f.Fw.CountLines("CraftManager: unknown type HP_PLUS"));

        var a = m.AllocCraft(p, CRAFT_ID.EXPLOSION_MINE, 1)!;
        // The first object is still out, so the pool has to hand over another one.
        Assert.NotSame(a, m.AllocCraft(p, CRAFT_ID.EXPLOSION_MINE, 1));
        m.DeallocCraft(a);
        // The second return of the same object must not add a second free entry, or two later
        // allocations would share one craft.
        m.DeallocCraft(a);
        Assert.Equal(1, m.FreeCount(CRAFT_ID.EXPLOSION_MINE));

        var mines = Enumerable.Range(0, 3).Select(_ => p.Throw<TestMine>(m, CRAFT_ID.EXPLOSION_MINE)).ToArray();
        // Laying brings the mines under the throw pool, so the child count of 0 after the sweep
        // shows that they have left it again.
        foreach (var x in mines) x.Lay(60);
        m.RemovetMineAll();
        Assert.All(mines, x => Assert.Equal(1, x.Ended));
        Assert.Equal(0, m.craftsThowPoolObj!.transform.childCount);
    }

    [Fact]
    public void Without_a_throw_pool_a_parent_change_is_refused_and_raises_nothing()
    {
        using var f = new CraftFixture();
        var m = f.WithManager();
        m.craftsThowPoolObj = null;
        int raised = 0;
        m.OnCraftChangeParent += (_, _) => raised++;
        // The refusal comes back as false and must happen before OnCraftChangeParent is raised, so
        // listeners do not hear of a move that did not take place.
        Assert.False(m.ChangeThrowCraftParent(f.Player(), CRAFT_ID.EXPLOSION_MINE, new GameObject("x").transform, false));
        Assert.Equal(0, raised);
    }

    [Fact]
    public void The_hit_list_matches_by_pair_keeps_duplicates_and_refuses_an_absent_pair()
    {
        var list = new CraftHitList();
        list.Add(1, CRAFT_ID.LIGHT_BALL);
        list.Add(1, CRAFT_ID.LIGHT_BALL);
        list.Add(2, CRAFT_ID.LIGHT_BALL);
        // The list holds pair 1 twice and pair 2 once. This takes out one entry of pair 1 and the
        // next line finds the other; removing pair 2 later leaves the count at 1.
        Assert.True(list.Remove(1, CRAFT_ID.LIGHT_BALL));
        Assert.NotNull(list.Find(1, CRAFT_ID.LIGHT_BALL));
        Assert.False(list.Remove(3, CRAFT_ID.LIGHT_BALL));
        Assert.True(list.Remove(2, CRAFT_ID.LIGHT_BALL));
        Assert.Equal(1, list.Count);
    }
}
