using BenchmarkDotNet.Attributes;
using Kestrune.Engine.Hosting;
using Kestrune.Framework;

namespace Kestrune.Bench;

/// <summary>
/// One attack on the in-game event bus: a system listener and two of the player's own, as a battle has
/// them. Expect 0 bytes allocated per firing in steady state.
/// </summary>
[MemoryDiagnoser]
public class IgEventBench
{
    sealed class Hit : IHitMessage;

    HeadlessHost host = null!;
    IgEventSystem bus = null!;
    readonly Hit hit = new();
    int heard;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        bus = IgEventSystem.I;
        IgEventDelegate listener = _ => heard++;
        bus.LinkEvent(eIgEventType.attack, IgEventSystem.dPLAYER_ID_SYSTEM, listener);
        bus.LinkEvent(eIgEventType.attack, 3, listener);
        bus.LinkEvent(eIgEventType.attack, 3, listener);
        Fire();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Fire() => bus.FireEvent(eIgEventType.attack, 3, hit);
}
