/*
 * Builds the shot effects in code: Register ties each resource name to a builder that fits the
 * object it is given with renderers or particles, materials and the effect component that runs it.
 * Trails go through the Build...Trail methods and the Line helper, marks through BuildDecal, and
 * sparks and dust through Burst with Fade. BundleInfos walks the same names to give the effect
 * registry its entries, so Names and Register have to stay in step. The class keeps no changing
 * state; Burst and Fade also serve the soul templates.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Content;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Rendering;

using Object = Kestrune.Engine.Object;

namespace Kestrune.Effects;

/// <summary>
/// The built-in templates of the shot effects: the four trails, the scorch decal, the hit sparks, the
/// knock-back with its dust, and the two screen blurs, each registered as a resource under its name.
/// </summary>
public static class ShotEffectTemplates
{
    public const string BulletTrail = "FX_Trail_Bullet";
    public const string CloudTrail = "FX_Trail_Cloud";
    public const string ArrowTrail = "FX_Trail_Arrow";
    public const string TaserTrail = "FX_Trail_Taser";
    public const string Scorch = "FX_Decal_Scorch";
    /// <summary>The mark a bow's or rifle's shot leaves on the wall or floor it hits.</summary>
    public const string HitMark = "FX_Decal_Hit";
    public const string Sparks = "FX_Hit_Sparks";
    public const string Bound = "BoundEffect";
    public const string BoundDust = "FX_Bound_Dust";
    public const string CameraFilter = "CameraFilterEffect";
    public const string BowShotBlur = "CF_BowShotBlur";

    /// <summary>
    /// BundleInfos reads this list and Register does not, so a name added here without a
    /// registration gives the registry an entry with no template from this class, and one
    /// registered but left out here gets no entry.
    /// </summary>
    public static readonly string[] Names = [BulletTrail, CloudTrail, ArrowTrail, TaserTrail, Scorch, HitMark, Sparks, Bound, BoundDust, CameraFilter, BowShotBlur];

    // A mark on the surface: the quad faces -Z, turned about Y so it faces out along the decal's forward, the normal.
    static void BuildDecal(GameObject go, string name, float size, float playTime)
    {
        var quad = Primitive.Create(PrimitiveType.Quad, "mark");
        // The mark is only a picture, so any collider that came with the quad is removed at once
        // and cannot block or catch anything.
        foreach (var c in quad.GetComponents<Kestrune.Engine.Physics.Collider>()) Object.DestroyImmediate(c);
        quad.transform.SetParent(go.transform, false);
        quad.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        quad.transform.localScale = new Vector3(size, size, 1f);
        // Both marks use the scorch texture; size, play time and material name are what set the
        // 0.7 wide scorch apart from the 0.22 wide hit mark.
        quad.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { name = name, mainTexture = EffectTextures.Scorch, blendMode = BlendMode.Alpha };
        go.AddComponent<Decal>().playTime = playTime;
    }

    /// <summary>
    /// The lambdas capture nothing, so what a builder makes depends on the constants and textures
    /// named here and on the object passed in, not on when Register ran.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(BulletTrail, static go => BuildBulletTrail(go, new Color(1f, 0.92f, 0.6f, 1f), new Color(1f, 0.75f, 0.35f, 0.9f), 0.06f));
        Resources.RegisterTemplate(CloudTrail, static go => BuildCloudTrail(go, new Color(0.9f, 0.9f, 0.9f, 0.7f), new Color(0.8f, 0.8f, 0.8f, 0.5f), 0.05f));
        Resources.RegisterTemplate(ArrowTrail, static go => BuildArrowTrail(go, new Color(1f, 1f, 0.9f, 1f), new Color(0.85f, 0.9f, 1f, 0.7f), 0.2f));
        Resources.RegisterTemplate(TaserTrail, static go => BuildTaserTrail(go, new Color(0.7f, 0.9f, 1f, 1f), new Color(0.5f, 0.8f, 1f, 1f), 0.25f));
        Resources.RegisterTemplate(Scorch, static go => BuildDecal(go, Scorch, 0.7f, 8f));
        Resources.RegisterTemplate(HitMark, static go => BuildDecal(go, HitMark, 0.22f, 10f));
        Resources.RegisterTemplate(Sparks, static go =>
        {
            var sparks = Burst(go, 24, new Color(1f, 0.85f, 0.4f), 0.06f, 5f, 0.45f, 1f);
            ParticleLooks.Sprite(sparks, EffectTextures.Spark, BlendMode.Additive, ParticleSystemRenderMode.Stretch, 2f, 0.035f);
            // Longer than the 0.45 life of the sparks, which are all born at time 0, so the last
            // has faded before the effect ends. A longer life needs a longer play time; the dust
            // keeps the same margin with 0.8 over 0.7.
            go.AddComponent<ParticleEffect>().playTime = 0.6f;
        });
        Resources.RegisterTemplate(BoundDust, static go =>
        {
            var dust = Burst(go, 12, new Color(0.75f, 0.7f, 0.6f, 0.7f), 0.35f, 1.2f, 0.7f, 0f, BlendMode.Alpha);
            ParticleLooks.Sprite(dust, EffectTextures.GasPuff, BlendMode.Alpha);
            // Replaces the shrinking curve Burst has set, so it must come after that call: a puff
            // of size 0.35 grows from 0.245 to 0.56 while it fades.
            dust.sizeOverLifetime = AnimationCurve.Linear(0, 0.7f, 1, 1.6f);
            go.AddComponent<ParticleEffect>().playTime = 0.8f;
        });
        Resources.RegisterTemplate(Bound, static go =>
        {
            var target = new GameObject("CameraTarget");
            target.transform.SetParent(go.transform, false);
            var bound = go.AddComponent<BoundEffect>();
            bound.cameraTarget = target.transform;
            // The dust is tied to the knock-back by resource name alone, not by a reference to its
            // template.
            bound.boundEffectName = BoundDust;
            bound.boundEffectTimeLine = [new boundEffectTimeLineData { time = 0.45f, positon = 0.5f }, new boundEffectTimeLineData { time = 0.95f, positon = 1f }];
        });
        Resources.RegisterTemplate(CameraFilter, static go => go.AddComponent<CameraFilterEffect>()._playTime = 0.3f);
        Resources.RegisterTemplate(BowShotBlur, static go => go.AddComponent<CameraFilterEffect>()._playTime = 0.25f);
    }

    /// <summary>The entries that load these templates into the registry.</summary>
    public static IEnumerable<EffectBundleInfo> BundleInfos()
    {
        foreach (var name in Names) yield return new EffectBundleInfo(EffectManager.BuiltInBundle, name, "", false);
    }

    /// <summary>A plain fading line.</summary>
    public static BulletTrail BuildBulletTrail(GameObject go, Color start, Color end, float width)
    {
        var line = Line(go, EffectTextures.Streak, BlendMode.Additive, width);
        var trail = go.AddComponent<BulletTrail>();
        trail.startColor = start;
        trail.endColor = end;
        line.SetColors(start, end);
        return trail;
    }

    /// <summary>Widening smoke with a light streak running along it (the first child's line).</summary>
    public static BulletCloudTrail BuildCloudTrail(GameObject go, Color start, Color end, float width)
    {
        Line(go, EffectTextures.Smoke, BlendMode.Alpha, width);
        // Unlike the arrow's pieces, this line is not handed to the trail component, so a child
        // added ahead of it would change which line is the first child's. Its colours are fixed
        // and ignore start and end.
        var light = new GameObject("light");
        light.transform.SetParent(go.transform, false);
        Line(light, EffectTextures.Streak, BlendMode.Additive, width).SetColors(new Color(1f, 0.95f, 0.8f, 1f), new Color(1f, 0.8f, 0.5f, 0.6f));
        var trail = go.AddComponent<BulletCloudTrail>();
        trail.startColor = start;
        trail.endColor = end;
        return trail;
    }

    /// <summary>The three-part arrow line: the release streak, the arrow at the hit and the main smoke line between.</summary>
    public static ArrowCloudTrail BuildArrowTrail(GameObject go, Color start, Color end, float width)
    {
        Line(go, EffectTextures.Smoke, BlendMode.Alpha, width);
        // The start piece lies at the muzzle, the end piece at the hit: the release streak behind, the arrow where it struck.
        var release = new GameObject("release");
        release.transform.SetParent(go.transform, false);
        var arrow = new GameObject("arrow");
        arrow.transform.SetParent(go.transform, false);
        var trail = go.AddComponent<ArrowCloudTrail>();
        trail.lineRendererStart = Line(release, EffectTextures.Streak, BlendMode.Additive, width);
        trail.lineRendererEnd = Line(arrow, EffectTextures.Arrow, BlendMode.Additive, width);
        trail.startColor = start;
        trail.endColor = end;
        return trail;
    }

    /// <summary>The animated electric line.</summary>
    public static TasergunTrail BuildTaserTrail(GameObject go, Color start, Color end, float width)
    {
        // The line has to sit on the trail's own object: TasergunTrail.Initialize fetches it with
        // GetComponent, and without it Play refuses every shot.
        Line(go, EffectTextures.Electric, BlendMode.Additive, width);
        var trail = go.AddComponent<TasergunTrail>();
        trail.uvOffset_y = 1f / EffectTextures.ElectricFrames;
        // Runs the frames three times over the trail's play time. TasergunTrail rounds the value
        // down, so the 0.01 taken off keeps the end on the last frame: with 4 frames the curve
        // ends at 11.99, giving frame 11 and not 12, the start of a fourth run.
        trail.frameCurve = AnimationCurve.Linear(0, 0, 1, EffectTextures.ElectricFrames * 3 - 0.01f);
        trail.startColor = start;
        trail.endColor = end;
        return trail;
    }

    /// <summary>
    /// Gives the object a line with its own material, so texture scale and offset can change per
    /// trail.
    /// </summary>
    static LineRenderer Line(GameObject go, Texture2D texture, BlendMode blend, float width)
    {
        var line = go.AddComponent<LineRenderer>();
        line.sharedMaterial = new Material(Shader.unlit) { name = go.name, mainTexture = texture, blendMode = blend };
        line.SetWidth(width, width);
        // Hidden until a trail has set its end points; TasergunTrail.Play, for one, switches it on
        // only then.
        line.enabled = false;
        return line;
    }

    /// <summary>A one-off burst every way, fading and shrinking over its life.</summary>
    internal static ParticleSystem Burst(GameObject go, int count, Color colour, float size, float speed, float life, float gravity, BlendMode blend = BlendMode.Additive)
    {
        var system = new GameObject("particles").AddComponent<ParticleSystem>();
        system.transform.SetParent(go.transform, false);
        system.loop = false;
        system.duration = life;
        // No steady emission: everything comes from the single burst at time 0, and the cap equals
        // the count so that none of it is cut off.
        system.emissionRate = 0f;
        system.bursts = [new ParticleBurst(0f, count)];
        system.maxParticles = count;
        system.startLifetime = life;
        system.startSpeed = speed;
        system.startSize = size;
        system.startColor = colour;
        system.gravityModifier = gravity;
        system.shapeAngle = 70f;
        system.shapeRadius = 0.05f;
        // Particles already thrown stay on their own paths if the effect object moves.
        system.simulationSpace = ParticleSystemSimulationSpace.World;
        system.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
        system.colorOverLifetime = Fade();
        // Carries no texture; callers follow with ParticleLooks.Sprite to give the particles their
        // picture. The renderer must have come with the particle system, or this line throws.
        system.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = new Material(Shader.unlit) { name = go.name, blendMode = blend };
        return system;
    }

    /// <summary>White at birth to clear at death.</summary>
    internal static Gradient Fade()
    {
        var g = new Gradient();
        // White colour keys leave the particles' start colour untouched, so only the alpha
        // changes, reaching half at mid-life.
        g.SetKeys([new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        return g;
    }
}
