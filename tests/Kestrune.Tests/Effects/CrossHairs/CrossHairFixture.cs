/*
 * Sets up the surroundings the crosshair tests run in and the fakes they steer. The constructor
 * replaces two static hooks, CrossHairWorld.Current and CrossHairSounds.Stop, with a FakeWorld and
 * a recording list, and Dispose puts the earlier values back. Tests change the fakes' properties
 * directly, step frames, and read the results from the crosshair or from counters on the fakes.
 * Because the hooks are static, fixtures must not overlap: crosshairs of both would see the world
 * of the later one.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts;
using Object = Kestrune.Engine.Object;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Tests.Effects.CrossHairs;

/// <summary>
/// A headless battle for the crosshairs on the craft fixture: a scripted camera at (0, 1, 0) looking along +z on a
/// 1280 by 720 screen, the crosshair registry, the own player (a test player that the crafts own, seen through a
/// scripted view) and enemies that are boxes tagged "Enemy" with a scripted view each.
/// </summary>
public sealed class CrossHairFixture : IDisposable
{
    public readonly CraftFixture F;
    public readonly FakeWorld World = new();
    public readonly Camera Eye;
    public readonly CrossHairController Hairs;
    public readonly TestPlayer Owner;
    /// <summary>
    /// The static hooks as they were before this fixture, kept for Dispose.
    /// </summary>
    readonly ICrossHairWorld previous;
    readonly Action<string> previousStop;
    /// <summary>
    /// Collects, in call order, each string passed to CrossHairSounds.Stop while the fixture lives.
    /// </summary>
    public readonly List<string> Stopped = [];

    public CrossHairFixture(params CommonCraftInitData[] records)
    {
        F = new CraftFixture(records);
        BattleLayers.Apply();
        previous = CrossHairWorld.Current;
        // Set before the controller and the crosshairs exist, so that code running as they are
        // added already finds the fake world.
        CrossHairWorld.Current = World;
        previousStop = CrossHairSounds.Stop;
        CrossHairSounds.Stop = Stopped.Add;
        var eye = new GameObject("eye");
        eye.transform.position = new Vector3(0, 1, 0);
        Eye = eye.AddComponent<Camera>();
        World.Camera = Eye;
        World.MainCamera = Eye;
        World.CameraRig = eye.transform;
        Hairs = new GameObject("CrossHairController").AddComponent<CrossHairController>();
        Owner = F.Player();
        Owner.transform.position = new Vector3(0, 0, 2);
        // Comes last because it wraps the Owner's game object; until then World.LocalPlayer is
        // null.
        World.LocalPlayer = new FakeLocal(Owner.gameObject);
    }

    /// <summary>
    /// The constructor fills this in; a test that sets World.LocalPlayer to null must not use it
    /// afterwards.
    /// </summary>
    public FakeLocal Local => World.LocalPlayer!;

    /// <summary>A crosshair of that template, filed in the registry and shown.</summary>
    public T Hair<T>(CrossHairPrefab kind) where T : AbstractCrossHair
    {
        // The template is looked up by the enum member's name, and T must be a class that it
        // carries. Nothing here calls SetActive, so tests that read per-frame state activate the
        // object themselves.
        var go = new GameObject(kind.ToString());
        CrossHairTemplates.Build(kind.ToString(), go);
        var hair = go.GetComponent<T>()!;
        Hairs.Add(kind, hair);
        return hair;
    }

    /// <summary>A craft of the table's record held by the own player.</summary>
    public T Craft<T>(CRAFT_ID id) where T : CraftBase, new() => F.Craft<T>(Owner, id);

    /// <summary>An enemy box at <paramref name="at"/> (its centre is its aim point), registered in order.</summary>
    public FakeTarget Enemy(Vector3 at, int team = 1, string tag = BattleLayers.TagEnemy)
    {
        // The count is read before the enemy is added, so the names run enemy0, enemy1 and so on,
        // matching the index in World.Players.
        var go = new GameObject("enemy" + World.Players.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)) { tag = tag, layer = BattleLayers.RemoteHit };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        var t = new FakeTarget(go) { teamIdx = team };
        World.Players.Add(t);
        // Hands the new position to the physics at once, so that a ray cast before the next step
        // already meets the box.
        Physics.SyncTransforms();
        return t;
    }

    /// <summary>
    /// A box tagged as map. Its near face is half its depth before the centre: centre z = 10 with
    /// depth 1 puts the face at 9.5. No layer is set, so ray masks in the tests include Default.
    /// </summary>
    public GameObject Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("wall") { tag = BattleLayers.TagMap };
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
        Physics.SyncTransforms();
        return go;
    }

    public void Frame(double seconds = 1.0 / 60) => F.Frame(seconds);

    /// <summary>Steps even frames of at most 1/60 s for <paramref name="seconds"/>.</summary>
    public void Run(double seconds)
    {
        // The time is rounded to whole frames: 0.5 s gives 30 steps, while 0.005 s is 0.3 of a
        // frame and gives none.
        int n = (int)Math.Round(seconds * 60);
        for (int i = 0; i < n; i++) F.Frame();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of real time.</summary>
    public bool Until(Func<bool> condition, double seconds = 30)
    {
        // Wall-clock time bounds the loop, so a condition that never holds cannot hang the test.
        // The condition is tested before each step, so one that already holds steps no frame, and
        // once more after the deadline, so the last frame still counts.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Dispose()
    {
        CrossHairWorld.Current = previous;
        CrossHairSounds.Stop = previousStop;
        F.Dispose();
    }
}

/// <summary>
/// A target whose flags are set by the test. Its aim point is the object's own position, which is
/// the centre for the boxes made by Enemy.
/// </summary>
public class FakeTarget(GameObject go) : ICrossHairTarget
{
    public GameObject gameObject => go;

    public Vector3 AutoTargetPosition => go.transform.position;

    public bool IsLocalPlayer { get; set; }

    public bool IsInvisible { get; set; }

    public bool IsAlive { get; set; } = true;

    public bool IsInvincible { get; set; }

    public int teamIdx { get; set; }
}

public sealed class FakeLocal(GameObject go) : FakeTarget(go), ICrossHairPlayer
{
    public PlayerState State { get; set; } = PlayerState.Stand;

    public bool IsAiming { get; set; } = true;

    public CraftBase? CurrentCraft { get; set; }

    public Vector3 Position => gameObject.transform.position;

    public Quaternion Rotation => gameObject.transform.rotation;

    public bool SeesInvisible;

    /// <summary>
    /// Running sum of the degrees passed to RotateX and RotateY; the player's transform itself is
    /// not turned.
    /// </summary>
    public Vector2 Turned;

    /// <summary>
    /// Counts calls to CancelAim; IsAiming is left as it is, so a crosshair that cancels in every
    /// frame adds one per frame.
    /// </summary>
    public int AimCancels;

    /// <summary>
    /// Depends on invisibility alone. Death, invincibility and team are not considered here, so the
    /// crosshair has to rule those out itself.
    /// </summary>
    public bool CanSee(ICrossHairTarget target) => !target.IsInvisible || SeesInvisible;

    public void RotateX(float degrees) => Turned.X += degrees;

    public void RotateY(float degrees) => Turned.Y += degrees;

    public void CancelAim() => AimCancels++;

    public IReadOnlyList<CRAFT_ID> CraftSlots { get; set; } = [];

    public CRAFT_ID MineCraftID { get; set; } = CRAFT_ID.NONE;
}

public sealed class FakeWorld : ICrossHairWorld
{
    /// <summary>
    /// Holds only what Enemy adds. The own player is not in it, so PlayerCount leaves it out and
    /// TargetOf returns null for its object.
    /// </summary>
    public readonly List<FakeTarget> Players = [];

    public bool HasBattle { get; set; } = true;

    public FakeLocal? LocalPlayer { get; set; }

    /// <summary>
    /// Implemented explicitly so that the crosshairs get the interface while tests reach the
    /// settable members of FakeLocal.
    /// </summary>
    ICrossHairPlayer? ICrossHairWorld.LocalPlayer => LocalPlayer;

    public int PlayerCount => Players.Count;

    public ICrossHairTarget? PlayerAt(int index) => Players[index];

    public ICrossHairTarget? TargetOf(GameObject target)
    {
        // Matches the target's own object only; a wall or a child object gives null.
        foreach (var p in Players)
            if (p.gameObject == target) return p;
        return null;
    }

    public bool IsTeamBattle { get; set; }

    public bool IsObserver { get; set; }

    public Camera? Camera { get; set; }

    public Camera? MainCamera { get; set; }

    public Transform? CameraRig { get; set; }

    /// <summary>
    /// The drone marker test builds on this value: 10 plus 2 gives its expected height of 12.
    /// </summary>
    public float MiniMapHeight { get; set; } = 10f;
}

/// <summary>A weapon whose ray test is a plain ray along the camera's aim, against the weapon's mask.</summary>
public class RayWeapon : CraftWeaponBase
{
    public override bool CraftHitTest(Vector3 from, Vector3 direction, out RaycastHit hit) =>
        Physics.Raycast(from, direction, out hit, maxRange, raycastLayerMask);
}

/// <summary>
/// A taser whose battery and charge are plain fields. Step is -1 while no charge is held and equals
/// Max at full charge; Max = 2 is the last index of the three default Steps, so a test that
/// shortens Steps lowers Max too.
/// </summary>
public sealed class FakeTaser : RayWeapon, ITaserCraft
{
    public float Battery = 100, BatteryMax = 100;
    public int Step = -1, Max = 2;
    public bool Charging;
    public ChargeInfo[] Steps = [new() { time = 0.5f, cost = 10 }, new() { time = 1, cost = 25 }, new() { time = 2, cost = 50 }];
    public float Range = 50;

    public float battery => Battery;

    /// <summary>
    /// Whole cells only, as the cast drops the fraction: 37.5 / 25 = 1.5 gives 1.
    /// </summary>
    public int batteryCount => (int)(Battery / 25);

    public bool IsMaxBattery => Battery == BatteryMax;

    public bool isCharging => Charging;

    public int chargeStep => Step;

    public int chargeMax => Max;

    public ChargeInfo[] chargeInfos => Steps;

    public override float maxRange => Range;
}

public sealed class FakeFlame : RayWeapon, IFlameThrowerCraft
{
    /// <summary>
    /// Gas is a share, from 0 for empty to 1 for full. Range replaces the range of the craft
    /// record.
    /// </summary>
    public float Gas = 1, Range = 10;
    public bool Flaming;

    public float gasPercent => Gas;

    public bool isFlaming => Flaming;

    public override float maxRange => Range;
}

public sealed class FakeHook : RayWeapon, IWireHookCraft
{
    public float Range = 20;

    public override float maxRange => Range;
}

public sealed class FakeDrone : RayWeapon, IBombRangeCraft
{
    public bool Shown;
    public GameObject? Marker;

    public bool IsBombRangeShown => Shown;

    public GameObject? bombRangeObject => Marker;
}
