/*
 * Checks the effect registry from taking an instance to its return. The first tests count a pool's
 * instances and free places around Instantiate and Release. The next ones play particle and UI
 * effects and run game time to either side of their end. Others let a real hit or weapon bring up
 * damage numbers and the range guide, and the last follow the stealth dissolve on a character's
 * renderers. The counts rely on a new world, in which the pool used here starts with five free
 * instances.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;

namespace Kestrune.Tests.Characters;

/// <summary>The effect registry's pools, the timed particle and UI effects, and the stealth dissolve.</summary>
public sealed class EffectPoolTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A pool no test character uses by itself, so its counts change only through the test's own
    /// calls.
    /// </summary>
    const string Spark = EffectTemplates.HitBody;

    [Fact]
    public void A_pool_grows_past_five_on_demand_and_hands_out_the_oldest_returned_first()
    {
        var pool = w.Effects.GetPool(Spark)!;
        Assert.Equal(5, pool.Count);
        // Six requests empty the five prepared instances and force the pool to make one more.
        // Instances are handed out inactive; playing them is what shows them.
        var taken = Enumerable.Range(0, 6).Select(_ => w.Effects.Instantiate(Spark)!).ToList();
        Assert.Equal(6, pool.Count);
        Assert.All(taken, e => Assert.False(e.gameObject.activeSelf));
        // Nothing else is free here, so the free instances are 3 and then 1. Getting 3 back first
        // shows a queue; a stack would give 1.
        taken[3].Release();
        taken[1].Release();
        Assert.Same(taken[3], w.Effects.Instantiate(Spark));
        Assert.Same(taken[1], w.Effects.Instantiate(Spark));
    }

    [Fact]
    public void Unknown_and_renamed_effects_log_and_stay_outside_every_pool()
    {
        Assert.Null(w.Effects.Instantiate("FX_nothing"));
        Assert.True(w.Logged("EffectManager Not Found FX_nothing"));
        var e = w.Effects.Instantiate(Spark)!;
        // Release finds the pool by the object's name. Once renamed, the instance cannot go back,
        // so the free count below stays at 4 of 5.
        e.gameObject.name = "renamed";
        e.Release();
        Assert.True(w.Logged("EffectManager Not Found renamed"));
        Assert.Equal(4, w.Effects.GetPool(Spark)!.FreeCount);
    }

    [Fact]
    public void A_request_of_the_wrong_class_gives_the_instance_back_to_its_pool()
    {
        var pool = w.Effects.GetPool(Spark)!;
        // The instance is a particle effect, so the request gives null. The free count shows that
        // it was put back and not lost to the pool.
        Assert.Null(w.Effects.Instantiate<UIEffect>(Spark));
        Assert.Equal(5, pool.FreeCount);
        Assert.Equal(5, pool.Count);
    }

    [Fact]
    public void A_second_release_of_a_free_instance_is_ignored()
    {
        var pool = w.Effects.GetPool(Spark)!;
        var e = w.Effects.Instantiate(Spark)!;
        e.Release();
        // Were this counted, the same instance would be free twice, FreeCount would be 6, and two
        // callers could come to share one effect.
        e.Release();
        Assert.Equal(5, pool.FreeCount);
        var handed = Enumerable.Range(0, 5).Select(_ => w.Effects.Instantiate(Spark)).ToList();
        Assert.Equal(5, handed.Distinct().Count());
    }

    [Fact]
    public void Templates_loaded_into_the_registry_wait_parked_far_away()
    {
        var pool = w.Effects.GetPool(AbstractPlayer.RegenEffect)!;
        Assert.Equal(EffectManager.ParkedPosition, pool.original.transform.position);
        // The template carries the "(Seed)" suffix, which keeps its name apart from the effect's
        // own name.
        Assert.Equal(AbstractPlayer.RegenEffect + "(Seed)", pool.original.gameObject.name);
    }

    /// <summary>
    /// The release is due at playTime + releaseDelay, here 1 s or 1.5 s, and each is checked 0.1 s
    /// before and after. A play time of 0 sets no end, so the effect is still active after 5 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5.0, true)]     // play time 0: until its caller releases it
    [InlineData(1f, 0f, 0.9, true)]
    [InlineData(1f, 0f, 1.1, false)]
    [InlineData(1f, 0.5f, 1.4, true)]   // the particles stop at 1 s; the release comes 0.5 s later
    [InlineData(1f, 0.5f, 1.6, false)]
    public void A_particle_effect_plays_its_time_then_releases(float playTime, float releaseDelay, double after, bool stillPlaying)
    {
        var e = w.Effects.Instantiate<ParticleEffect>(Spark)!;
        e.releasDealayTime = releaseDelay;
        e.Play(Vector3.One, Quaternion.Identity, playTime);
        w.Run(after);
        Assert.Equal(stillPlaying, e.gameObject.activeSelf);
    }

    [Fact]
    public void A_particle_effect_played_under_an_inactive_parent_releases_at_once()
    {
        var parent = new GameObject("hidden");
        parent.SetActive(false);
        var e = w.Effects.Instantiate<ParticleEffect>(Spark)!;
        // The parent is inactive, so the effect cannot become active in the scene. Although 5 s
        // are asked for, it is back in the pool after one frame.
        e.transform.SetParent(parent.transform, false);
        e.Play(Vector3.Zero, Quaternion.Identity, 5f);
        w.Frame();
        Assert.Equal(5, w.Effects.GetPool(Spark)!.FreeCount);
    }

    [Fact]
    public void A_ui_effect_with_a_layer_index_past_the_layers_logs_and_is_not_shown()
    {
        var e = w.Effects.Instantiate<UIEffect>("hitshoteffect")!;
        // Layer indices run from 0 to EffectLayerCount - 1, so the count itself is the first one
        // out of range.
        e.effectlayerIndex = EffectManager.EffectLayerCount;
        e.Play();
        Assert.False(e.gameObject.activeSelf);
        Assert.True(w.Logged(UIEffect.BadLayer + "hitshoteffect"));
    }

    [Fact]
    public void An_animated_ui_effect_plays_for_its_own_time_whatever_it_is_asked()
    {
        var e = w.Effects.Instantiate<UIAnimateEffect>("hitshoteffect")!;
        e.Play(3f);
        // Three seconds were asked for, but the effect is gone within 0.9 s, so the argument did
        // not set its length.
        w.Run(0.9);
        Assert.False(e.gameObject.activeSelf);
    }

    [Fact]
    public void The_damage_number_over_another_player_is_anchored_above_the_victim()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (Kestrune.Protocol.Game.CRAFT_ID.BOW, Kestrune.Protocol.Game.CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        var b = w.Character(CharacterWorld.User(2), new Vector3(3, 0, 10));
        b.UnderAttack(CharacterWorld.Hit(a, Kestrune.Protocol.Game.CRAFT_ID.BOW, b));
        var notice = w.Effects.GetPool(AbstractPlayer.HitNotice)!.Single(e => e.gameObject.activeSelf) as UIEffect;
        // The number is anchored to a point in the world, the victim's position raised by
        // NoticeHeight. Its text is the bow's body damage of 20 from the fixture's weapon table.
        Assert.Equal(b.Position + new Vector3(0, AbstractPlayer.NoticeHeight, 0), notice!.worldPoint);
        Assert.Equal("- 20", notice.GetComponentInChildren<Kestrune.Engine.UI.Text>()!.text);
    }

    [Fact]
    public void The_own_character_hit_shows_its_hud_hit_notice_and_no_number_over_itself()
    {
        var own = w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        var b = w.Character(CharacterWorld.User(2, crafts: (Kestrune.Protocol.Game.CRAFT_ID.BOW, Kestrune.Protocol.Game.CRAFT_SLOT.CRAFT1)), new Vector3(3, 0, 10));
        Assert.IsType<LocalPlayer>(own);
        own.UnderAttack(CharacterWorld.Hit(b, Kestrune.Protocol.Game.CRAFT_ID.BOW, own));
        var notice = w.Effects.GetPool(LocalPlayer.OwnHitNotice)!.Single(e => e.gameObject.activeSelf);
        Assert.Equal("- 20", notice.GetComponentInChildren<Kestrune.Engine.UI.Text>()!.text);
        // The own player's hit goes to a pool of its own, so the pool for numbers over other
        // players must have nothing active.
        Assert.DoesNotContain(w.Effects.GetPool(AbstractPlayer.HitNotice)!, e => e.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(CharacterWorld.LocalId, true, true)]
    [InlineData(2, true, false)]                    // another player's weapon shows the own player nothing
    [InlineData(CharacterWorld.LocalId, false, false)]
    public void A_weapon_whose_record_shows_the_range_guide_takes_it_for_the_own_player_and_gives_it_back_when_gone(int id, bool guide, bool shown)
    {
        // Set before the character is made, because its weapon takes the guide while it is being
        // set up.
        foreach (var r in w.Crafts.Table.records.OfType<Kestrune.Crafts.CommonCraftWeaponInitData>()) r.isShowRangeGuide = guide;
        var recording = Kestrune.Battle.BattleParts.Effects;
        Kestrune.Battle.BattleParts.Effects = () => w.Effects;   // the round's registry, as in play (the fixture records by default)
        try
        {
            Guide(id, shown);
        }
        finally
        {
            // BattleParts.Effects is static, so it is put back even when an assertion in Guide
            // throws.
            Kestrune.Battle.BattleParts.Effects = recording;
        }
    }

    /// <summary>
    /// Makes the character with a bow and counts the active guides. Where one is expected, it must
    /// belong to that very weapon and must return to its pool once the weapon is destroyed.
    /// </summary>
    void Guide(int id, bool shown)
    {
        var p = w.Character(CharacterWorld.User(id, crafts: (Kestrune.Protocol.Game.CRAFT_ID.BOW, Kestrune.Protocol.Game.CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        var weapon = (Kestrune.Crafts.CraftWeaponBase)p.GetCraft(Kestrune.Protocol.Game.CRAFT_ID.BOW)!;
        var pool = w.Effects.GetPool(RangeGuideEffect.Name)!;
        Assert.Equal(shown ? 1 : 0, pool.Count(e => e.gameObject.activeSelf));
        if (!shown) return;
        Assert.Same(weapon, weapon.rangeGuide!.craft);
        Kestrune.Engine.Object.Destroy(weapon.gameObject);
        // The weapon is removed at the end of a frame, so the guide can only be given back after
        // this step.
        w.Frame();
        Assert.DoesNotContain(pool, e => e.gameObject.activeSelf);
    }

    /// <summary>
    /// A stealth layer with straight-line curves, so only time and speed set how long it dissolves.
    /// It does nothing until ChangeMaterial puts it on the character.
    /// </summary>
    HyperStealthEffectMaterialInstance Stealth(AbstractPlayer owner, float time, float speed) =>
        (HyperStealthEffectMaterialInstance)new HyperStealthEffectMaterialFactory(owner, CharacterMaterials.Find(CharacterMaterials.Stealth),
            AnimationCurve.Linear(0, 0, 1, 1), AnimationCurve.Linear(0, 1, 1, 3), time, speed).CreateInstance();

    [Fact]
    public void A_dissolve_lasts_time_times_exposure_over_speed_and_hides_another_player_when_done()
    {
        var b = w.Character(CharacterWorld.User(2), new Vector3(0, 0, 10));
        var layer = Stealth(b, 1f, 2f);
        b.ChangeMaterial(layer);
        // The exposure starts at 1, so the dissolve takes 1 × 1 / 2 = 0.5 s: still going at 0.45
        // s, over at 0.55 s. Only then are the renderers switched off.
        w.Run(0.45);
        Assert.True(layer.IsDissolving);
        Assert.True(b.renderers[0].enabled);
        w.Run(0.1);
        Assert.False(layer.IsDissolving);
        Assert.All(b.renderers, r => Assert.False(r.enabled));
        layer.Exposure(b, 2f);  // fades back out over 1 × 2 / 2 s
        // Exposure switches the renderers on at once; they go off again when the new dissolve of 1
        // s is over, between 0.95 s and 1.05 s.
        Assert.True(b.renderers[0].enabled);
        w.Run(0.95);
        Assert.True(layer.IsDissolving);
        w.Run(0.1);
        Assert.False(b.renderers[0].enabled);
    }

    [Fact]
    public void Exposure_of_the_own_character_toggles_no_renderer()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        var layer = Stealth(a, 0.5f, 1f);
        a.ChangeMaterial(layer);
        // The dissolve lasts 0.5 × 1 / 1 = 0.5 s, so it is over here, and the own character still
        // keeps its renderers on.
        w.Run(0.6);
        Assert.All(a.renderers, r => Assert.True(r.enabled));
        layer.Exposure(a, 1f);
        w.Run(0.6);
        Assert.All(a.renderers, r => Assert.True(r.enabled));
    }

    /// <summary>
    /// A zero speed would make the length infinite, and a zero, negative or NaN value gives no
    /// length to count through. Each case must end directly in the finished state, with the other
    /// player hidden and no frame needed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(float.NaN, 1f, 1f)]
    public void A_dissolve_that_cannot_advance_ends_at_once(float time, float speed, float exposure)
    {
        var b = w.Character(CharacterWorld.User(2), new Vector3(0, 0, 10));
        var layer = Stealth(b, time, speed);
        b.ChangeMaterial(layer);
        // An exposure of 1 is what a new layer starts with, so only the row with 0 needs the call.
        if (exposure != 1f) layer.Exposure(b, exposure);
        Assert.False(layer.IsDissolving);
        Assert.All(b.renderers, r => Assert.False(r.enabled));
    }
}
