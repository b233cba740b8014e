using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// The particles of the effects characters play, each with its own sprite and blending: the revive's
/// rising sparkles, the shock and EMP arcs, the stun's twinkles, the slowing gas, the burning's flames, the
/// flying flames, the sprint lines and the hit sparks. An effect without an entry keeps the plain rising
/// sparks of its colour.
/// </summary>
public static class ParticleLooks
{
    /// <summary>How the particles of one effect look and move, from the effect's colour and size.</summary>
    public delegate void Look(ParticleSystem system, Color colour, float size);

    public static readonly IReadOnlyDictionary<string, Look> ByEffect = new Dictionary<string, Look>(StringComparer.Ordinal)
    {
        ["FX_Regen_Buff"] = Regen,
        ["FX_TaserGun_Shock"] = Shock,
        ["FX_Emp_debuff"] = Shock,
        ["FX_WireHook_Stun"] = Stun,
        ["FX_mine_gas_debuff"] = Gas,
        [EffectTemplates.Flame] = Burning,
        [EffectTemplates.FlameItem] = FlameStream,
        [EffectTemplates.SprintLines] = SprintLines,
        [EffectTemplates.HitBody] = HitSparks,
        [EffectTemplates.HitHead] = HitSparks,
        // The crafts' own: blasts, the grenade's fuse, the mine's fizzle, the jump's dust, the flame and shock charges.
        ["FX_Explosion_Arrow"] = Blast,
        ["FX_minimap_bome"] = Blast,
        ["TestGrenade"] = Fuse,
        ["FX_DelayMine"] = Fizzle,
        ["FX_JumpShoes_Jump"] = JumpDust,
        ["FX_Flame_Arrow"] = FlyingFlame,
        ["FX_FlameThrower_WarmUp"] = Burning,
        ["FX_Taser_Muzzle"] = Shock,
        ["FX_Taser_Charge0"] = Shock,
        ["FX_Taser_Charge1"] = Shock,
        ["FX_Taser_Charge2"] = Shock,
        ["FX_LightBall"] = Shock,
        ["FX_Bow_Muzzle"] = MuzzleFlash,
        ["FX_Sniper_Muzzle"] = MuzzleFlash,
        [PulseArrowActive] = Pulse,
    };

    /// <summary>The pulse arrow's mark where it stands: a ring on the ground with twinkles rising from it.</summary>
    public const string PulseArrowActive = "FX_PulseArrow_Active";

    /// <summary>The effects drawn by their particles alone, with no shape under them.</summary>
    public static readonly IReadOnlySet<string> SpritesOnly = new HashSet<string>(StringComparer.Ordinal)
    {
        "FX_TaserGun_Shock", "FX_Emp_debuff", "FX_WireHook_Stun", "FX_mine_gas_debuff", EffectTemplates.Flame, EffectTemplates.FlameItem, EffectTemplates.SprintLines,
        "FX_Explosion_Arrow", "FX_minimap_bome", "FX_DelayMine", "FX_Flame_Arrow", "FX_FlameThrower_WarmUp",
        "FX_Taser_Muzzle", "FX_Taser_Charge0", "FX_Taser_Charge1", "FX_Taser_Charge2", "FX_Bow_Muzzle", "FX_Sniper_Muzzle",
    };

    /// <summary>The look of <paramref name="effect"/> on its particle system, when it has one of its own.</summary>
    public static void Apply(string effect, ParticleSystem system, Color colour, float size)
    {
        if (ByEffect.TryGetValue(effect, out var look)) look(system, colour, size);
    }

    /// <summary>The sprite, blending and drawing of a system's particles.</summary>
    public static ParticleSystemRenderer Sprite(ParticleSystem system, Texture2D sprite, BlendMode blend,
        ParticleSystemRenderMode mode = ParticleSystemRenderMode.Billboard, float lengthScale = 1f, float velocityScale = 0f)
    {
        var renderer = system.GetComponent<ParticleSystemRenderer>()!;
        renderer.sharedMaterial = new Material(Shader.unlit) { name = sprite.name, mainTexture = sprite, blendMode = blend };
        renderer.renderMode = mode;
        renderer.lengthScale = lengthScale;
        renderer.velocityScale = velocityScale;
        return renderer;
    }

    /// <summary>Points the emitter's +Z up: the particles rise from a disc lying flat.</summary>
    static void Upward(ParticleSystem s) => s.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>Colour keys over life (times evenly spread) and alpha keys in, held and out.</summary>
    static Gradient Over(float fadeIn, float fadeOut, params Color[] colours)
    {
        var keys = new GradientColorKey[colours.Length];
        for (int i = 0; i < colours.Length; i++) keys[i] = new GradientColorKey(colours[i], colours.Length == 1 ? 0f : i / (float)(colours.Length - 1));
        var g = new Gradient();
        g.SetKeys(keys, [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, fadeIn), new GradientAlphaKey(1f, fadeOut), new GradientAlphaKey(0f, 1f)]);
        return g;
    }

    static void Regen(ParticleSystem s, Color colour, float size)
    {
        Upward(s);
        Sprite(s, EffectTextures.Sparkle, BlendMode.Additive);
        s.maxParticles = 48;
        s.emissionRate = 26f;
        s.startLifetime = new ParticleRange(0.8f, 1.3f);
        s.startSpeed = new ParticleRange(0.6f, 1.5f);
        s.startSize = new ParticleRange(0.14f, 0.26f);
        s.startColor = new Color(MathF.Min(1f, colour.r + 0.3f), 1f, MathF.Min(1f, colour.b + 0.3f), 1f);
        s.gravityModifier = 0f;
        s.shapeAngle = 4f;
        s.shapeRadius = size * 0.9f;
        s.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
        s.colorOverLifetime = Over(0.15f, 0.6f, Color.white);
    }

    static void Shock(ParticleSystem s, Color colour, float size)
    {
        Sprite(s, EffectTextures.ShockArc, BlendMode.Additive, ParticleSystemRenderMode.Stretch, 2.5f, 0.06f);
        s.maxParticles = 40;
        s.emissionRate = 45f;
        s.startLifetime = new ParticleRange(0.1f, 0.2f);
        s.startSpeed = new ParticleRange(1.5f, 3f);
        s.startSize = new ParticleRange(0.08f, 0.14f);
        s.startColor = new Color(MathF.Min(1f, colour.r + 0.2f), MathF.Min(1f, colour.g + 0.1f), 1f, 1f);
        s.gravityModifier = 0f;
        s.shapeAngle = 180f;
        s.shapeRadius = size * 0.6f;
        s.sizeOverLifetime = null;
        s.colorOverLifetime = Over(0.05f, 0.5f, Color.white);
    }

    static void Stun(ParticleSystem s, Color colour, float size)
    {
        Upward(s);
        Sprite(s, EffectTextures.Sparkle, BlendMode.Additive);
        s.maxParticles = 24;
        s.emissionRate = 18f;
        s.startLifetime = new ParticleRange(0.5f, 0.8f);
        s.startSpeed = new ParticleRange(0.2f, 0.6f);
        s.startSize = new ParticleRange(0.2f, 0.32f);
        s.startColor = new Color(colour.r, colour.g, colour.b, 1f);
        s.gravityModifier = 0f;
        s.shapeAngle = 60f;
        s.shapeRadius = size;
        s.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1f);
        s.colorOverLifetime = Over(0.2f, 0.6f, Color.white);
    }

    static void Gas(ParticleSystem s, Color colour, float size)
    {
        Upward(s);
        Sprite(s, EffectTextures.GasPuff, BlendMode.Alpha);
        s.maxParticles = 24;
        s.emissionRate = 10f;
        s.startLifetime = new ParticleRange(1.2f, 1.7f);
        s.startSpeed = new ParticleRange(0.15f, 0.45f);
        s.startSize = new ParticleRange(size * 0.6f, size * 0.9f);
        s.startColor = new Color(colour.r, colour.g, colour.b, 0.75f);
        s.gravityModifier = 0f;
        s.shapeAngle = 35f;
        s.shapeRadius = size * 0.6f;
        s.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.7f);
        s.colorOverLifetime = Over(0.25f, 0.55f, Color.white);
    }

    // Yellow-white when born, orange, then dull red as it dies away.
    static readonly Color[] FlameColours = [new(1f, 0.95f, 0.6f), new(1f, 0.55f, 0.12f), new(0.7f, 0.15f, 0.05f)];

    static void Burning(ParticleSystem s, Color colour, float size)
    {
        Upward(s);
        Sprite(s, EffectTextures.Flame, BlendMode.Additive);
        s.maxParticles = 40;
        s.emissionRate = 40f;
        s.startLifetime = new ParticleRange(0.4f, 0.7f);
        s.startSpeed = new ParticleRange(0.6f, 1.3f);
        s.startSize = new ParticleRange(size * 0.28f, size * 0.45f);
        s.startColor = Color.white;
        s.gravityModifier = -0.1f;
        s.shapeAngle = 15f;
        s.shapeRadius = size * 0.3f;
        s.simulationSpace = ParticleSystemSimulationSpace.World;
        s.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.35f);
        s.colorOverLifetime = Over(0.1f, 0.55f, FlameColours);
    }

    static void FlyingFlame(ParticleSystem s, Color colour, float size)
    {
        Sprite(s, EffectTextures.Flame, BlendMode.Additive);
        s.maxParticles = 24;
        s.emissionRate = 45f;
        s.startLifetime = new ParticleRange(0.2f, 0.35f);
        s.startSpeed = new ParticleRange(0.1f, 0.4f);
        s.startSize = new ParticleRange(size * 1.2f, size * 1.7f);
        s.startColor = Color.white;
        s.gravityModifier = -0.1f;
        s.shapeAngle = 180f;
        s.shapeRadius = size * 0.3f;
        s.simulationSpace = ParticleSystemSimulationSpace.World;
        s.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.4f);
        s.colorOverLifetime = Over(0.05f, 0.5f, FlameColours);
    }

    /// <summary>
    /// One puff of the flame thrower's stream: a tight ball of flame licks. Alpha, not additive: the stream overlaps
    /// itself many times over, and over a bright floor additive flames wash out to white.
    /// </summary>
    static void FlameStream(ParticleSystem s, Color colour, float size)
    {
        Sprite(s, EffectTextures.Flame, BlendMode.Alpha);
        s.maxParticles = 16;
        s.emissionRate = 30f;
        s.startLifetime = new ParticleRange(0.15f, 0.3f);
        s.startSpeed = new ParticleRange(0.1f, 0.5f);
        s.startSize = new ParticleRange(size * 1.1f, size * 1.6f);
        s.startColor = new Color(1f, 1f, 1f, 0.85f);
        s.gravityModifier = -0.15f;
        s.shapeAngle = 180f;
        s.shapeRadius = size * 0.25f;
        s.simulationSpace = ParticleSystemSimulationSpace.World;
        s.sizeOverLifetime = AnimationCurve.Linear(0, 0.8f, 1, 1.3f);
        s.colorOverLifetime = Over(0.05f, 0.5f, FlameColours);
    }

    /// <summary>Lines shooting out from in front of the camera the effect sits under, streaking past its borders.</summary>
    static void SprintLines(ParticleSystem s, Color colour, float size)
    {
        Sprite(s, EffectTextures.SpeedLine, BlendMode.Alpha, ParticleSystemRenderMode.Stretch, 12f, 0.05f);
        s.transform.localPosition = new Vector3(0f, 0f, 1.5f);
        s.maxParticles = 32;
        s.emissionRate = 50f;
        s.startLifetime = new ParticleRange(0.3f, 0.4f);
        s.startSpeed = new ParticleRange(3f, 4.5f);
        s.startSize = new ParticleRange(0.01f, 0.018f);
        s.startColor = new Color(colour.r, colour.g, colour.b, 0.6f);
        s.gravityModifier = 0f;
        s.shapeAngle = 82f;
        s.shapeRadius = 0.05f;
        s.sizeOverLifetime = null;
        // Faint while near the middle of the view.
        s.colorOverLifetime = Over(0.55f, 0.85f, Color.white);
    }

    static void HitSparks(ParticleSystem s, Color colour, float size)
    {
        Sprite(s, EffectTextures.Spark, BlendMode.Additive, ParticleSystemRenderMode.Stretch, 1.5f, 0.035f);
        s.startSpeed = new ParticleRange(1.5f, 3.5f);
        s.startSize = new ParticleRange(size * 0.25f, size * 0.4f);
        s.startLifetime = new ParticleRange(0.15f, 0.3f);
        s.startColor = new Color(1f, MathF.Max(colour.g, 0.6f), MathF.Max(colour.b, 0.3f), 1f);
        s.gravityModifier = 0.6f;
        s.shapeAngle = 180f;
        s.shapeRadius = size * 0.3f;
        s.simulationSpace = ParticleSystemSimulationSpace.World;
    }

    /// <summary>A fireball bursting out from its centre, then dying away; its smoke rising after it (a sibling system under the same parent).</summary>
    public static void Blast(ParticleSystem s, Color colour, float size)
    {
        // Alpha, not additive: over a bright sky or floor additive fire washes out to white.
        Sprite(s, EffectTextures.Fireball, BlendMode.Alpha);
        // PERF: few and large: their overdraw, not their count, is the cost.
        OneBurst(s, 14, 0.5f);
        s.startLifetime = new ParticleRange(0.35f, 0.65f);
        s.startSpeed = new ParticleRange(size * 1.2f, size * 3f);
        s.startSize = new ParticleRange(size * 0.45f, size * 0.8f);
        s.startColor = Color.white;
        s.gravityModifier = -0.05f;
        s.shapeAngle = 180f;
        s.shapeRadius = size * 0.15f;
        s.simulationSpace = ParticleSystemSimulationSpace.World;
        s.sizeOverLifetime = AnimationCurve.Linear(0, 0.7f, 1, 1.5f);
        s.colorOverLifetime = Over(0.02f, 0.4f, FlameColours);

        var smoke = Child(s, "smoke");
        Upward(smoke);
        Sprite(smoke, EffectTextures.GasPuff, BlendMode.Alpha);
        OneBurst(smoke, 6, 0.8f);
        smoke.startLifetime = new ParticleRange(0.7f, 1.1f);
        smoke.startSpeed = new ParticleRange(size * 0.4f, size * 1.1f);
        smoke.startSize = new ParticleRange(size * 0.5f, size * 0.8f);
        smoke.startColor = new Color(0.22f, 0.2f, 0.19f, 0.7f);
        smoke.gravityModifier = -0.08f;
        smoke.shapeAngle = 70f;
        smoke.shapeRadius = size * 0.3f;
        smoke.simulationSpace = ParticleSystemSimulationSpace.World;
        smoke.sizeOverLifetime = AnimationCurve.Linear(0, 0.8f, 1, 1.8f);
        smoke.colorOverLifetime = Over(0.3f, 0.6f, Color.white);
    }

    /// <summary>A slowly churning cloud of gas puffs filling a ball of <paramref name="size"/> radius.</summary>
    public static void GasCloud(ParticleSystem s, Color colour, float size)
    {
        Sprite(s, EffectTextures.GasPuff, BlendMode.Alpha);
        // PERF: a cloud fills much of the screen from inside it; a few large puffs overdraw it least.
        s.maxParticles = 16;
        s.emissionRate = 7f;
        s.startLifetime = new ParticleRange(1.6f, 2.4f);
        s.startSpeed = new ParticleRange(0.1f, 0.35f);
        s.startSize = new ParticleRange(size * 0.5f, size * 0.8f);
        s.startColor = new Color(colour.r, colour.g, colour.b, colour.a);
        s.gravityModifier = -0.02f;
        s.shapeAngle = 180f;
        s.shapeRadius = size * 0.6f;
        s.sizeOverLifetime = AnimationCurve.Linear(0, 0.7f, 1, 1.3f);
        s.colorOverLifetime = Over(0.25f, 0.65f, Color.white);
    }

    /// <summary>Sparks spitting from the lit fuse of a grenade in flight, left behind along its way.</summary>
    static void Fuse(ParticleSystem s, Color colour, float size)
    {
        Sprite(s, EffectTextures.Spark, BlendMode.Additive, ParticleSystemRenderMode.Stretch, 1.5f, 0.03f);
        s.transform.localPosition = new Vector3(0f, size * 0.6f, 0f);
        s.maxParticles = 30;
        s.emissionRate = 50f;
        s.startLifetime = new ParticleRange(0.15f, 0.3f);
        s.startSpeed = new ParticleRange(0.8f, 2f);
        s.startSize = new ParticleRange(0.04f, 0.07f);
        s.startColor = new Color(1f, 0.8f, 0.35f, 1f);
        s.gravityModifier = 0.5f;
        s.shapeAngle = 180f;
        s.shapeRadius = 0.02f;
        s.simulationSpace = ParticleSystemSimulationSpace.World;
        s.sizeOverLifetime = null;
        s.colorOverLifetime = Over(0.05f, 0.5f, Color.white);
    }

    /// <summary>A mine that fizzles: grey smoke puffing up with a few weak sparks in it.</summary>
    static void Fizzle(ParticleSystem s, Color colour, float size)
    {
        Upward(s);
        Sprite(s, EffectTextures.GasPuff, BlendMode.Alpha);
        OneBurst(s, 10, 0.6f);
        s.startLifetime = new ParticleRange(0.6f, 1f);
        s.startSpeed = new ParticleRange(0.4f, 1f);
        s.startSize = new ParticleRange(size * 0.6f, size);
        s.startColor = new Color(0.55f, 0.55f, 0.55f, 0.8f);
        s.gravityModifier = 0f;
        s.shapeAngle = 40f;
        s.shapeRadius = size * 0.4f;
        s.simulationSpace = ParticleSystemSimulationSpace.World;
        s.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.6f);
        s.colorOverLifetime = Over(0.15f, 0.5f, Color.white);
    }

    /// <summary>The take-off: dust kicked out along the ground from under the feet, under the ring.</summary>
    static void JumpDust(ParticleSystem s, Color colour, float size)
    {
        Upward(s);
        Sprite(s, EffectTextures.GasPuff, BlendMode.Alpha);
        OneBurst(s, 16, 0.5f);
        s.startLifetime = new ParticleRange(0.4f, 0.6f);
        s.startSpeed = new ParticleRange(2f, 3.5f);
        s.startSize = new ParticleRange(size * 0.35f, size * 0.6f);
        s.startColor = new Color(0.62f, 0.53f, 0.42f, 0.8f);
        s.gravityModifier = 0f;
        // Nearly flat: out along the ground.
        s.shapeAngle = 85f;
        s.shapeRadius = size * 0.3f;
        s.simulationSpace = ParticleSystemSimulationSpace.World;
        s.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.5f);
        s.colorOverLifetime = Over(0.1f, 0.45f, Color.white);
    }

    /// <summary>A short star of sparks out of a muzzle.</summary>
    static void MuzzleFlash(ParticleSystem s, Color colour, float size)
    {
        Sprite(s, EffectTextures.Spark, BlendMode.Additive, ParticleSystemRenderMode.Stretch, 2f, 0.03f);
        OneBurst(s, 14, 0.2f);
        s.startLifetime = new ParticleRange(0.06f, 0.14f);
        s.startSpeed = new ParticleRange(2f, 5f);
        s.startSize = new ParticleRange(size * 0.2f, size * 0.35f);
        s.startColor = new Color(1f, MathF.Max(colour.g, 0.8f), MathF.Max(colour.b, 0.5f), 1f);
        s.gravityModifier = 0f;
        s.shapeAngle = 30f;
        s.shapeRadius = 0.02f;
        s.sizeOverLifetime = null;
        s.colorOverLifetime = Over(0.02f, 0.4f, Color.white);
    }

    /// <summary>The pulse arrow's twinkles, rising from its ring and fading as the pulse passes.</summary>
    static void Pulse(ParticleSystem s, Color colour, float size)
    {
        Upward(s);
        Sprite(s, EffectTextures.Sparkle, BlendMode.Additive);
        s.maxParticles = 30;
        s.emissionRate = 16f;
        s.startLifetime = new ParticleRange(0.6f, 1f);
        s.startSpeed = new ParticleRange(0.4f, 1f);
        s.startSize = new ParticleRange(0.15f, 0.3f);
        s.startColor = new Color(colour.r, colour.g, colour.b, 1f);
        s.gravityModifier = 0f;
        s.shapeAngle = 10f;
        s.shapeRadius = size * 0.8f;
        s.sizeOverLifetime = AnimationCurve.Linear(0, 1f, 1, 0.4f);
        s.colorOverLifetime = Over(0.15f, 0.6f, Color.white);
    }

    /// <summary>All of a system's particles in one burst as it starts, none after it.</summary>
    static void OneBurst(ParticleSystem s, int count, float duration)
    {
        s.loop = false;
        s.duration = duration;
        s.emissionRate = 0f;
        s.bursts = [new ParticleBurst(0f, count)];
        s.maxParticles = count;
    }

    /// <summary>A second system under the first one's object, played and stopped with it.</summary>
    static ParticleSystem Child(ParticleSystem parent, string name)
    {
        // Added while the new object is active, so its renderer comes with it even under an inactive template.
        var system = new GameObject(name).AddComponent<ParticleSystem>();
        system.transform.SetParent(parent.transform.parent, false);
        return system;
    }
}
