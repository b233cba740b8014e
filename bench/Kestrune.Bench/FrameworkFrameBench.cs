using BenchmarkDotNet.Attributes;
using Kestrune.Engine.Hosting;
using Kestrune.Framework;

namespace Kestrune.Bench;

/// <summary>The root's per-frame work: every state machine, then the scheduler, in steady state.</summary>
[MemoryDiagnoser]
public class FrameworkFrameBench
{
    enum Phase { Idle, Warm }

    HeadlessHost host = null!;
    int ticks;

    [Params(200)]
    public int Items;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        TimeScheduler.Clear();
        StateMachineManager.Reset();
        for (int i = 0; i < Items; i++)
        {
            // Periods from one frame to a second: some items fall due and re-sort each frame.
            TimeScheduler.AddRepeat(null, null, 0f, (1 + i % 60) / 60f, static () => { });
        }
        for (int i = 0; i < 50; i++)
        {
            var fsm = StateMachineManager.CreateStateMachine();
            fsm.AddState<Phase>(Phase.Idle, null, () => ticks++, null);
            fsm.AddState<Phase>(Phase.Warm, null, null, null, 5f);
            fsm.StartStateMachine(Phase.Idle);
        }
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TimeScheduler.Clear();
        StateMachineManager.Reset();
        host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        host.Clock.Advance(HeadlessHost.DefaultFrameDelta);
        StateMachineManager.Update();
        TimeScheduler.Update();
    }
}
