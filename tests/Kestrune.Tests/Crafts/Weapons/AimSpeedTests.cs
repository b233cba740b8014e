/*
 * Checks that creating a charging weapon sets the aim camera's speed for the local player only.
 * Craft builds the right weapon class for an id, AimDuration reads the expected duration from the
 * loaded record, and the scene's log shows what the weapon asked for. The log is shared by both
 * owners, so the remote copy has to be made first.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The charging weapons give the local player's aim camera their aim duration as its speed; another player's copy gives none.</summary>
public sealed class AimSpeedTests : IDisposable
{
    /// <summary>
    /// Uses Ids although it is declared further down: static fields are set before any instance
    /// field, so the list is ready.
    /// </summary>
    readonly WeaponWorld w = new("", [.. Ids.Select(PackedContentRecords.Get)]);

    static readonly CRAFT_ID[] Ids = [CRAFT_ID.BOW, CRAFT_ID.BOW_FLAME, CRAFT_ID.TASER_GUN, CRAFT_ID.LIGHT_BALL, CRAFT_ID.FLAME_THROWER];

    public void Dispose() => w.Dispose();

    CraftBase Craft(TestPlayer owner, CRAFT_ID id) => id switch
    {
        CRAFT_ID.BOW => w.Craft<CraftBow>(owner, id),
        CRAFT_ID.BOW_FLAME => w.Craft<CraftBowFlame>(owner, id),
        CRAFT_ID.TASER_GUN => w.Craft<CraftTaserGun>(owner, id),
        CRAFT_ID.LIGHT_BALL => w.Craft<CraftLightBall>(owner, id),
        _ => w.Craft<CraftFlameThrower>(owner, id),
    };

    /// <summary>
    /// The duration sits in a different record class for each kind of weapon. An unlisted class
    /// throws, so a new weapon cannot pass unnoticed.
    /// </summary>
    static float AimDuration(CRAFT_ID id) => CraftSettingsManager.I.Get(id) switch
    {
        BowCraftData b => b.aimDuration,
        TaserGunCraftData t => t.aimDuration,
        FlameThrowerCraftData f => f.aimDuration,
        _ => throw new InvalidOperationException(id.ToString()),
    };

    [Theory]
    [InlineData(CRAFT_ID.BOW)]
    [InlineData(CRAFT_ID.BOW_FLAME)]
    [InlineData(CRAFT_ID.TASER_GUN)]
    [InlineData(CRAFT_ID.LIGHT_BALL)]
    [InlineData(CRAFT_ID.FLAME_THROWER)]
    public void A_local_owners_weapon_sets_AimSpeed_to_one_over_its_aim_duration_and_a_remote_copy_sets_none(CRAFT_ID id)
    {
        Craft(w.Add(3, new Vector3(0, 0, 5)), id);
        // Checked before the local weapon exists, since its entry would hide whether the copy had
        // written one.
        Assert.Empty(w.Scene.Log);

        Craft(w.Add(CraftFixture.LocalId, Vector3.Zero, local: true), id);

        float duration = AimDuration(id);
        // A duration of 0 would make the division below give infinity, so the record is checked
        // first.
        Assert.True(duration > 0, $"{id} has an aim duration");
        // The whole log is compared, so a second entry fails too. A duration of 0.8, for example,
        // is expected as "aim speed 1.25".
        Assert.Equal([$"aim speed {1 / duration:0.###}"], w.Scene.Log);
    }
}
