using BenchmarkDotNet.Attributes;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;

namespace Kestrune.Bench.Engine;

/// <summary>One headless frame of 10,000 objects with an Update each; the goal is 0 bytes per frame.</summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmark
{
    const int ObjectCount = 10_000;
    static readonly TimeSpan FrameDelta = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    HeadlessHost host = null!;

    sealed class Spinner : MonoBehaviour
    {
        public float Angle;

        public override void Update() => Angle += 90f * Time.deltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < ObjectCount; i++) new GameObject("spinner").AddComponent<Spinner>();
        // Run Start and let the lists settle before measuring.
        for (int i = 0; i < 10; i++) host.Step(FrameDelta);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step(FrameDelta);
}
