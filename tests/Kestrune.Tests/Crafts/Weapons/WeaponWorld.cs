using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Battle;
using Kestrune.Tests.Content;
using Object = Kestrune.Engine.Object;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>
/// A round for the weapon crafts on the craft fixture: a floor and level blocks, the battle controller with
/// its range tests, the event bus, the archer and still dummies with body, head and catch points, and a
/// driver that raises the owner's animation hooks at scripted level times.
/// </summary>
public sealed class WeaponWorld : IDisposable
{
    public readonly CraftFixture F;
    readonly RoundFakes fakes;
    public readonly BattleManager Battle;
    public readonly HookDriver Hooks = new();
    /// <summary>The real effect pools, for the aim guides the throwing crafts fly their throws on.</summary>
    public readonly Kestrune.Effects.EffectManager Guides;
    /// <summary>The local owner's camera, controls and HUD as the weapons drive them.</summary>
    public readonly SceneLog Scene = new();

    public const string CatchPointName = "catch_point";

    public WeaponWorld(string blocks = "", params CommonCraftInitData[] records)
    {
        F = new CraftFixture(records);
        fakes = new RoundFakes();
        var effects = new CraftFixture.RecordingEffects(F.Effects);
        BattleParts.Effects = () => effects;   // the crafts' effects are the fixture's, not the round's
        WeaponScene.Current = Scene;
        LocalSurroundings.Current = Scene;
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        IgEventSystem.ResetForTests();
        BattleLayers.Apply();
        string extra = blocks.Length > 0 ? ", " + blocks : "";
        MapLevelBuilder.Build(MapLevel.Read($$"""
            { "blocks": [ { "position": [0, -0.5, 0], "size": [80, 1, 80] }{{extra}} ], "spawnPoints": [[30, 0, 30]] }
            """, "test", new ContentErrors()));
        NetBattleRoom.StartLocalPlay();
        Battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        _ = IgEventSystem.I;
        Guides = new GameObject("EffectManager").AddComponent<Kestrune.Effects.EffectManager>();
        var load = Guides.Initialize();
        while (load.MoveNext()) { }
    }

    /// <summary>A registered player; a remote one is a dummy with an "Enemy" body, an "EnemyHead" head and a catch point.</summary>
    public TestPlayer Add(int id, Vector3 at, bool local = false, params WEAPON_DUMMY_TYPE[] bones)
    {
        var p = F.Player(id, local, bones);
        p.transform.position = at;
        if (!local)
        {
            CraftFixture.Collider(p, BattleLayers.TagEnemy, BattleLayers.RemoteHit, new Vector3(0.8f, 1.6f, 0.8f), new Vector3(0, 0.8f, 0));
            CraftFixture.Collider(p, BattleLayers.TagEnemyHead, BattleLayers.RemoteHit, new Vector3(0.4f, 0.4f, 0.4f), new Vector3(0, 1.8f, 0));
            var c = new GameObject(CatchPointName);
            c.transform.SetParent(p.transform, false);
            c.transform.localPosition = new Vector3(0, 1, 0.5f);
        }
        Battle.GamePlayerAdd(p);
        IgEventSystem.I.AddPlayer(id);
        Physics.SyncTransforms();
        return p;
    }

    /// <summary>A level-1 craft of the table's record held by <paramref name="owner"/>, with its template's pieces, bones and named parts.</summary>
    public T Craft<T>(TestPlayer owner, CRAFT_ID id) where T : CraftBase, new()
    {
        var pieces = CraftTemplates.Pieces(id);
        var craft = CraftFixture.Template<T>(pieces.Length, pieces.Select(p => p.Bone).ToArray());
        CraftTemplates.AddNamedPieces(id, craft.prefabs);
        craft.Initialize(owner, id, 1);
        owner.Crafts.Add(craft);
        return craft;
    }

    /// <summary>Steps the manual clock by <paramref name="seconds"/> in even frames of at most <paramref name="step"/>, raising the hooks due on the way.</summary>
    public void Run(double seconds, double step = 1.0 / 60)
    {
        int frames = (int)Math.Ceiling(seconds / step - 1e-6);
        for (int i = 0; i < frames; i++)
        {
            F.Frame(seconds / frames);
            StateMachineManager.Update();
            Hooks.Raise(CraftFixture.Now);
        }
    }

    public void Dispose()
    {
        WeaponScene.Current = WeaponScene.Default;
        LocalSurroundings.Current = LocalSurroundings.Default;
        if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        if (IgEventSystem.ExistInstance()) Object.DestroyImmediate(IgEventSystem.I.gameObject);
        if (Guides.Exists()) Object.DestroyImmediate(Guides.gameObject);
        IgEventSystem.ResetForTests();
        NetBattle.ResetLocalPlay();
        fakes.Dispose();
        F.Dispose();
    }
}

/// <summary>Raises animation hooks (aim ready, shooting, reload) at scripted level times, as the owner's animation would.</summary>
public sealed class HookDriver
{
    readonly List<(double At, string Name, Action Hook)> due = [];
    public readonly List<string> Raised = [];

    public void At(double levelTime, string name, Action hook) => due.Add((levelTime, name, hook));

    /// <summary>The hooks of a weapon's shot cycle: start and end of shooting, start and end of reload, then aim ready.</summary>
    public void ShotCycle(CraftWeaponBase w, double start, double shooting, double reload)
    {
        At(start, "start shooting", w.OnStartShooting);
        At(start + shooting, "end shooting", w.OnEndShooting);
        At(start + shooting, "start reload", w.OnStartReload);
        At(start + shooting + reload, "end reload", w.OnEndReload);
        At(start + shooting + reload, "aim ready", w.OnAimReady);
    }

    public void Raise(double now)
    {
        foreach (var h in due.Where(d => d.At <= now + 1e-9).OrderBy(d => d.At).ToList())
        {
            due.Remove(h);
            Raised.Add(h.Name);
            h.Hook();
        }
    }
}

/// <summary>The local owner's camera and HUD as the weapons drive them: a log of the calls, the pitch and its limit kept.</summary>
public sealed class SceneLog : IWeaponScene, ILocalSurroundings
{
    public readonly List<string> Log = [];
    public float UpLimit = -30, Down = 30, Shown;

    public void SetAimSpeed(float speed) => Log.Add($"aim speed {speed:0.###}");

    public void PauseRotationLerp(bool pause) => Log.Add("pause turning " + pause);

    public void SetCameraPreset(Kestrune.Characters.eLocalPlayerCameraTarget preset) => Log.Add("preset " + preset);

    public float CameraUpLimit
    {
        get => UpLimit;
        set
        {
            UpLimit = value;
            Log.Add($"up limit {value:0.###}");
        }
    }

    public float Pitch => Shown;

    public void SetPitch(float degrees)
    {
        Shown = Math.Clamp(degrees, UpLimit, Down);
        Log.Add($"pitch {Shown:0.###}");
    }

    public void CancelAim() => Log.Add("aim cancel");

    public void ShowAimButtonGraphic(bool show) => Log.Add("aim button " + show);

    public void SetCraftSlotsEnabled(bool enabled) => Log.Add("slots " + enabled);

    public void CreateMinimapItem(Kestrune.Hud.MinimapItemType type, GameObject target) => Log.Add($"create {type} {target.name}");

    public void ShowMinimapItem(Kestrune.Hud.MinimapItemType type, GameObject target) => Log.Add($"show {type} {target.name}");

    public void HideMinimapItem(Kestrune.Hud.MinimapItemType type, GameObject target) => Log.Add($"hide {type} {target.name}");
}
