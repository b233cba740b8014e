/*
 * Follows the rapid sniper rifle as a slot craft through its places and states: unloaded on the
 * back, loaded by UseCraft, linked to the hand, ready after a delay, and back again on unlink.
 * Rifle builds it for a test player and first gives that player a bow, so that the rifle is not
 * the default weapon. Fire's returned state tells how far readiness and ammunition have come,
 * while hits, effects and the scene log show the side effects.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The sniper rifle: on the back and unloaded at first, loaded by a paid use, ready in hand only after its aim-ready time.</summary>
public sealed class SniperRifleTests : IDisposable
{
    /// <summary>
    /// The first bone is where the rifle is held in hand, the second is the one it hangs from on
    /// the back.
    /// </summary>
    static readonly WEAPON_DUMMY_TYPE[] Bones = [WEAPON_DUMMY_TYPE.dummy_sniperrifle, WEAPON_DUMMY_TYPE.dummy_bow_quiver];

    readonly WeaponWorld w = new("", PackedContentRecords.Get(CRAFT_ID.SNIPER_RIFLE_RAPID), PackedContentRecords.Get(CRAFT_ID.BOW));

    public void Dispose() => w.Dispose();

    CraftSniperRifle Rifle(TestPlayer owner)
    {
        // the rapid rifle is a slot craft: its owner's default weapon is another
        if (owner.Crafts.Count == 0) w.F.Craft<TestWeapon>(owner, CRAFT_ID.BOW);
        var r = w.Craft<CraftSniperRifle>(owner, CRAFT_ID.SNIPER_RIFLE_RAPID);
        // Puts the fresh craft in the active state, from which UseCraft can succeed.
        r.SetState(CraftState.activate);
        return r;
    }

    [Fact]
    public void A_fresh_rifle_hangs_unloaded_on_the_back_and_one_shot_left_makes_it_affordable_without_gear()
    {
        var archer = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true, Bones);
        archer.Gear = 10;   // below the rapid rifle's 30
        var rifle = Rifle(archer);

        Assert.Equal(0, rifle.ammoInClip);
        Assert.Equal("dummy_bow_quiver", rifle.transform.parent!.name);
        Assert.False(rifle.IsEnuoughGear());
        rifle.ammoInClip = 1;
        // The gear is still 10 against a price of 30: a loaded round is already paid for, so the
        // price is not asked again.
        Assert.True(rifle.IsEnuoughGear());
        rifle.ResetCooltime();
        Assert.Equal(0, rifle.ammoInClip);   // a cooldown reset unloads it: the next use pays
    }

    [Fact]
    public void In_hand_it_answers_reloading_until_its_aim_ready_time_then_shoots_its_clip_and_an_early_unlink_cancels_readiness()
    {
        var archer = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true, Bones);
        var target = w.Add(3, new Vector3(0, 0, 8));
        var rifle = Rifle(archer);
        Assert.True(rifle.UseCraft());
        rifle.LinkToOwner(archer);
        var from = new Vector3(0, 1, 0);

        Assert.Equal(WeaponState.reloading, rifle.Fire(from, Vector3.UnitZ));
        // Unlinked 0.3 s into the wait; the 0.5 s that follow would have completed it had it kept
        // running on the back.
        w.Run(0.3);
        rifle.UnlinkFromOwner();
        w.Run(0.5);
        Assert.False(rifle.isReadyToUse);   // the pending readiness went with the unlink
        Assert.Equal("dummy_bow_quiver", rifle.transform.parent!.name);

        rifle.LinkToOwner(archer);
        // The wait starts afresh with each link: 0.4 s is still too early, though 0.3 + 0.4 s
        // would have been enough if the first wait had counted, and 0.6 s is ready.
        w.Run(0.4);
        Assert.Equal(WeaponState.reloading, rifle.Fire(from, Vector3.UnitZ));
        w.Run(0.2);
        Assert.Equal(WeaponState.ready, rifle.Fire(from, Vector3.UnitZ));

        // Exactly one hit also shows that the refused shots above reached nobody.
        var hit = Assert.Single(target.Hits);
        Assert.Equal((1f, false), (hit.attackPointPow, hit.isHeadShot));
        Assert.Same(hit, Assert.Single(archer.Attacks));
        Assert.Equal(WeaponState.noAmmo, rifle.Fire(from, Vector3.UnitZ));   // the clip held one
        Assert.Contains(w.F.Effects, e => e.StartsWith("trail FX_Sniper_Trail from", StringComparison.Ordinal));
    }

    [Fact]
    public void In_a_local_players_hand_it_masks_the_other_craft_slots_with_the_turning_smoothed_and_frees_them_on_the_back()
    {
        var archer = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true, Bones);
        var rifle = Rifle(archer);

        rifle.LinkToOwner(archer);
        Assert.Equal(["pause turning False", "slots False"], w.Scene.Log);
        rifle.UnlinkFromOwner();
        // The log is cumulative, so the first two entries are from the link and only the last two
        // from the unlink.
        Assert.Equal(["pause turning False", "slots False", "pause turning False", "slots True"], w.Scene.Log);
    }

    [Theory]
    [InlineData(PlayerCheatState.None, 15f)]
    [InlineData(PlayerCheatState.craftCoolTimeHalf, 15f)]
    [InlineData(PlayerCheatState.craftCoolTimeZero, 0f)]
    public void Only_the_zero_cooldown_power_up_changes_its_cooldown(PlayerCheatState cheats, float coolTime)
    {
        var archer = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true, Bones);
        // The cheat state is set before Rifle builds the craft, so it is in place whenever the
        // cooldown is worked out.
        archer.Cheats = cheats;

        Assert.Equal(coolTime, Rifle(archer).coolTime);
    }

    [Fact]
    public void On_a_model_without_a_back_bone_it_hangs_on_the_owner()
    {
        // Only the hand bone is given, so the search for the back bone finds nothing and the
        // owner's own transform takes its place.
        var bot = w.Add(3, Vector3.Zero, bones: WEAPON_DUMMY_TYPE.dummy_sniperrifle);

        var rifle = Rifle(bot);

        Assert.Same(bot.transform, rifle.backTransform);
        Assert.Same(bot.transform, rifle.transform.parent);
    }
}
