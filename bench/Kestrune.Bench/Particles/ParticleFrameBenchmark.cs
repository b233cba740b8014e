using BenchmarkDotNet.Attributes;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Particles;

namespace Kestrune.Bench.Particles;

/// <summary>
/// One headless frame with 20 effects alive: each a system with a child system, 50 particles apiece
/// in steady state (2,000 in all), with gravity, size and colour over life and a burst per cycle. The
/// goal is 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBenchmark
{
    const int Effects = 20;
    static readonly TimeSpan FrameDelta = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    HeadlessHost host = null!;
    readonly List<ParticleSystem> systems = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(1f, 0.3f, 0f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        var shrink = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        for (int i = 0; i < Effects; i++)
        {
            var effect = System(new GameObject("Effect"), fade, shrink);
            var child = System(new GameObject("Sparks"), fade, shrink);
            child.transform.SetParent(effect.transform, false);
            effect.transform.position = new System.Numerics.Vector3(i * 2f, 0, 0);
        }
        // Fill to the steady count before measuring.
        for (int i = 0; i < 180; i++) host.Step(FrameDelta);
        int alive = 0;
        foreach (var s in systems) alive += s.particleCount;
        if (alive is < 1800 or > 2200) throw new InvalidOperationException($"{alive} particles alive, not about 2,000.");
    }

    ParticleSystem System(GameObject go, Gradient fade, AnimationCurve shrink)
    {
        var s = go.AddComponent<ParticleSystem>();
        systems.Add(s);
        // 40 per second and a burst of 10 per 1 s cycle, living 1 s: 50 alive.
        s.emissionRate = 40f;
        s.bursts = [new ParticleBurst(0f, 10)];
        s.duration = 1f;
        s.startLifetime = 1f;
        s.startSpeed = new ParticleRange(1f, 3f);
        s.startSize = new ParticleRange(0.1f, 0.3f);
        s.gravityModifier = 0.5f;
        s.maxParticles = 64;
        s.simulationSpace = ParticleSystemSimulationSpace.World;
        s.colorOverLifetime = fade;
        s.sizeOverLifetime = shrink;
        return s;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step(FrameDelta);
}
