using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Rendering;

namespace Kestrune.Bench.Effects;

/// <summary>
/// One headless frame of the shot effects (3,000 particles in 40 effects, 20 trails, 10 decals) plus the
/// building of every trail's camera-facing ribbon, as the window host does per camera. Goals: at most
/// 0.5 ms and 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class EffectFrameBenchmark
{
    static readonly TimeSpan FrameDelta = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    HeadlessHost host = null!;
    List<LineRenderer> lines = null!;
    Vector3 eye;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        eye = EffectScene.Camera().transform.position;
        lines = EffectScene.Fill();
        for (int i = 0; i < 180; i++) host.Step(FrameDelta);
        int alive = 0;
        foreach (var s in Kestrune.Engine.Object.FindObjectsOfType<ParticleSystem>()) alive += s.particleCount;
        if (alive is < 2700 or > 3300) throw new InvalidOperationException($"{alive} particles alive, not about 3,000.");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Frame()
    {
        host.Step(FrameDelta);
        int built = 0;
        foreach (var line in lines)
            if (line.BuildRibbon(eye) is not null) built++;
        return built;
    }
}
