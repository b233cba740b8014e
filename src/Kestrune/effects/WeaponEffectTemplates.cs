using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// The weapon crafts' own effects, built as the world effects are: muzzles, charges and marks as shapes with
/// rising sparks; shots and trails as beams reaching forward from where they are played.
/// </summary>
public static class WeaponEffectTemplates
{
    /// <summary>Points: name, shape, colour, size, play time (0: until released).</summary>
    public static readonly (string Name, PrimitiveType Shape, Color Colour, float Size, float PlayTime)[] Points =
    [
        ("FX_Bow_Muzzle", PrimitiveType.Sphere, new Color(1f, 0.95f, 0.8f, 0.8f), 0.2f, 0.2f),
        ("FX_Bow_Arrow", PrimitiveType.Capsule, new Color(0.85f, 0.8f, 0.7f), 0.12f, 4f),
        ("FX_Shield_Attack", PrimitiveType.Sphere, new Color(0.4f, 0.7f, 1f, 0.8f), 0.5f, 0.4f),
        ("FX_Sniper_Muzzle", PrimitiveType.Sphere, new Color(1f, 0.85f, 0.4f, 0.9f), 0.3f, 0.15f),
        ("FX_Sniper_HitDecal", PrimitiveType.Sphere, new Color(0.15f, 0.1f, 0.1f), 0.12f, 3f),
        ("FX_Taser_Muzzle", PrimitiveType.Sphere, new Color(0.6f, 0.9f, 1f, 0.9f), 0.25f, 0.2f),
        ("FX_Taser_Charge0", PrimitiveType.Sphere, new Color(0.5f, 0.8f, 1f, 0.6f), 0.15f, 0f),
        ("FX_Taser_Charge1", PrimitiveType.Sphere, new Color(0.55f, 0.85f, 1f, 0.7f), 0.25f, 0f),
        ("FX_Taser_Charge2", PrimitiveType.Sphere, new Color(0.7f, 0.95f, 1f, 0.85f), 0.35f, 0f),
        ("FX_LightBall", PrimitiveType.Sphere, new Color(0.85f, 0.95f, 1f, 0.45f), 5f, 3f),
        ("FX_FlameThrower_WarmUp", PrimitiveType.Sphere, new Color(1f, 0.6f, 0.15f, 0.7f), 0.25f, 0f),
        ("FX_WireHook_Grab", PrimitiveType.Cylinder, new Color(1f, 0.9f, 0.3f, 0.8f), 0.6f, 1.5f),
        ("FX_TrackingDart", PrimitiveType.Cylinder, new Color(1f, 0.2f, 0.25f, 0.8f), 0.7f, 10f),
    ];

    /// <summary>Beams: name, colour, width, length.</summary>
    public static readonly (string Name, Color Colour, float Width, float Length)[] Beams =
    [
        ("FX_Bow_Trail", new Color(1f, 1f, 0.9f, 0.6f), 0.05f, 30f),
        ("FX_Flame_Arrow_trall", new Color(1f, 0.45f, 0.1f, 0.7f), 0.08f, 30f),
        ("FX_Sniper_Trail", new Color(1f, 0.95f, 0.7f, 0.6f), 0.04f, 60f),
        ("FX_Sniper_Trail_Other", new Color(1f, 0.5f, 0.4f, 0.6f), 0.06f, 60f),
        ("FX_Taser_Shot0", new Color(0.5f, 0.8f, 1f, 0.7f), 0.05f, 20f),
        ("FX_Taser_Shot1", new Color(0.6f, 0.85f, 1f, 0.8f), 0.08f, 20f),
        ("FX_Taser_Shot2", new Color(0.8f, 0.95f, 1f, 0.9f), 0.12f, 20f),
    ];

    public static IEnumerable<string> Names => Points.Select(p => p.Name).Concat(Beams.Select(b => b.Name));

    public static void Register()
    {
        foreach (var p in Points)
            Resources.RegisterTemplate(p.Name, go => EffectTemplates.BuildWorld<ParticleEffect>(go, p.Shape, p.Colour, p.Size, p.PlayTime));
        foreach (var b in Beams)
            Resources.RegisterTemplate(b.Name, go =>
            {
                EffectTemplates.BuildWorld<ParticleEffect>(go, PrimitiveType.Cube, b.Colour, b.Width, 0.3f);
                var look = go.transform.Find("look")!;
                look.localScale = new Vector3(b.Width, b.Width, b.Length);
                look.localPosition = new Vector3(0, 0, b.Length / 2);
            });
    }

    public static IEnumerable<EffectBundleInfo> BundleInfos()
    {
        foreach (var n in Names) yield return new EffectBundleInfo(EffectManager.BuiltInBundle, n, "", false);
    }
}
