/*
 * Checks that a running scene allocates no managed memory per frame. The test builds a floor,
 * static blocks, a trigger zone, walkers and navigating bots, steps the host until things settle,
 * then compares the thread's allocation counter before and after 120 more frames. Walker makes the
 * physics queries from its Update, so they run inside the measured steps.
 */
using System.Numerics;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Navigation;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests.Physics;

using Physics = Kestrune.Engine.Physics.Physics;

public sealed class PhysicsAllocationTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    sealed class Walker : MonoBehaviour
    {
        /// <summary>
        /// The result buffers are static and reused by all walkers, since a new array per frame
        /// would itself count as an allocation.
        /// </summary>
        static readonly RaycastHit[] Hits = new RaycastHit[8];
        static readonly Collider[] Near = new Collider[8];
        /// <summary>
        /// Must be assigned before the first step, because Update uses it without a null check.
        /// </summary>
        public CharacterController Controller = null!;
        /// <summary>
        /// Sums the query results, so that they are used.
        /// </summary>
        public int Seen;

        public override void Update()
        {
            Controller.Move(new Vector3(0.02f, -0.2f, 0));
            if (Physics.Raycast(transform.position, Vector3.UnitX, out var hit, 50f)) Seen += hit.collider ? 1 : 0;
            Seen += Physics.RaycastNonAlloc(transform.position, -Vector3.UnitY, Hits, 10f);
            Seen += Physics.SphereCastNonAlloc(transform.position, 0.3f, Vector3.UnitZ, Hits, 10f);
            Seen += Physics.OverlapSphereNonAlloc(transform.position, 2f, Near);
            Seen += Physics.CheckSphere(transform.position, 1f) ? 1 : 0;
        }

        public override void OnTriggerStay(Collider other) => Seen++;
    }

    [Fact]
    public void Steady_frames_with_queries_controllers_triggers_agents_and_animators_allocate_nothing()
    {
        var map = new GameObject("map");
        for (int i = 0; i < 20; i++)
        {
            var block = new GameObject("block");
            block.transform.SetParent(map.transform);
            // Block 0 is the floor, with its top at y = 0; the others form a row at z = 12 from x
            // = -36 to x = 36.
            block.transform.position = i == 0 ? new Vector3(0, -0.5f, 0) : new Vector3(i * 4 - 40, 1, 12);
            block.AddComponent<BoxCollider>().size = i == 0 ? new Vector3(100, 1, 100) : Vector3.One;
        }
        Physics.MarkStatic(map);
        NavMesh.Bake([new NavArea(Vector3.Zero, 60, 60)]);
        var zone = new GameObject("zone");
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.size = new Vector3(100, 10, 100);
        zoneBox.isTrigger = true;
        var controller = new AnimatorController("c");
        controller.AddParameter("f", AnimatorControllerParameterType.Float);
        controller.AddLayer("Base").AddState("Loop", 0.3f, loop: true).AddEvent(0.5f, "Nothing");
        for (int i = 0; i < 5; i++)
        {
            var walker = new GameObject("walker");
            walker.transform.position = new Vector3(i * 3, 1.2f, 0);
            var w = walker.AddComponent<Walker>();
            w.Controller = walker.AddComponent<CharacterController>();
            walker.AddComponent<Animator>().runtimeAnimatorController = controller;
            var bot = new GameObject("bot");
            bot.transform.position = new Vector3(i * 3, 0, -10);
            bot.AddComponent<NavMeshAgent>().SetDestination(new Vector3(i * 3 - 20, 0, 20));
        }
        var delta = TimeSpan.FromSeconds(1.0 / 60);
        // Warm-up frames, so that one-time costs such as JIT compilation and first buffer growth
        // fall before the first reading.
        for (int i = 0; i < 30; i++) host.Step(delta);

        // This counter covers the calling thread only, so both readings must be taken on the
        // thread that steps the host.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) host.Step(delta);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
