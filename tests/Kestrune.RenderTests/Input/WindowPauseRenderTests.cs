using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;

namespace Kestrune.RenderTests.Input;

/// <summary>A minimised window is the desktop's pause of the game; restoring it resumes.</summary>
[Collection(InProcess.Name)]
public sealed class WindowPauseRenderTests
{
    static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    sealed class PauseWatch : MonoBehaviour
    {
        public readonly List<bool> pauses = [];
        public readonly ManualResetEventSlim ranPaused = new();
        public int framesPaused;
        bool paused;

        public override void OnApplicationPause(bool pauseStatus)
        {
            pauses.Add(pauseStatus);
            paused = pauseStatus;
        }

        public override void Update()
        {
            if (paused && ++framesPaused == 5) ranPaused.Set();
        }
    }

    static bool StepUntil(DesktopHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Ceiling) return false;
            host.Step();
        }
        return true;
    }

    [DisplayFact]
    public void Minimising_pauses_the_game_which_runs_on_until_restored_and_resumes()
    {
        string title = $"Pause test {Guid.NewGuid():N}";
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = title });
        var watch = new GameObject("Watch").AddComponent<PauseWatch>();
        Assert.True(StepUntil(host, () => host.FrameCount > 3), "the window never ran");
        using var manager = new FakeWindowManager(title);

        // Restored from another thread once frames have gone on while minimised; should the loop stand still
        // instead (raylib waits for window events then), the restore comes anyway after a while and the count says so.
        using var restored = new ManualResetEventSlim();
        var restorer = new Thread(() =>
        {
            watch.ranPaused.Wait(TimeSpan.FromSeconds(20));
            using var other = new FakeWindowManager(title);
            other.Restore();
            restored.Set();
        }) { IsBackground = true };
        restorer.Start();
        manager.Minimise();
        Assert.True(StepUntil(host, () => watch.pauses.Count > 1), $"minimising and restoring gave the pauses [{string.Join(", ", watch.pauses)}]");
        Assert.True(restored.Wait(Ceiling), "the restore never came");

        Assert.Equal([true, false], watch.pauses);
        Assert.True(watch.framesPaused >= 5, $"the game ran {watch.framesPaused} frames while minimised");
    }
}
