/*
 * Tests the bow's and the sniper rifle's cross hairs over time: charge progress, target selection,
 * overlay, recoil, delayed switch-off and reload speed. Two helpers each build a fixture with
 * craft data, create the hair and the craft, connect them and run one frame before handing all
 * three back. The test that receives the fixture owns it and disposes it. It then calls the hair,
 * runs the world for chosen seconds and compares the state.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;
using Xunit;

namespace Kestrune.Tests.Effects.CrossHairs;

public sealed class BowSniperCrossHairTests
{
    /// <summary>A bow that counts the full-charge messages it receives.</summary>
    public sealed class CountingBow : RayWeapon
    {
        public int FullCharges;

        /// <summary>
        /// No test calls this; the count rises only when the full-charge message reaches this
        /// craft.
        /// </summary>
        public void OnFullCharge() => FullCharges++;
    }

    static (CrossHairFixture W, CrossHairBow Hair, CountingBow Bow) Bow(float aimTime, float aimTimeEx)
    {
        var w = new CrossHairFixture(new BowCraftData { craftID = CRAFT_ID.BOW, range = 50, raycastLayerMask = new CraftLayerMask("Default", "Map", "Enemy") });
        var hair = w.Hair<CrossHairBow>(CrossHairPrefab.CrossHairBow);
        var bow = w.Craft<CountingBow>(CRAFT_ID.BOW);
        bow.craftInitData.crossHairType = CrossHairPrefab.CrossHairBow;
        w.Local.CurrentCraft = bow;
        hair.SetAimTime(aimTime, aimTimeEx);
        w.Hairs.Initialize(bow, [bow]);
        w.Frame();
        return (w, hair, bow);
    }

    /// <summary>
    /// An extra time splits the ring: half is filled after aimTime and the rest after aimTimeEx
    /// more. With 2 and 1, 2 s give 0.5 and not 2/3, and 3 s give 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 1.0, 0.5f)]
    [InlineData(2f, 0f, 2.0, 1f)]
    [InlineData(2f, 1f, 2.0, 0.5f)]
    [InlineData(2f, 1f, 3.0, 1f)]
    [InlineData(0f, 0f, 0.1, 1f)]   // no aim time: full at once, no division by zero
    [InlineData(-1f, 0f, 0.1, 1f)]  // a negative one would never fill
    [InlineData(float.NaN, 0f, 0.1, 1f)]
    public void The_ring_fills_over_the_aim_times(float aimTime, float aimTimeEx, double seconds, float progress)
    {
        var (w, hair, _) = Bow(aimTime, aimTimeEx);
        // Deconstructed variables cannot be declared with using, so this second variable disposes
        // the fixture.
        using var _w = w;
        hair.StartAim();

        w.Run(seconds);

        Assert.Equal(progress, hair.progress, 2);
        Assert.True(float.IsFinite(hair.progress));
    }

    [Fact]
    public void Full_charge_is_sent_to_the_craft_in_hand_once_per_charge_and_the_ring_shows_it()
    {
        var (w, hair, bow) = Bow(1f, 0f);
        using var _w = w;
        var ring = hair.transform.Find("Charge")!.Find("Ring")!.GetComponent<Image>()!;
        hair.StartAim();
        w.Run(0.5);
        Assert.Equal(0.5f, ring.fillAmount, 1);

        // Runs 1.5 s past full to show that the message is not repeated while the ring stays full.
        w.Run(2);
        Assert.Equal((1, 1f), (bow.FullCharges, ring.fillAmount));

        hair.StartAim();   // a new charge from 0
        w.Run(0.5);
        Assert.Equal(1, bow.FullCharges);
        w.Run(1);
        Assert.Equal(2, bow.FullCharges);
    }

    [Fact]
    public void Paused_the_charge_holds_and_below_full_no_enemy_is_hit_able()
    {
        var (w, hair, bow) = Bow(2f, 0f);
        using var _w = w;
        w.Enemy(new Vector3(0, 1, 10));
        hair.StartAim();
        w.Run(1);
        Assert.Null(hair.selectedTarget);
        Assert.False(hair.animator!.GetBool("HitAble"));

        hair.Pause();
        w.Run(1);
        Assert.Equal(0.5f, hair.progress, 2);

        hair.StartAim();
        // 2.2 s exceed a whole 2 s charge, so full is reached whether the charge goes on from 0.5
        // or starts at 0.
        w.Run(2.2);
        Assert.Equal("enemy0", hair.selectedTarget?.name);
        Assert.True(hair.animator!.GetBool("HitAble"));
    }

    [Fact]
    public void The_stealth_overlay_shows_once_and_hides_after_its_end()
    {
        var (w, hair, _) = Bow(2f, 0f);
        using var _w = w;
        var overlay = hair.hyperstealth_hud!.gameObject;

        hair.StartHyperStealth();
        // A second start must not stack: the one end below has to be enough to hide the overlay.
        hair.StartHyperStealth();
        w.Run(0.5);
        Assert.True(overlay.activeInHierarchy);
        hair.EndHyperStealth();
        w.Run(0.6);

        Assert.False(overlay.activeSelf);
        Assert.Same(hair.transform, overlay.transform.parent);
        hair.EndHyperStealth();   // hidden: nothing
        Assert.False(overlay.activeSelf);
    }

    static (CrossHairFixture W, CrossHairSniperRifle Hair, CraftSniperRifle Rifle) Sniper(float reloadTime)
    {
        // Equal minimum and maximum recoil leave nothing to chance, so the kick can be compared
        // exactly.
        var record = new SniperRifleCraftData
        {
            craftID = CRAFT_ID.SNIPER_RIFLE, reloadTime = reloadTime, clipSize = 5, ammoSize = 5,
            recoilDegreeX_min = 1, recoilDegreeX_Max = 1, recoilDegreeY_min = 0.5f, recoilDegreeY_Max = 0.5f,
            crossHairType = CrossHairPrefab.CrossHairSniperRifle,
        };
        var w = new CrossHairFixture(record);
        var hair = w.Hair<CrossHairSniperRifle>(CrossHairPrefab.CrossHairSniperRifle);
        var rifle = w.Craft<CraftSniperRifle>(CRAFT_ID.SNIPER_RIFLE);
        hair.SetCraft(rifle);
        // Switched off and on after SetCraft, so that activation happens with the rifle already
        // set.
        hair.gameObject.SetActive(false);
        hair.gameObject.SetActive(true);
        w.Frame();
        return (w, hair, rifle);
    }

    /// <summary>
    /// The kick is twice the recoil of 1 and 0.5, so (-2, 1); the bounce then returns half and
    /// leaves (-1, 0.5), unless a new aim cuts it short.
    /// </summary>
    [Theory]
    [InlineData(false, -1f, 0.5f)]
    [InlineData(true, -2f, 1f)]   // a new aim stops the bounce at its full kick
    public void A_shot_kicks_the_view_by_twice_the_recoil_and_brings_half_back(bool aimAgain, float pitch, float turn)
    {
        var (w, hair, _) = Sniper(1f);
        using var _w = w;
        hair.Fire();
        Assert.Equal(new Vector2(-2f, 1f), w.Local.Turned);
        if (aimAgain) hair.StartAim();

        w.Run(0.5);

        Assert.Equal(new Vector2(pitch, turn), w.Local.Turned);
    }

    [Fact]
    public void Two_offs_within_0_3_s_run_only_the_second_once()
    {
        var (w, hair, _) = Sniper(1f);
        using var _w = w;
        var ran = new List<string>();

        hair.Off(() => ran.Add("first"));
        w.Run(0.1);
        hair.Off(() => ran.Add("second"));
        w.Run(0.25);
        // At 0.35 s the first call's 0.3 s have passed without it running, and the second, made at
        // 0.1 s, is not due until 0.4 s.
        Assert.Empty(ran);
        w.Run(0.2);

        Assert.Equal(["second"], ran);
    }

    /// <summary>
    /// The expected speed is 2 divided by the reload time: 1 s gives 2 and 4 s give 0.5. Zero falls
    /// back to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(4f, 0.5f)]
    [InlineData(0f, 1f)]   // no reload time: a plain speed, not an infinite one
    public void The_reload_animation_plays_in_the_rifles_reload_time(float reloadTime, float speed)
    {
        var (w, hair, _) = Sniper(reloadTime);
        using var _w = w;

        Assert.Equal(speed, hair.crosshairAnimator!.GetFloat("ReloadSpeed"));
    }
}
