/*
 * Checks that the frame loop creates no garbage once it has settled. A hundred objects, each with
 * frame callbacks and a running coroutine, are stepped through a headless host, and the thread's
 * allocation counter is compared before and after 120 frames.
 */
using System.Collections;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests;

public sealed class AllocationTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    sealed class Busy : MonoBehaviour
    {
        /// <summary>
        /// Shared and created once, because a new wait object on each pass would itself count as an
        /// allocation.
        /// </summary>
        static readonly WaitForSeconds Pause = new(0.05f);
        public float Total;

        public override void Update() => Total += Time.deltaTime;
        public override void LateUpdate() => transform.localPosition = new System.Numerics.Vector3(Total, 0, 0);
        public override void FixedUpdate() => Total += 0f;

        public IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Pause;
            }
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (int i = 0; i < 100; i++)
        {
            var busy = new GameObject("busy").AddComponent<Busy>();
            busy.StartCoroutine(busy.Loop());
        }
        var delta = TimeSpan.FromSeconds(1.0 / 60);
        // Warm-up: first-run costs such as JIT work and growing lists must fall before the
        // measurement starts.
        for (int i = 0; i < 30; i++) host.Step(delta);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) host.Step(delta);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
