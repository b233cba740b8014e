using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Content;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// The gear souls: the group the gear map names (sprayed from a pickup toward the player), its soul (a
/// glowing orb trailing a fading tail of glow) and the twinkle where a soul is consumed.
/// </summary>
public static class SoulTemplates
{
    public const string Group = "FX_gear_light_bome";
    public const string Soul = "FX_gear_light";
    public const string Consume = "FX_gear_light_get";

    public static readonly string[] Names = [Group, Soul, Consume];

    static readonly Color Gold = new(1f, 0.85f, 0.35f, 1f);

    public static void Register()
    {
        Resources.RegisterTemplate(Group, static go =>
        {
            var group = go.AddComponent<SoulEffectGroup>();
            group.soulEffectName = Soul;
            group.consumeEffectName = Consume;
            // Out and up first, fanned around the way up, before they turn toward the player.
            group.angleSpray = new Vector3(-35f, 0f, 0f);
            group.angleEx = new Vector3(-90f, 0f, 0f);
            group.makeInterval = 0.04f;
            group.consumeInterval = 0.6f;
        });
        Resources.RegisterTemplate(Soul, static go =>
        {
            go.AddComponent<SoulEffect>();
            // Still particles left behind in the world: the newest is the orb, the older ones its shrinking tail.
            var tail = new GameObject("particles").AddComponent<ParticleSystem>();
            tail.transform.SetParent(go.transform, false);
            ParticleLooks.Sprite(tail, EffectTextures.Soul, BlendMode.Additive);
            tail.maxParticles = 32;
            tail.emissionRate = 70f;
            tail.startLifetime = 0.35f;
            tail.startSpeed = 0f;
            tail.startSize = 0.32f;
            tail.startColor = Gold;
            tail.gravityModifier = 0f;
            tail.shapeRadius = 0f;
            tail.simulationSpace = ParticleSystemSimulationSpace.World;
            tail.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.1f);
            tail.colorOverLifetime = ShotEffectTemplates.Fade();
        });
        Resources.RegisterTemplate(Consume, static go =>
        {
            var twinkle = ShotEffectTemplates.Burst(go, 10, Gold, 0.22f, 1.5f, 0.45f, 0f);
            ParticleLooks.Sprite(twinkle, EffectTextures.Sparkle, BlendMode.Additive);
            twinkle.shapeAngle = 180f;
            go.AddComponent<ParticleEffect>().playTime = 0.5f;
        });
    }

    public static IEnumerable<EffectBundleInfo> BundleInfos()
    {
        foreach (var n in Names) yield return new EffectBundleInfo(EffectManager.BuiltInBundle, n, "", false);
    }
}
