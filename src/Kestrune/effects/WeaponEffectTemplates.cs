/*
 * Holds two tables of effect rows, points and trails, and turns them into templates and bundle
 * entries. Register gives Resources one build callback per row: a point goes to
 * EffectTemplates.BuildWorld, a trail goes through BuildTrail to the ShotEffectTemplates builder
 * of its kind. BundleInfos lists the same names under the built-in bundle, reading them through
 * Names, so a row added to either table reaches both without a further edit.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// The weapon crafts' own effects, built as the world effects are: muzzles, charges and marks as shapes with
/// rising sparks; shots as trails drawn from the muzzle to what they hit.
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
        (ParticleLooks.PulseArrowActive, PrimitiveType.Cylinder, new Color(0.75f, 0.35f, 1f, 0.85f), 1.2f, 0f),
    ];

    /// <summary>
    /// A constant so that the row in Trails and code elsewhere share one spelling; the name is the
    /// key the template is registered under.
    /// </summary>
    public const string PulseArrowTrail = "FX_PulseArrow_Trail";

    /// <summary>The kinds of line a shot draws from the muzzle to what it hit.</summary>
    public enum TrailKind { Bullet, Cloud, Arrow, Taser }

    /// <summary>Shot trails: name, kind, start (hit end) and end (muzzle end) colours, width.</summary>
    public static readonly (string Name, TrailKind Kind, Color Start, Color End, float Width)[] Trails =
    [
        ("FX_Bow_Trail", TrailKind.Arrow, new Color(1f, 1f, 0.9f, 0.9f), new Color(0.9f, 0.9f, 0.85f, 0.5f), 0.12f),
        ("FX_Flame_Arrow_trall", TrailKind.Arrow, new Color(1f, 0.55f, 0.15f, 1f), new Color(1f, 0.3f, 0.05f, 0.6f), 0.16f),
        ("FX_Sniper_Trail", TrailKind.Cloud, new Color(0.95f, 0.95f, 0.9f, 0.8f), new Color(0.85f, 0.85f, 0.85f, 0.5f), 0.06f),
        ("FX_Sniper_Trail_Other", TrailKind.Cloud, new Color(1f, 0.6f, 0.5f, 0.8f), new Color(0.9f, 0.5f, 0.45f, 0.5f), 0.08f),
        ("FX_Taser_Shot0", TrailKind.Taser, new Color(0.5f, 0.8f, 1f, 0.8f), new Color(0.45f, 0.75f, 1f, 0.8f), 0.15f),
        ("FX_Taser_Shot1", TrailKind.Taser, new Color(0.6f, 0.85f, 1f, 0.9f), new Color(0.5f, 0.8f, 1f, 0.9f), 0.22f),
        ("FX_Taser_Shot2", TrailKind.Taser, new Color(0.8f, 0.95f, 1f, 1f), new Color(0.6f, 0.85f, 1f, 1f), 0.3f),
        (PulseArrowTrail, TrailKind.Arrow, new Color(0.85f, 0.55f, 1f, 0.95f), new Color(0.6f, 0.3f, 1f, 0.5f), 0.12f),
    ];

    /// <summary>
    /// Point names come first, then trail names. The query is lazy, so each enumeration walks both
    /// tables again.
    /// </summary>
    public static IEnumerable<string> Names => Points.Select(p => p.Name).Concat(Trails.Select(t => t.Name));

    public static void Register()
    {
        // The foreach variable is new for each row, so each lambda keeps its own shape, colour,
        // size and play time. The build call sits inside the lambda, which leaves it to Resources
        // when it runs.
        foreach (var p in Points)
            Resources.RegisterTemplate(p.Name, go => EffectTemplates.BuildWorld<ParticleEffect>(go, p.Shape, p.Colour, p.Size, p.PlayTime));
        foreach (var t in Trails)
            Resources.RegisterTemplate(t.Name, go => BuildTrail(go, t.Kind, t.Start, t.End, t.Width));
    }

    /// <summary>
    /// Bullet has no arm of its own and takes the default one, as would a kind added to TrailKind
    /// without an arm here: it would draw as a bullet trail rather than fail. For example,
    /// FX_Sniper_Trail is of kind Cloud and reaches BuildCloudTrail.
    /// </summary>
    static AbstractEffect BuildTrail(GameObject go, TrailKind kind, Color start, Color end, float width) => kind switch
    {
        TrailKind.Cloud => ShotEffectTemplates.BuildCloudTrail(go, start, end, width),
        TrailKind.Arrow => ShotEffectTemplates.BuildArrowTrail(go, start, end, width),
        TrailKind.Taser => ShotEffectTemplates.BuildTaserTrail(go, start, end, width),
        _ => ShotEffectTemplates.BuildBulletTrail(go, start, end, width),
    };

    /// <summary>
    /// An iterator: the entries are made while the caller enumerates, and made anew on each
    /// enumeration.
    /// </summary>
    public static IEnumerable<EffectBundleInfo> BundleInfos()
    {
        foreach (var n in Names) yield return new EffectBundleInfo(EffectManager.BuiltInBundle, n, "", false);
    }
}
