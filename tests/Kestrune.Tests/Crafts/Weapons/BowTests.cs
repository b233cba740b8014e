/*
 * Tests the bows in a WeaponWorld with one wall across the lane and the packed records of both
 * bows. Most tests place an archer and targets, call Fire with a start and direction, and read the
 * hits on the victim and the attacks on the shooter. Hair takes the place of the crosshair and
 * sets how far the bow is drawn; without one the bow shoots at full power. The flame bow tests add
 * the full charge, which arms the exploding arrow.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The bows: the power curve, the ray-then-sphere hit test, head shots, the full charge and the flame arrow.</summary>
public sealed class BowTests : IDisposable
{
    // a wall across the lane at z 10 (its near face at z 9.75)
    const string Wall = """{ "position": [0, 2, 10], "size": [20, 4, 0.5] }""";

    /// <summary>
    /// Gives the bow a fixed draw and ray, and records what the bow tells the crosshair.
    /// </summary>
    sealed class Hair(float progress, Ray ray) : IBowCrossHair
    {
        public float progress { get; set; } = progress;
        public Ray Ray = ray;
        public int Fired;
        /// <summary>
        /// Filled when the crosshair is attached, so a test can check the durations without firing.
        /// </summary>
        public (float, float) AimTimes;

        public Ray GetAimRay() => Ray;

        public void Fire() => Fired++;

        public void SetAimTime(float aimDuration, float aimDurationEx) => AimTimes = (aimDuration, aimDurationEx);
    }

    readonly WeaponWorld w;

    static readonly Vector3 Eye = new(0, 1, 0);

    public BowTests()
    {
        w = new WeaponWorld(Wall, PackedContentRecords.Get(CRAFT_ID.BOW), PackedContentRecords.Get(CRAFT_ID.BOW_FLAME));
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The second argument is a percentage and the result has four decimals, so 20 gives 0.2 at no
    /// draw. 0.025 percent is 2.5 ten-thousandths, which goes to 2 and gives 0.0002.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 0.2f)]
    [InlineData(0.5f, 20f, 0.402f)]
    [InlineData(1f, 20f, 1f)]
    [InlineData(0f, 0.025f, 0.0002f)]  // v is exactly 2.5: to the even 2, not 3
    [InlineData(0f, 0.035f, 0.0004f)]  // v is exactly 3.5: to the even 4
    public void The_power_curve_runs_from_B_percent_to_exactly_one_and_rounds_halves_to_even(float progress, float b, float expected)
    {
        Assert.Equal(expected, CraftBow.Pow(progress, b));
        if (progress == 1f) Assert.True(CraftBow.Pow(progress, b) == 1f);
    }

    [Theory]
    // dummy at z 6; the lane runs along x = offset
    [InlineData(0f, 1.0f, "Enemy")]          // the ray meets the body
    [InlineData(0.6f, 1.0f, "Enemy")]        // the ray passes the body by less than the aim radius: the sphere finds it
    [InlineData(0.45f, 2.3f, "Map")]         // only the head is within the sphere: the ray's wall hit stands
    [InlineData(3f, 1.0f, "Map")]            // nothing near: the wall
    public void The_hit_test_takes_the_ray_on_an_enemy_else_a_sphere_on_a_body_else_the_ray(float offset, float height, string tag)
    {
        var archer = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true);
        w.Add(3, new Vector3(0, 0, 6));
        var bow = w.Craft<CraftBow>(archer, CRAFT_ID.BOW);

        // The wall lies behind each lane, so the call succeeds in all four cases and only the tag
        // tells which rule chose the hit.
        Assert.True(bow.CraftHitTest(new Vector3(offset, height, 0), Vector3.UnitZ, out var hit));

        Assert.Equal(tag, hit.collider.tag);
    }

    /// <summary>
    /// At 0.99 the power is already 0.9842, yet the head shot is refused: it depends on a complete
    /// draw and not on nearly full power.
    /// </summary>
    [Theory]
    [InlineData(0.99f, false, 0.9842f)]
    [InlineData(1f, true, 1f)]
    public void A_head_hit_is_a_head_shot_only_at_full_draw(float progress, bool headShot, float power)
    {
        var archer = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true);
        var target = w.Add(3, new Vector3(0, 0, 6));
        var bow = w.Craft<CraftBow>(archer, CRAFT_ID.BOW);
        // Height 1.8 sends the level ray straight into the target's head.
        var from = new Vector3(0, 1.8f, 0);
        var hair = new Hair(progress, new Ray(from, Vector3.UnitZ));
        bow.setCrossHair(hair);

        Assert.Equal(WeaponState.ready, bow.Fire(from, Vector3.UnitZ));

        var hit = Assert.Single(target.Hits);
        Assert.Equal((BattleLayers.TagEnemyHead, headShot), (hit.tag, hit.isHeadShot));
        // Compared without tolerance, as the shot must carry the curve's own value for a base of
        // 20 percent. The next check pins that value to four decimals.
        Assert.Equal(CraftBow.Pow(progress, 20), hit.attackPointPow);
        Assert.Equal(power, hit.attackPointPow, 4);
        // Victim and shooter get the same record object, not two equal ones.
        Assert.Same(hit, Assert.Single(archer.Attacks));
        Assert.Equal((1, (1f, 0f)), (hair.Fired, hair.AimTimes));
        // The arrow on the bow disappears with the shot and comes back at the end of the reload.
        Assert.False(bow.bowArrowModel!.activeSelf);
    }

    [Fact]
    public void A_bot_bow_without_crosshair_fires_at_full_power_and_its_own_body_takes_no_damage()
    {
        var bot = w.Add(3, new Vector3(0, 0, 0));
        var bow = w.Craft<CraftBow>(bot, CRAFT_ID.BOW);

        Assert.Equal(WeaponState.ready, bow.Fire(new Vector3(0, 1, -2), Vector3.UnitZ));   // from behind, through its own body

        // The shot starts 2 behind the bot and meets its body first. The attack is still reported
        // with the enemy tag, but no damage reaches the bot.
        Assert.Empty(bot.Hits);
        var shot = Assert.Single(bot.Attacks);
        Assert.Equal((1f, BattleLayers.TagEnemy), (shot.attackPointPow, shot.tag));
    }

    [Fact]
    public void A_full_charge_of_an_ordinary_bow_plays_its_sound_and_is_relayed_and_a_copy_takes_it_quietly()
    {
        var archer = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true);
        var remote = w.Add(3, new Vector3(5, 0, 0));
        var bow = w.Craft<CraftBow>(archer, CRAFT_ID.BOW);
        var copy = w.Craft<CraftBow>(remote, CRAFT_ID.BOW);

        bow.OnFullCharge();
        var sent = Assert.Single(archer.Sent);
        // The sent message is handed straight to the copy, as a receiving client would do.
        copy.OnNetworkMsgTaken(sent);

        Assert.Equal((CRAFT_ID.BOW, eEventType.bowFbiWarning), (sent.craftId, sent.eventType));
        // One entry for both bows: the archer's own charge played the sound and the copy added
        // none.
        Assert.Equal(["fx_bow_fullzoom"], w.F.Sounds);
        Assert.Empty(remote.Sent);
        // An ordinary bow has no extra function to arm, so a full charge leaves the flag off on
        // both sides.
        Assert.False(bow.isActiveExFunc || copy.isActiveExFunc);
    }

    [Fact]
    public void The_flame_bow_is_at_full_power_at_half_the_bar_and_its_full_bar_lights_the_flame_until_the_next_aim()
    {
        var archer = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true);
        var bow = w.Craft<CraftBowFlame>(archer, CRAFT_ID.BOW_FLAME);
        var hair = new Hair(0.5f, new Ray(Eye, Vector3.UnitZ));
        bow.setCrossHair(hair);

        // Half the bar already gives a power of 1. The second aim time is 1 here and 0 for the
        // ordinary bow, so the upper half of the bar is the extra charge.
        Assert.Equal((1f, (1f, 1f)), (bow.pow, hair.AimTimes));
        bow.OnFullCharge();
        Assert.True(bow.isActiveExFunc);
        // The armed flame raises damage from 20 to 30 and head-shot damage from 40 to 60; the
        // lower pair is checked again after the shot.
        Assert.Equal((30f, 60f), (bow.damage, bow.damageHeadShot));
        Assert.NotNull(bow.flameEffect);
        Assert.Contains("fx_fire_bow_pull", w.F.Sounds);

        w.Hooks.ShotCycle(bow, CraftFixture.Now + 0.1, 0.2, 0.5);
        // One second covers the whole shot cycle, so the checks below see the bow after its
        // reload.
        w.Run(1);

        Assert.False(bow.isActiveExFunc);
        Assert.Equal((20f, 40f), (bow.damage, bow.damageHeadShot));
        Assert.True(bow.bowArrowModel!.activeSelf);   // shown again at the end of the reload
    }

    /// <summary>
    /// Says what the flame arrow meets on its way.
    /// </summary>
    public enum Lane { Enemy, Wall, Nothing }

    [Theory]
    [InlineData(Lane.Enemy)]
    [InlineData(Lane.Wall)]
    [InlineData(Lane.Nothing)]
    public void A_flame_arrow_explodes_just_before_a_wall_or_at_the_end_of_a_miss_but_not_on_an_enemy_and_leaves_the_clip(Lane lane)
    {
        // the archer is a bot, to show its blast spares it as it spares a human
        var archer = w.Add(3, new Vector3(0, 0, 8.5f));
        // Stands in front of the enemy lane's start at z 3, so that arrow reaches this player
        // before the archer at z 8.5 or the wall.
        var direct = w.Add(4, new Vector3(0, 0, 5));
        // 2.95 from the blast's centre 0.1 before the wall (raised 0.5 from the shot's 1.5), 3.01 from the wall itself
        var beside = w.Add(5, new Vector3(1.2f, 0, 9.65f - MathF.Sqrt(2.95f * 2.95f - 4 - 1.44f)));
        var bow = w.Craft<CraftBowFlame>(archer, CRAFT_ID.BOW_FLAME);
        // Players have just been placed, and the physics queries would otherwise still see their
        // colliders at the old positions.
        Kestrune.Engine.Physics.Physics.SyncTransforms();
        // The wall shot starts at z 9.0, beyond the archer, so nothing stands between it and the
        // face at 9.75. The miss starts at height 30 and goes straight up, away from everything.
        var (from, dir) = lane switch
        {
            Lane.Enemy => (new Vector3(0, 1, 3), Vector3.UnitZ),
            Lane.Wall => (new Vector3(0, 1.5f, 9.0f), Vector3.UnitZ),
            _ => (new Vector3(0, 30, 0), Vector3.UnitY),
        };
        bow.OnFullCharge();
        // Read after the charge, so the comparison below covers the shot alone: a flame arrow uses
        // no round.
        int clip = bow.ammoInClip;

        Assert.Equal(WeaponState.ready, bow.Fire(from, dir));

        Assert.Equal(clip, bow.ammoInClip);
        // In the wall lane the archer is about 2.3 from the blast's centre, nearer than the player
        // who is hit, so distance is not what spares it.
        Assert.Empty(archer.Hits);
        Assert.Equal(lane == Lane.Enemy ? 1 : 0, direct.Hits.Count);
        // The player beside the wall is at about z 7.84, placed so that a blast centred on the
        // wall itself would be 0.06 farther away. A hit here proves the centre was moved back.
        Assert.Equal(lane == Lane.Wall ? 1 : 0, beside.Hits.Count);
        if (lane == Lane.Wall) Assert.Equal(1f, beside.Hits[0].attackPointPow);
        // The effect is expected in all three lanes. On an enemy it is the blast damage that is
        // left out, which is why the direct target has one hit and not two.
        Assert.Contains(w.F.Effects, e => e.StartsWith("play " + CraftBowFlame.ExplosionEffect, StringComparison.Ordinal));
    }

    [Fact]
    public void A_flame_bow_back_from_its_pool_hears_only_its_new_owner()
    {
        var first = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true);
        var second = w.Add(3, new Vector3(5, 0, 0));
        var bow = w.Craft<CraftBowFlame>(first, CRAFT_ID.BOW_FLAME);
        // The flame is lit for the first owner before the return, so the bow goes into the pool
        // with its listeners in use.
        bow.OnFullCharge();
        bow.Return();
        bow.Initialize(second, CRAFT_ID.BOW_FLAME, 1);
        bow.OnFullCharge();

        // The first owner's event comes first. A listener left over from that owner would put out
        // the flame here, before the new owner has done anything.
        IgEventSystem.I.FireEvent(eIgEventType.attack, CraftFixture.LocalId, null);
        Assert.NotNull(bow.flameEffect);
        // The id is now that of the second owner, and its cancelled aim does end the flame.
        IgEventSystem.I.FireEvent(eIgEventType.aimCancel, 3, null);
        Assert.Null(bow.flameEffect);
    }

    [Theory]
    [InlineData("")]
    [InlineData("FX_Bow_Arrow")]
    public void A_shield_hit_blocks_and_sticks_the_arrow_only_when_there_is_an_arrow_effect(string arrowEffect)
    {
        var archer = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true);
        var holder = w.Add(3, new Vector3(0, 0, 7));
        // The holder needs a craft with the shield's id as well as the collider below, so that the
        // hit can be tied to its shield.
        w.F.Craft<TestWeapon>(holder, CRAFT_ID.ATTACK_SHIELD);
        // Set 1.5 in front of the holder, the shield is at z 5.5 and the arrow meets it before the
        // body at z 7.
        var shield = CraftFixture.Collider(holder, BattleLayers.TagAttackShield, BattleLayers.Default, new Vector3(2, 3, 0.2f), new Vector3(0, 1, -1.5f));
        Kestrune.Engine.Physics.Physics.SyncTransforms();
        var bow = w.Craft<CraftBow>(archer, CRAFT_ID.BOW);
        bow.arrowEffectName = arrowEffect;

        Assert.Equal(WeaponState.ready, bow.Fire(Eye, Vector3.UnitZ));

        Assert.Empty(holder.Hits);
        // The archer's attack carries the shield's tag, so a blocked shot is still reported on the
        // shooter's side.
        Assert.Equal(BattleLayers.TagAttackShield, Assert.Single(archer.Attacks).tag);
        Assert.Contains(w.F.Effects, e => e.StartsWith("play " + WeaponEffects.ShieldHitEffect, StringComparison.Ordinal));
        Assert.Equal(arrowEffect.Length > 0, w.F.Effects.Any(e => e.StartsWith("play FX_Bow_Arrow", StringComparison.Ordinal)));
        // A stuck arrow is a child of the shield and so moves with it. With no effect name there
        // is nothing to attach, but the block itself works the same.
        Assert.Equal(arrowEffect.Length > 0 ? 1 : 0, shield.transform.childCount);
        Assert.Contains(holder.Sent, m => m is CraftEventMessageAttackShield);
    }
}

/// <summary>The records of the packed craft table, as the game reads them.</summary>
static class PackedContentRecords
{
    /// <summary>
    /// Reads the table from the packed settings bundle on each call and picks one record. Single
    /// throws when the id is missing or appears twice, so a broken table fails at once.
    /// </summary>
    public static CommonCraftInitData Get(CRAFT_ID id)
    {
        var bundle = Kestrune.Engine.Content.ContentBundle.LoadFromFile("settings", Kestrune.Tests.Content.PackedContent.Bundle("settings"));
        var table = CraftTable.Read(Kestrune.Engine.Content.TableReader.FromAsset(bundle.LoadAsset<TextAsset>("crafts")!, new Kestrune.Engine.Content.ContentErrors()));
        return table.records.Single(r => r.craftID == id);
    }
}
