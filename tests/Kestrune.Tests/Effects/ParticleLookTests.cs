/*
 * Checks the particle looks at three levels: the sprites' pixels, the material and render mode
 * each effect template ends up with, and a whole flight of gear souls. The first needs only the
 * textures, the second takes an effect from its pool without playing it, and the third plays a
 * group and steps frames until its souls are consumed. The world is built anew for each test case
 * and disposed after it, so pools start out unused.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Rendering;
using Kestrune.Tests.Characters;

namespace Kestrune.Tests.Effects;

/// <summary>The particle sprites of the effects characters play, and the gear souls, on the headless battle.</summary>
public sealed class ParticleLookTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Every_sprite_is_clear_along_its_border_and_solid_somewhere_inside()
    {
        foreach (var sprite in EffectTextures.Sprites)
        {
            // Both keep the highest alpha met, so a single visible pixel on the border fails the
            // sprite, while one solid pixel inside is enough.
            float border = 0, core = 0;
            for (int x = 0; x < sprite.width; x++)
                for (int y = 0; y < sprite.height; y++)
                {
                    float a = sprite.GetPixel(x, y).a;
                    if (x == 0 || y == 0 || x == sprite.width - 1 || y == sprite.height - 1) border = MathF.Max(border, a);
                    else core = MathF.Max(core, a);
                }
            Assert.True(border == 0f, $"{sprite.name}: its border shows ({border})");
            Assert.True(core > 0.8f, $"{sprite.name}: nothing solid inside ({core})");
            // A repeating texture would filter the opposite edge into the border.
            Assert.Equal(TextureWrapMode.Clamp, sprite.wrapMode);
        }
    }

    /// <summary>
    /// Blending belongs to the effect and not to the sprite: fx_flame is additive for Flame but
    /// alpha for FlameItem.
    /// </summary>
    [Theory]
    [InlineData("FX_Regen_Buff", "fx_sparkle", BlendMode.Additive, ParticleSystemRenderMode.Billboard)]
    [InlineData("FX_TaserGun_Shock", "fx_shock_arc", BlendMode.Additive, ParticleSystemRenderMode.Stretch)]
    [InlineData("FX_Emp_debuff", "fx_shock_arc", BlendMode.Additive, ParticleSystemRenderMode.Stretch)]
    [InlineData("FX_WireHook_Stun", "fx_sparkle", BlendMode.Additive, ParticleSystemRenderMode.Billboard)]
    [InlineData("FX_mine_gas_debuff", "fx_gas_puff", BlendMode.Alpha, ParticleSystemRenderMode.Billboard)]
    [InlineData(EffectTemplates.Flame, "fx_flame", BlendMode.Additive, ParticleSystemRenderMode.Billboard)]
    [InlineData(EffectTemplates.FlameItem, "fx_flame", BlendMode.Alpha, ParticleSystemRenderMode.Billboard)]
    [InlineData(EffectTemplates.SprintLines, "fx_speed_line", BlendMode.Alpha, ParticleSystemRenderMode.Stretch)]
    [InlineData(EffectTemplates.HitBody, "fx_spark", BlendMode.Additive, ParticleSystemRenderMode.Stretch)]
    [InlineData(ShotEffectTemplates.Sparks, "fx_spark", BlendMode.Additive, ParticleSystemRenderMode.Stretch)]
    [InlineData(ShotEffectTemplates.BoundDust, "fx_gas_puff", BlendMode.Alpha, ParticleSystemRenderMode.Billboard)]
    [InlineData(SoulTemplates.Soul, "fx_soul", BlendMode.Additive, ParticleSystemRenderMode.Billboard)]
    [InlineData(SoulTemplates.Consume, "fx_sparkle", BlendMode.Additive, ParticleSystemRenderMode.Billboard)]
    public void A_character_effect_draws_its_own_sprite_with_its_blending(string effect, string sprite, BlendMode blend, ParticleSystemRenderMode mode)
    {
        var e = w.Effects.Instantiate<AbstractEffect>(effect)!;
        // The argument true takes in inactive children as well, since the effect has not been
        // played. NotEmpty is needed because the loop below would pass with no renderer at all.
        var renderers = e.GetComponentsInChildren<ParticleSystemRenderer>(true);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            Assert.Equal(sprite, r.sharedMaterial!.mainTexture?.name);
            Assert.Equal(blend, r.sharedMaterial.blendMode);
            Assert.Equal(mode, r.renderMode);
        }
        // Particles and nothing else: no solid shape under a shock, a gas or a flame.
        if (ParticleLooks.SpritesOnly.Contains(effect)) Assert.All(e.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Fail($"{effect} has a shape {r.gameObject.name}"));
    }

    [Fact]
    public void The_gear_souls_fly_from_a_pickup_to_the_player_and_twinkle_there()
    {
        // A controller with untouched settings must name the very group that is played below, or
        // the rest would test an effect no pick-up uses.
        Assert.Equal(SoulTemplates.Group, new GameObject("gear").AddComponent<GearMapController>().soulGrupEffectName);
        var player = new GameObject("player").transform;
        player.position = new Vector3(0, 1, 0);
        var group = w.Effects.Instantiate<SoulEffectGroup>(SoulTemplates.Group)!;
        int consumed = 0;
        // Raised once per soul, so the count reaches 5 for a group of 5.
        group.OnConsumedEvent += (_, total) => consumed++;
        group.Play(new Vector3(3, 0.5f, 6), player, 5);
        // Every soul in flight, however it set out, reaches the player within a few seconds: none circles it.
        for (int i = 0; i < 600 && consumed < 5; i++) w.Frame();
        // The loop gives up after 600 frames, so a soul that never arrives shows here as a count
        // below 5 instead of hanging the test.
        Assert.Equal(5, consumed);
        Assert.True(group.isFree);
        // The twinkle is parented to the player and so moves along with it.
        Assert.Contains(w.Effects.GetPool(SoulTemplates.Consume)!, e => e.gameObject.activeSelf && e.transform.parent == player);
    }
}
