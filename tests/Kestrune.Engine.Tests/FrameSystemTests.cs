/*
 * Checks that a system added through FrameSystems is called before each FixedUpdate and before
 * Update, and no longer once removed. Hooks and the Recorder script write to the same static
 * journal, so its line order shows how their calls interleave.
 */
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests;

public sealed class FrameSystemTests : IDisposable
{
    readonly HeadlessHost host = new();

    sealed class Hooks : IFrameSystem
    {
        public void BeforeFixedStep() => Recorder.Journal.Add("sys.BeforeFixedStep");
        public void BeforeUpdate() => Recorder.Journal.Add("sys.BeforeUpdate");
    }

    public FrameSystemTests() => Recorder.Reset();

    public void Dispose()
    {
        host.Dispose();
        Recorder.Reset();
    }

    [Fact]
    public void A_system_added_by_game_code_steps_before_each_FixedUpdate_and_before_Update_until_removed()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        var hooks = new Hooks();
        FrameSystems.Add(hooks);
        // The first frame also runs Start, so it is stepped and cleared to leave a plain frame. A
        // step of 0.02 s holds exactly one fixed step.
        host.Step(TimeSpan.FromSeconds(0.02));
        Recorder.Journal.Clear();

        host.Step(TimeSpan.FromSeconds(0.02));
        Assert.Equal(["sys.BeforeFixedStep", "a.FixedUpdate", "sys.BeforeUpdate", "a.Update", "a.LateUpdate"], Recorder.Journal);

        FrameSystems.Remove(hooks);
        Recorder.Journal.Clear();
        host.Step(TimeSpan.FromSeconds(0.02));
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate"], Recorder.Journal);
    }
}
