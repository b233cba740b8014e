using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts.Weapons;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Crafts.Gadgets;

/// <summary>
/// One client's round for the gadgets on the weapon world: the packed records of the gadgets, a scripted
/// controller, crosshair, camera and HUD, this client's own player and the bots it drives. A replay runs
/// one round per client in turn and carries the relayed arrays between them.
/// </summary>
public sealed class GadgetRound : IDisposable
{
    static readonly CRAFT_ID[] Gadgets =
    [
        CRAFT_ID.SELF_DESTRUCTS_DRONE, CRAFT_ID.RC_CAR, CRAFT_ID.EMP_DRONE, CRAFT_ID.JUMP_SHOES,
        CRAFT_ID.EXPLOSION_MINE, CRAFT_ID.REMOTE_MINE, CRAFT_ID.TOE_POPPER, CRAFT_ID.PULSE_ARROW,
    ];

    static readonly WEAPON_DUMMY_TYPE[] AllBones = Enum.GetValues<WEAPON_DUMMY_TYPE>().Where(b => b != WEAPON_DUMMY_TYPE.dummy_max).ToArray();

    public readonly WeaponWorld W;
    public readonly View Scripted = new();
    public TestPlayer? Local;
    public readonly Dictionary<int, int> Teams = [];

    /// <summary>A round of one client, whose own player has <paramref name="localId"/>; records replace the packed ones by id.</summary>
    public GadgetRound(int localId, string blocks = "", params CommonCraftInitData[] records)
    {
        var all = Gadgets.Select(id => records.FirstOrDefault(r => r.craftID == id) ?? PackedContentRecords.Get(id)).ToArray();
        W = new WeaponWorld(blocks, all);
        CraftEventMessageBase.LocalPlayerId = () => localId;
        GadgetWorld.Current = Scripted;
        LocalSurroundings.Current = Scripted;
        GadgetRules.LocalPlayer = () => Local;
        GadgetRules.TeamOf = c => c is TestPlayer p && Teams.TryGetValue(p.id, out int t) ? t : -1;
        CraftManager.localPlayerMineCount = 0;
    }

    public static float Now => CraftFixture.Now;

    /// <summary>A registered player with every bone; the local one is this client's own player.</summary>
    public TestPlayer Player(int id, Vector3 at, bool local = false)
    {
        var p = W.Add(id, at, local, AllBones);
        if (local) Local = p;
        return p;
    }

    /// <summary>This client drives the bot's controller.</summary>
    public void Drive(TestPlayer bot) => NetBattleRoom.I.aiControllerDic[bot.id] = new Ai();

    public void StopDriving(TestPlayer bot) => NetBattleRoom.I.aiControllerDic.Remove(bot.id);

    /// <summary>
    /// A level-1 gadget of its battle template (pieces, named parts, bones) held by <paramref name="owner"/>: a
    /// copy of the template, as the battle's craft pool makes them, so a copy acting on its template shows.
    /// </summary>
    public T Craft<T>(TestPlayer owner, CRAFT_ID id, bool keep = true) where T : CraftBase, new()
    {
        var pieces = CraftTemplates.BattlePieces(id);
        var template = CraftFixture.Template<T>(pieces.Length, pieces.Select(p => p.Bone).ToArray());
        CraftTemplates.AddNamedPieces(id, template.prefabs);
        if (template is CraftExplosionMine t) t._scaledObjects = GadgetTemplates.ScaledObjects(id, template.prefabs);
        var craft = Object.Instantiate(template);
        template.gameObject.SetActive(false);
        craft.Initialize(owner, id, 1);
        if (keep) owner.Crafts.Add(craft);
        return craft;
    }

    /// <summary>A thrown instance of <paramref name="id"/>, numbered and kept by the owner, linked.</summary>
    public T Thrown<T>(TestPlayer owner, CRAFT_ID id, int throwId) where T : CraftThrowBase, new()
    {
        var t = Craft<T>(owner, id, keep: false);
        t.throwCraftId = throwId;
        owner.Thrown.Add(t);
        t.LinkToOwner(owner);
        return t;
    }

    public void Run(double seconds, double step = 1.0 / 60) => W.Run(seconds, step);

    /// <summary>Steps frame by frame until <paramref name="done"/> holds or <paramref name="limit"/> level seconds pass; the level time it held at, or NaN.</summary>
    public float RunUntil(Func<bool> done, double limit, double step = 1.0 / 60)
    {
        double end = Now + limit;
        while (Now < end)
        {
            W.Run(step, step);
            if (done()) return Now;
        }
        return float.NaN;
    }

    public void Dispose()
    {
        GadgetWorld.Current = GadgetWorld.Default;
        LocalSurroundings.Current = LocalSurroundings.Default;
        GadgetRules.LocalPlayer = GadgetRules.BattleLocalPlayer;
        GadgetRules.TeamOf = static c => c is AbstractPlayer p ? p.teamIdx : -1;
        CraftManager.localPlayerMineCount = 0;
        W.Dispose();
    }

    sealed class Ai : IAiController
    {
        public bool IsLive => true;

        public void DestroyController() { }

        public void DestroyObject() { }
    }

    /// <summary>The controller's axes and keys as a script sets them, a fixed crosshair ray, and what was asked of camera and HUD.</summary>
    public sealed class View : IGadgetWorld, ILocalSurroundings
    {
        public readonly Dictionary<string, Vector3> Axes = [];
        public eKey Keys;
        public Ray Aim = new(new Vector3(0, 1.5f, 0), Vector3.UnitZ);
        public readonly List<string> Log = [];
        public float UpLimit = -30, Pitch;
        public object? Following;

        public Vector3? Axis(string name) => Axes.TryGetValue(name, out var v) ? v : null;

        public bool IsKeyDown(eKey key) => (Keys & key) != 0;

        public void ResetKeyBuffer()
        {
            Keys = eKey.nothing;
            Log.Add("reset keys");
        }

        public void IgnoreSprint(bool ignore) => Log.Add("ignore sprint " + ignore);

        public Ray AimRay => Aim;

        public IMineAimCrossHair? MineCrossHair => null;

        public void SetCameraPreset(eLocalPlayerCameraTarget preset) => Log.Add("preset " + preset);

        public void FollowCamera(Transform? target)
        {
            Following = target;
            Log.Add("follow " + (target?.name ?? "player"));
        }

        public void CameraEvent(string eventTag, float value = 0) => Log.Add(value == 0 ? "camera " + eventTag : $"camera {eventTag} {value:0.###}");

        public float CameraUpLimit
        {
            get => UpLimit;
            set => UpLimit = value;
        }

        public void SetPitch(float degrees) => Pitch = degrees;

        public void RotateView(Vector3 input) => Log.Add("rotate");

        public VirtualControllerLayoutDrone? DroneLayout => null;

        public void SetCraftSlotsEnabled(bool enabled) => Log.Add("slots " + enabled);

        public void ShowMiniMap(bool show) => Log.Add("minimap " + show);

        public void ShowMinimapItem(MinimapItemType type, GameObject target, float delay, float showTime) => Log.Add($"show {type} {target.name}");

        public void HideMinimapItem(MinimapItemType type, GameObject target) => Log.Add($"hide {type} {target.name}");

        public void DetectMine(GameObject mine) => Log.Add("mine panel");

        public void ShowBottomNotice(string key) => Log.Add("notice " + key);

        public void ShowActionButton(CRAFT_ID id, bool show) => Log.Add($"action {id} {show}");
    }
}

/// <summary>Vectors equal within a distance.</summary>
public sealed class Tolerance(float d) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= d;

    public int GetHashCode(Vector3 v) => 0;
}
