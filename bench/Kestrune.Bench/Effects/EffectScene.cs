using System.Collections;
using System.Numerics;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Rendering;

namespace Kestrune.Bench.Effects;

/// <summary>
/// A battle's worth of shot effects from the effect registry: 40 looping particle effects of about 75
/// particles each (3,000 in all), 20 smoke trails with their light streaks and 10 scorch decals on a wall,
/// before a camera at (0, 2, -12) looking along +Z; and the crafts' own looks of a busy moment (blasts, grenades in
/// flight, fizzles, take-offs, charges, pulse marks and two gas clouds with their bursts), replaying for ever.
/// </summary>
internal static class EffectScene
{
    public const int ParticleEffects = 40;
    public const int Trails = 20;
    public const int Decals = 10;

    public static Camera Camera()
    {
        var eye = new GameObject("Main Camera") { tag = Kestrune.Engine.Rendering.Camera.MainCameraTag };
        eye.transform.position = new Vector3(0, 2, -12);
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        var wall = Primitive.Create(PrimitiveType.Cube, "Wall");
        wall.transform.position = new Vector3(0, 2, 10.5f);
        wall.transform.localScale = new Vector3(30, 8, 1);
        var floor = Primitive.Create(PrimitiveType.Cube, "Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.transform.localScale = new Vector3(30, 1, 30);
        new GameObject("Sun").AddComponent<Light>().transform.rotation = Quat.Euler(50f, -30f, 0f);
        return camera;
    }

    /// <summary>Fills the scene; the trails and line renderers whose ribbons a frame builds.</summary>
    public static List<LineRenderer> Fill()
    {
        var effects = Registry();
        for (int i = 0; i < ParticleEffects; i++)
        {
            var go = new GameObject("Effect" + i);
            go.transform.position = new Vector3(i % 10 * 2.5f - 11f, 0.5f + i / 10 * 1.5f, 6f);
            var s = go.AddComponent<ParticleSystem>();
            // 60 per second and a burst of 15 per 1 s cycle, living 1 s: about 75 alive.
            s.emissionRate = 60f;
            s.bursts = [new ParticleBurst(0f, 15)];
            s.duration = 1f;
            s.startLifetime = 1f;
            s.startSpeed = new ParticleRange(0.5f, 2f);
            s.startSize = new ParticleRange(0.1f, 0.25f);
            s.maxParticles = 96;
            s.simulationSpace = ParticleSystemSimulationSpace.World;
            s.colorOverLifetime = ShotEffectTemplates.Fade();
            s.sizeOverLifetime = Kestrune.Engine.Animation.AnimationCurve.Linear(0, 1, 1, 0.3f);
        }
        var lines = new List<LineRenderer>();
        for (int i = 0; i < Trails; i++)
        {
            var trail = effects.Instantiate<BulletCloudTrail>(ShotEffectTemplates.CloudTrail)!;
            var from = new Vector3(i - 10f, 1.2f, -8f);
            trail.Play(from, new Vector3((i - 10f) * 0.8f, 2.5f, 10f), 1e6f);
            lines.Add(trail.line!);
            lines.Add(trail.lightLine!);
        }
        for (int i = 0; i < Decals; i++)
            effects.Instantiate<Decal>(ShotEffectTemplates.Scorch)!.Play(new Vector3(i * 2f - 9f, 3f, 10f), -Vector3.UnitZ);
        FillCraftLooks(effects);
        return lines;
    }

    static readonly (string Name, int Count)[] CraftEffects =
    [
        ("FX_Explosion_Arrow", 4), ("FX_minimap_bome", 2), ("TestGrenade", 4), ("FX_DelayMine", 2), ("FX_JumpShoes_Jump", 2),
        ("FX_Taser_Charge2", 4), ("FX_FlameThrower_WarmUp", 2), ("FX_PulseArrow_Active", 2),
    ];

    /// <summary>The roots of the crafts' looks, to be drawn as a case of their own.</summary>
    public static readonly List<GameObject> CraftLooks = [];

    static void FillCraftLooks(EffectManager effects)
    {
        int n = 0;
        foreach (var (name, count) in CraftEffects)
            for (int i = 0; i < count; i++, n++)
            {
                // A name this build does not have is left out.
                if (effects.Instantiate<ParticleEffect>(name) is not { } e) continue;
                e.Play(new Vector3(n % 8 * 3f - 10.5f, 0.3f + n / 8 * 1.8f, 3f), Quaternion.Identity, 0f);
                CraftLooks.Add(e.gameObject);
            }
        Kestrune.Crafts.CraftTemplates.Register();
        for (int i = 0; i < 2; i++)
        {
            var gas = Kestrune.Engine.Object.Instantiate(Kestrune.Engine.Content.Resources.Load<GameObject>(Kestrune.Crafts.CraftTemplates.BattlePrefix + Kestrune.Protocol.Game.CRAFT_ID.FLAMMABLE_GAS)!);
            var item = gas.GetComponentInChildren<Kestrune.Crafts.CraftFlammableGasItem>(true)!.transform;
            foreach (var part in new[] { "gasEffect_out", "explosion" })
            {
                var look = item.Find(part)!.gameObject;
                look.transform.SetParent(null, false);
                look.transform.position = new Vector3(i * 12f - 6f, 1.5f, 5f);
                look.SetActive(true);
                CraftLooks.Add(look);
            }
            Kestrune.Engine.Object.Destroy(gas);
        }
        // One-burst looks burst again each cycle, so every frame measured draws them.
        foreach (var root in CraftLooks)
            foreach (var system in root.GetComponentsInChildren<ParticleSystem>(true))
            {
                system.loop = true;
                system.Play();
            }
    }

    /// <summary>The effect registry with its built-in templates loaded.</summary>
    public static EffectManager Registry()
    {
        var effects = new GameObject("EffectManager").AddComponent<EffectManager>();
        Run(effects.Initialize());
        return effects;
    }

    static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
            if (routine.Current is IEnumerator inner) Run(inner);
    }
}
