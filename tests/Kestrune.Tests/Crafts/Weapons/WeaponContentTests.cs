/*
 * Gathers the sound and effect names of the weapon crafts from two sources, fixed lists for names
 * used by code and the packed records for names held in rows, and checks that each one is packed.
 * Sounds are looked up among the group names in the sound bundle's SoundGroupController template,
 * effects among EffectTemplates.Names. A new weapon is covered only once its id is in Weapons, and
 * a name that only code uses must be added to one of the lists by hand.
 */
using System.Text.Json;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine.Content;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>Every sound and effect the weapon crafts name, by their code or their rows, is packed.</summary>
public sealed class WeaponContentTests
{
    static readonly CRAFT_ID[] Weapons =
    [
        CRAFT_ID.BOW, CRAFT_ID.BOW_MARKS_MAN, CRAFT_ID.BOW_FLAME, CRAFT_ID.SNIPER_RIFLE, CRAFT_ID.SNIPER_RIFLE_RAPID, CRAFT_ID.TASER_GUN,
        CRAFT_ID.LIGHT_BALL, CRAFT_ID.FLAME_THROWER, CRAFT_ID.FLAME_THROWER_PILLAR, CRAFT_ID.GRENADE, CRAFT_ID.FLAMMABLE_GAS,
        CRAFT_ID.WIRE_HOOK, CRAFT_ID.TRACKING_DART,
    ];

    static readonly string[] CodeSounds =
    [
        "fx_bow_fullzoom", "fx_fire_bow_pull", "fx_fire_bow_shoot", "fx_shield", "fx_fire_shoot_start", "fx_fire_shoot", "fx_fire_shoot_end",
        "fx_hook_ready", "fx_hook_shoot", "fx_hook_pull", "fx_gas_shoot", "fx_fuse",
    ];

    /// <summary>
    /// Names the crafts expose as constants follow a rename by themselves; the literal ones have to
    /// be kept in step by hand.
    /// </summary>
    static readonly string[] CodeEffects =
    [
        CraftBowFlame.FlameEffect, CraftBowFlame.FlameTrail, CraftBowFlame.ExplosionEffect, CraftBowFlame.BurnEffect, WeaponEffects.ShieldHitEffect,
        CraftGrenade.GrenadeEffect, CraftGrenade.ExplosionEffect, CraftFlameThrower.FlameItemEffect, "FX_FlameThrower_WarmUp",
        "FX_Bow_Muzzle", "FX_Bow_Trail", "FX_Bow_Arrow", "FX_Sniper_Muzzle", "FX_Sniper_HitDecal", "FX_Sniper_Trail", "FX_Sniper_Trail_Other",
        "FX_Taser_Muzzle", CraftWirehook.StunEffectName, AimGuideTemplates.Grenade, AimGuideTemplates.Gas,
    ];

    /// <summary>
    /// Yields the names as the record holds them, blanks and repeats included; the test drops both.
    /// A taser record adds three sounds for each of its charge levels.
    /// </summary>
    static IEnumerable<string> RowSounds(CommonCraftInitData r)
    {
        var s = r.soundSetup;
        foreach (var n in new[] { s.Show, s.Fire, s.Decal, s.Reload }) yield return n;
        if (r is TaserGunCraftData t)
            foreach (var c in t.chargeInfos) { yield return c.fxSoundName; yield return c.fxSoundHitMe; yield return c.fxSoundHitYour; }
    }

    static IEnumerable<string> RowEffects(CommonCraftInitData r)
    {
        // Separate ifs rather than a switch, so a record that matches several types gives the
        // names of each.
        if (r is CommonCraftWeaponInitData w) { yield return w.hitEffectName; yield return w.headShotEffectName; yield return w.decalName; yield return w.decalEffectName; }
        if (r is TaserGunCraftData t)
            foreach (var c in t.chargeInfos) { yield return c.effectNameCharge; yield return c.effectNameShot; }
        if (r is WirehookCraftData h) yield return h.grabEffectName;
        if (r is FlammableGasCraftData g) yield return g.parabolaAimSystemName;
    }

    [Fact]
    public void The_weapons_sounds_and_effects_are_all_packed()
    {
        var sound = ContentBundle.LoadFromFile("sound", Kestrune.Tests.Content.PackedContent.Bundle("sound"));
        using var doc = JsonDocument.Parse(sound.GetBytes("templates/SoundGroupController.json")!);
        // The set compares ordinally, so a name that differs only in case counts as missing.
        var groups = doc.RootElement.GetProperty("fields").GetProperty("SoundGroupController").GetProperty("groups").EnumerateArray()
            .Select(e => e.GetProperty("name").GetString()!).ToHashSet(StringComparer.Ordinal);
        var effects = EffectTemplates.Names.ToHashSet(StringComparer.Ordinal);
        var rows = Weapons.Select(PackedContentRecords.Get).ToList();

        var sounds = CodeSounds.Concat(rows.SelectMany(RowSounds)).Where(n => !string.IsNullOrEmpty(n)).Distinct();
        var named = CodeEffects.Concat(rows.SelectMany(RowEffects)).Where(n => !string.IsNullOrEmpty(n)).Distinct();

        // Comparing the missing names with an empty array, instead of asserting a bool, makes a
        // failure print the names.
        Assert.Equal([], sounds.Where(n => !groups.Contains(n)).ToArray());
        Assert.Equal([], named.Where(n => !effects.Contains(n)).ToArray());
    }
}
