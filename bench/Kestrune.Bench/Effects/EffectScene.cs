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
/// before a camera at (0, 2, -12) looking along +Z.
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
        return lines;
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
