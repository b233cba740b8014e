using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;
using Kestrune.Tests.Crafts;
using Object = Kestrune.Engine.Object;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Tests.Battle.Bots;

/// <summary>
/// A headless round for bots on the manual clock: a level of the test's own (floor, walls, gear points, the
/// walkable grid, maybe gas), the battle controller in local play with the round's other parts faked, the
/// character table, weapon crafts that record their shots, and characters from the real factory. The bots'
/// requests are recorded with the real-time second they were made at.
/// </summary>
public sealed class BotWorld : IDisposable
{
    public readonly CraftFixture Crafts;
    public readonly RoundFakes Fakes;
    public readonly BattleManager Battle;
    public readonly CharacterSettingsManager Table;
    public readonly Requests Sent = new();
    public const float WeaponRange = 50f;
    public const float GasPenalty = 0.5f;

    /// <summary>The bots' requests, each with the real-time second it left at.</summary>
    public sealed class Requests : IBotRequests
    {
        public readonly List<(float At, int Bot, int Amount)> Gear = [];
        public readonly List<(int Bot, TBattleAttackInfo Info)> Attacks = [];
        public readonly List<float> States = [];

        public void ObtainGear(int botId, int amount) => Gear.Add((Time.realtimeSinceStartup, botId, amount));

        public void BattleAttack(int botId, TBattleAttackInfo info) => Attacks.Add((botId, info));

        public void SendState(AbstractPlayer bot) => States.Add(Time.realtimeSinceStartup);
    }

    public static readonly CRAFT_ID[] WeaponIds = [CRAFT_ID.BOW, CRAFT_ID.TASER_GUN, CRAFT_ID.FLAME_THROWER, CRAFT_ID.GRENADE];

    /// <summary>With <paramref name="bots"/> the map's server settings list them, and the real character factory makes every participant.</summary>
    public BotWorld(string level, params KRServerSetting.LocalBot[] bots)
    {
        Random.InitState(31);
        BattleLayers.Apply();
        var records = new List<CommonCraftInitData>();
        foreach (var id in WeaponIds)
        {
            var type = CraftRecordTypes.Order.First(o => o.Id == id).Type;
            var r = (CommonCraftWeaponInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            r.craftType = CraftType.Weapon;
            r.damage = 10;
            r.range = WeaponRange;
            r.raycastLayerMask = new CraftLayerMask("Default", "Map", "Enemy");
            records.Add(r);
        }
        records.Add(new FlammableGasCraftData { craftID = CRAFT_ID.FLAMMABLE_GAS, gasMovePenalty = GasPenalty });
        Crafts = new CraftFixture([.. records]);
        Fakes = new RoundFakes();
        var manager = Crafts.WithManager();
        foreach (var id in WeaponIds) manager.SetTemplate(id, CraftFixture.Template<BotTestWeapon>().gameObject);

        var tableGo = new GameObject("CharacterSettingsManager");
        tableGo.SetActive(false);
        Table = tableGo.AddComponent<CharacterSettingsManager>();
        Table.charactersInitData = [.. CharacterTemplates.Classes.Select(c => CharacterWorld.Row(c))];
        tableGo.SetActive(true);

        AiRemotePlayerController.Requests = Sent;
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        var errors = new ContentErrors();
        MapLevelBuilder.Build(MapLevel.Read(level, "test", errors));
        Assert.Empty(errors.Items);
        if (bots.Length > 0)
        {
            new GameObject("KRServerSetting").AddComponent<KRServerSetting>().bots = [.. bots];
            var characters = new GameObject("CharacterManager").AddComponent<CharacterManager>();
            BattleParts.Spawner = () => characters;
            BattleParts.ClassCrafts = CharacterTemplates.ClassCrafts;  // as the program's start-up sets it
        }
        NetBattleRoom.StartLocalPlay();
        Battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        Frame();
    }

    public static float Now => Time.realtimeSinceStartup;

    /// <summary>A character from the real factory, registered and started; negative ids are bots.</summary>
    public RemotePlayer Character(int id, Vector3 at, params CRAFT_ID[] crafts)
    {
        var user = CharacterWorld.User(id, CHARACTER_CLASS.SILENT_HUNTER, 100, [.. crafts.Select((c, i) => (c, i == 0 ? CRAFT_SLOT.CRAFT1 : CRAFT_SLOT.CRAFT2 + (i - 1)))]);
        var p = (RemotePlayer)CharacterManager.Make(user, false);
        p.Init(user, at, Quaternion.Identity);
        p.SetBattleCraftInfo(user.Craft_init_list);
        Battle.GamePlayerAdd(p);
        p.InitWhenStart();
        return p;
    }

    /// <summary>A controller for the bot, with the given craft rows; with <paramref name="agent"/> the engine's agent is switched off and that one drives.</summary>
    public AiRemotePlayerController Drive(RemotePlayer bot, IBotAgent? agent = null, params AiCraftInitData[] rows)
    {
        var go = new GameObject("AiRemoteController");
        var c = go.AddComponent<AiRemotePlayerController>();
        c.craftControllerInitDataList = [.. rows];
        if (agent is not null)
        {
            c.navMeshAgent!.enabled = false;
            c.Agent = agent;
        }
        c.Init(LocalPlay.LocalPlayerId, bot.PlayerID);
        return c;
    }

    public static AiCraftInitData Row(CRAFT_ID id, float coolTime = 0f, float checkRange = 30f, float aim = 0.5f, float sideways = 0f, float up = 0f, int priority = 0) =>
        new() { craftId = id, coolTime = coolTime, checkRange = checkRange, useDdration = aim, rndRange = new Vector2(sideways, up), priority = priority };

    public void Frame(double seconds = 1.0 / 30) => Crafts.Frame(seconds);

    /// <summary>Frames of 1/30 s until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Run(double seconds)
    {
        double end = Now + seconds - 1e-6;
        while (Now < end) Frame();
    }

    /// <summary>Frames until the condition holds; false when <paramref name="seconds"/> of clock time, or a minute of wall-clock time, pass first.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        double end = Now + seconds;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (Now > end || watch.Elapsed.TotalSeconds > 60) return false;
            Frame();
        }
        return true;
    }

    public void Dispose()
    {
        AiRemotePlayerController.Requests = new NetBattleBotRequests();
        if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        NetBattle.ResetLocalPlay();
        if (Table.Exists()) Object.DestroyImmediate(Table.gameObject);
        Fakes.Dispose();
        Crafts.Dispose();
    }
}

/// <summary>A weapon that records its shots and the "OnEndAim" messages it gets.</summary>
public sealed class BotTestWeapon : CraftWeaponBase
{
    public readonly List<(Vector3 From, Vector3 Direction)> Shots = [];
    public int EndAims;

    /// <summary>Records the shot and announces a miss 5 units on, as a weapon's attack.</summary>
    public override WeaponState Fire(Vector3 from, Vector3 direction)
    {
        Shots.Add((from, direction));
        owner?.OnAttack(CraftHit.At(this, from + direction * 5f, direction));
        return WeaponState.ready;
    }

    public void OnEndAim() => EndAims++;
}

/// <summary>An agent that goes nowhere by itself: it records what it is told and reports what the test sets.</summary>
public sealed class FakeAgent : IBotAgent
{
    public readonly List<Vector3> Destinations = [];
    public int Disables;

    public bool enabled
    {
        get;
        set
        {
            if (!value) Disables++;
            field = value;
        }
    } = true;

    public bool isOnNavMesh { get; set; } = true;

    public float speed { get; set; }

    public bool SetDestination(Vector3 target)
    {
        Destinations.Add(target);
        return true;
    }

    public bool isStopped { get; set; }

    public bool pathPending => false;

    public float remainingDistance { get; set; } = 5f;

    public float stoppingDistance { get; set; } = 0.5f;

    public bool hasPath { get; set; } = true;

    public Vector3 velocity { get; set; } = new(1, 0, 0);
}
