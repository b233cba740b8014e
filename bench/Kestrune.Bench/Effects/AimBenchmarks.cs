/*
 * Measures two aiming aids separately: recomputing a bounded throw path, and one step of the taser
 * crosshair with its target search. Setup builds a floor, two walls and 30 collidable players,
 * installs a fixed crosshair world in place of the current one, and warms both paths up for ten
 * rounds. It then checks that the path really has three segments and that the crosshair locked on
 * to someone. Both benchmarks call their aid directly without stepping the host, so its other work
 * stays out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;
using PhysicsWorld = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Bench.Effects;

/// <summary>
/// The aiming aids' per-frame costs on the headless host: a bound guide's path recomputed (three segments over a
/// floor between walls, one ray per step, the dotted line drawn) and the taser crosshair's frame step at full
/// charge with its lock-on search over 30 players. Goals: at most 40 µs and 15 µs, and 0 bytes, each.
/// </summary>
[MemoryDiagnoser]
public class AimBenchmarks
{
    /// <summary>
    /// A living, visible, vulnerable player of team 1. The local player is on team 0 and the world
    /// reports a team battle, so all 30 count as opponents in the lock-on search.
    /// </summary>
    sealed class Target(GameObject go) : ICrossHairTarget
    {
        public GameObject gameObject => go;
        public Vector3 AutoTargetPosition => go.transform.position;
        public bool IsLocalPlayer => false;
        public bool IsInvisible => false;
        public bool IsAlive => true;
        public bool IsInvincible => false;
        public int teamIdx => 1;
    }

    sealed class Me(GameObject go) : ICrossHairPlayer
    {
        public GameObject gameObject => go;
        public Vector3 AutoTargetPosition => go.transform.position;
        public bool IsLocalPlayer => true;
        public bool IsInvisible => false;
        public bool IsAlive => true;
        public bool IsInvincible => false;
        public int teamIdx => 0;
        public PlayerState State => PlayerState.Walk;
        public bool IsAiming => true;
        public CraftBase? CurrentCraft => null;
        public Vector3 Position => go.transform.position;
        public Quaternion Rotation => go.transform.rotation;
        /// <summary>
        /// Always true, so no candidate is dropped by this test and the search has to weigh the
        /// full set.
        /// </summary>
        public bool CanSee(ICrossHairTarget target) => true;
        public void RotateX(float degrees) { }
        public void RotateY(float degrees) { }
        public void CancelAim() { }
        public IReadOnlyList<CRAFT_ID> CraftSlots { get; } = [];
        public CRAFT_ID MineCraftID => CRAFT_ID.NONE;
    }

    sealed class World(Camera camera, ICrossHairPlayer me, List<Target> players) : ICrossHairWorld
    {
        public bool HasBattle => true;
        public ICrossHairPlayer? LocalPlayer => me;
        public int PlayerCount => players.Count;
        public ICrossHairTarget? PlayerAt(int index) => players[index];
        public ICrossHairTarget? TargetOf(GameObject target) => null;
        public bool IsTeamBattle => true;
        public bool IsObserver => false;
        public Camera? Camera => camera;
        public Camera? MainCamera => camera;
        public Transform? CameraRig => camera.transform;
        public float MiniMapHeight => 0;
    }

    /// <summary>
    /// Pretends to be a taser at full charge: chargeStep equals chargeMax, both 2, and the values
    /// never change, so each crosshair step sees the same weapon.
    /// </summary>
    sealed class Taser : CraftWeaponBase, ITaserCraft
    {
        public float battery => 60;
        public int batteryCount => 2;
        public bool IsMaxBattery => false;
        public bool isCharging => true;
        public int chargeStep => 2;
        public int chargeMax => 2;
        public ChargeInfo[] chargeInfos { get; } = [new() { time = 0.5f, cost = 10 }, new() { time = 1, cost = 25 }, new() { time = 2, cost = 50 }];
        public override float maxRange => 50;

        /// <summary>
        /// Casts a real ray into the physics scene, so its cost is part of the crosshair step. Its
        /// length of 50 must be kept equal to maxRange.
        /// </summary>
        public override bool CraftHitTest(Vector3 from, Vector3 direction, out RaycastHit hit) => PhysicsWorld.Raycast(from, direction, out hit, 50f);
    }

    HeadlessHost host = null!;
    ICrossHairWorld previous = null!;
    ParabolaAimSystemBound guide = null!;
    CrossHairTaserGun hair = null!;
    int turn;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        // Remembers the world in force before this one, so that Cleanup can restore it.
        previous = CrossHairWorld.Current;
        // The floor's top lies at y 0 and the walls' inner faces at z 13.5 and x 13.5, close
        // enough to matter for a throw with a range of 12 and its bounces.
        Box(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        Box(new Vector3(0, 5, 14), new Vector3(40, 10, 1));
        Box(new Vector3(14, 5, 0), new Vector3(1, 10, 40));
        var eye = new GameObject("eye");
        eye.transform.position = new Vector3(0, 1.6f, -2);
        var camera = eye.AddComponent<Camera>();
        var players = new List<Target>();
        for (int i = 0; i < 30; i++)
        {
            var p = new GameObject("p" + i) { tag = "Enemy" };
            // Ten columns 1.5 apart, with x from -6.75 to 6.75, in three rows at z 8, 11 and 14.
            // Player 0 is at (-6.75, 1, 8) and player 29 at (6.75, 1, 14).
            p.transform.position = new Vector3((i % 10 - 4.5f) * 1.5f, 1, 8 + i / 10 * 3);
            p.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.8f, 0.8f);
            players.Add(new Target(p));
        }
        // Brings the colliders into line with the positions just set, since the rays below run
        // before any frame has been stepped.
        PhysicsWorld.SyncTransforms();
        CrossHairWorld.Current = new World(camera, new Me(new GameObject("me")), players);

        var g = new GameObject("guide");
        g.AddComponent<LineRenderer>().sharedMaterial = new Material(Shader.unlit);
        guide = g.AddComponent<ParabolaAimSystemBound>();
        guide.Initialize();
        // One power per segment, from ranges 12, 4 and 1.5; the check at the end relies on there
        // being three entries.
        guide.powerTable = [ParabolaAimSystemEx.CalculatePowerFromRange(12), ParabolaAimSystemEx.CalculatePowerFromRange(4), ParabolaAimSystemEx.CalculatePowerFromRange(1.5f)];
        guide.Play(new Vector3(0, 1.5f, 0), Quat.Euler(-25, 10, 0), 1f, PhysicsWorld.DefaultRaycastLayers);

        new GameObject("CrossHairController").AddComponent<CrossHairController>();
        var go = new GameObject(nameof(CrossHairPrefab.CrossHairTaserGun));
        CrossHairTemplates.Build(go.name, go);
        hair = go.GetComponent<CrossHairTaserGun>()!;
        CrossHairController.Current!.Add(CrossHairPrefab.CrossHairTaserGun, hair);
        var taser = new GameObject("taser").AddComponent<Taser>();
        // The craft is assigned while the crosshair is being set up, before its object is switched
        // on and the first step runs.
        hair.SetCraft(taser);
        go.SetActive(true);
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            RecomputePath();
            CrossHairStep();
        }
        // The segment values must keep growing from the second to the third; otherwise the last
        // bounce added nothing and a shorter path would be measured.
        if (guide.segmentLengths.Length != 3 || guide.segmentLengths[2] <= guide.segmentLengths[1]) throw new InvalidOperationException("The path is not three segments.");
        // An aim point still at the canvas centre is taken to mean that no target was found, which
        // would make the step cheaper than intended.
        if (hair.GetAimPointInScreen() == hair.canvasCenter) throw new InvalidOperationException("The lock-on found nobody.");
    }

    static void Box(Vector3 at, Vector3 size)
    {
        var go = new GameObject("wall");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>The launch pose turns a little each time, as the aim does, so each call is a fresh path.</summary>
    [Benchmark]
    public Vector3 RecomputePath()
    {
        // Counts 0 to 15 and wraps, so the yaw runs from 10 to 25 degrees and then starts over.
        // The mask works only because 16 is a power of two.
        turn = (turn + 1) & 15;
        return guide.UpdatePoint(new Vector3(0, 1.5f, 0), Quat.Euler(-25, 10 + turn, 0), 1f, true);
    }

    [Benchmark]
    public Vector2 CrossHairStep()
    {
        // Updates first and then reads, so the returned point belongs to this step's search;
        // returning it also keeps the work from being optimized away.
        hair.Update();
        return hair.GetAimPointInScreen();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The crosshair world is static, so the earlier one is put back before the objects behind
        // this one are disposed with the host.
        CrossHairWorld.Current = previous;
        host.Dispose();
    }
}
