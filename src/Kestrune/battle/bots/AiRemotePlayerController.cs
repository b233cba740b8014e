using System.Globalization;
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Content;
using Kestrune.Engine.Navigation;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Framework.Sound;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using PlayerSubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Battle;

/// <summary>
/// Drives a bot this client was appointed to: an agent on its own object walks from gear point to gear
/// point (the nearest one not visited lately and not in the gas) and the bot's character follows it through
/// its target pose; the bot's craft users aim and shoot; the bot's gear claims, attacks and state stream
/// go to the server in its name; hits, deaths and revives pause it. All its times are on the real-time clock.
/// Main thread only.
/// </summary>
public sealed partial class AiRemotePlayerController : MonoBehaviour, IAiController, IBotWarp, IContentTemplateReceiver
{
    public const float StartPause = 10f;
    public const float FirstSendDelay = -3f;
    public const float HitPause = 1.5f;
    public const float WireHookPause = 5f;
    public const float DeathPause = 7f;
    public const float RevivePause = 1f;
    /// <summary>A squared speed below this counts as stalled.</summary>
    public const float StallSpeedSquared = 0.025f;
    public const float MinWalkAnimationSpeed = 0.4f;
    public const PlayerSubState BusyMask = PlayerSubState.aim | PlayerSubState.shot | PlayerSubState.reload;
    public const PlayerSubState CrowdControlMask = PlayerSubState.shock0 | PlayerSubState.shock1 | PlayerSubState.stun;

    static readonly int fWalkSpeedHash = Animator.StringToHash("fWalkSpeed");
    static readonly int fFBDirHash = Animator.StringToHash("fFBDir");
    static readonly int fLRDirHash = Animator.StringToHash("fLRDir");
    static readonly int isSprintHash = Animator.StringToHash("isSprint");

    /// <summary>Where the bots' requests go; the game connection unless a test sets its own.</summary>
    public static IBotRequests Requests { get; set; } = new NetBattleBotRequests();

    [NonSerialized] public NavMeshAgent? navMeshAgent;
    [NonSerialized] public GameObject? dummyTarget;
    public float serializeViewSendDelta;
    public float serializeViewSyncTerm = 0.1f;
    public float trackingTimeOut = 3f;
    public float gearPointCoolTime = 15f;
    [NonSerialized] public GameObject? cube;
    [NonSerialized] int _hostUserId;
    [NonSerialized] public RemotePlayer? targetPlayer;
    public List<AiCraftInitData> craftControllerInitDataList = [];
    [NonSerialized] readonly List<AiCraftControllerBase> _craftControllerList = [];
    [NonSerialized] AiCraftControllerBase? _selectedCraftController;
    [NonSerialized] readonly List<WayPoint> _wayPointList = [];
    [NonSerialized] float _pauseNaviTime;
    [NonSerialized] float _startTrackingTime;
    [NonSerialized] public int playerID;

    /// <summary>The agent's radius, top speed and stopping distance as the template gives them.</summary>
    public float agentRadius = 0.4f;
    public float agentSpeed = 3.5f;
    public float agentStoppingDistance = 0.5f;
    /// <summary>The sound group played while the bot walks.</summary>
    public string walkSoundName = "walk_enemy";

    [NonSerialized] IBotAgent? agent;
    [NonSerialized] PlaySoundResult? walkSound;
    [NonSerialized] bool linked;
    [NonSerialized] bool destroyed;
    [NonSerialized] IgEventDelegate? onAttack, onUnderAttack, onIgEvent;

    static float Now => Time.realtimeSinceStartup;

    /// <summary>The agent the controller drives: the object's own unless a test gives another.</summary>
    public IBotAgent Agent
    {
        get => agent ??= new NavBotAgent(navMeshAgent ?? throw new InvalidOperationException("The bot controller has no agent."));
        set => agent = value;
    }

    public IReadOnlyList<AiCraftControllerBase> craftControllers => _craftControllerList;

    public AiCraftControllerBase? selectedCraftController => _selectedCraftController;

    public IReadOnlyList<WayPoint> wayPoints => _wayPointList;

    public int hostUserId => _hostUserId;

    /// <summary>Real-time clock value until which the bot neither walks nor starts a craft.</summary>
    public float pauseNaviTime => _pauseNaviTime;

    public float trackingTime => dummyTarget is not null ? Now - _startTrackingTime : 0f;

    public override void Awake()
    {
        navMeshAgent = GetComponent<NavMeshAgent>() ?? gameObject.AddComponent<NavMeshAgent>();
        navMeshAgent.radius = agentRadius;
        navMeshAgent.speed = agentSpeed;
        navMeshAgent.stoppingDistance = agentStoppingDistance;
        // The controller places the character; the agent only turns its own object.
        cube = transform.Find("cube")?.gameObject;
        if (cube is null)
        {
            cube = Primitive.Create(PrimitiveType.Cube, "cube");
            cube.transform.SetParent(transform, false);
            cube.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
        }
    }

    /// <summary>The template's values are checked once, when it loads: every row and the agent's settings.</summary>
    void IContentTemplateReceiver.OnTemplateLoaded(ContentBundle bundle)
    {
        var problems = Problems();
        if (problems.Count > 0) throw new ContentException(string.Join("; ", problems));
    }

    /// <summary>What is wrong with the controller's values, one line each.</summary>
    public List<string> Problems()
    {
        var list = new List<string>();
        void Range(string name, float v, float min, float max)
        {
            if (!float.IsFinite(v) || v < min || v > max)
                list.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1} is outside {2} to {3}", name, v, min, max));
        }
        Range("agentRadius", agentRadius, 0.05f, 5f);
        Range("agentSpeed", agentSpeed, 0f, 50f);
        Range("agentStoppingDistance", agentStoppingDistance, 0f, 10f);
        Range("serializeViewSyncTerm", serializeViewSyncTerm, 0.01f, 5f);
        Range("trackingTimeOut", trackingTimeOut, 0.1f, 60f);
        Range("gearPointCoolTime", gearPointCoolTime, 0f, 600f);
        if (string.IsNullOrEmpty(walkSoundName)) list.Add("walkSoundName is empty");
        for (int i = 0; i < craftControllerInitDataList.Count; i++)
        {
            var row = craftControllerInitDataList[i];
            if (row is null)
            {
                list.Add("craft row " + (i + 1).ToString(CultureInfo.InvariantCulture) + " is empty");
                continue;
            }
            foreach (var p in row.Problems()) list.Add("craft row " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + p);
        }
        return list;
    }

    // ---- binding ----

    /// <summary>Binds the controller to the bot <paramref name="targetRemotePlayerId"/>, driven by this client's player <paramref name="hostPlayerId"/>.</summary>
    public void Init(int hostPlayerId, int targetRemotePlayerId)
    {
        _hostUserId = hostPlayerId;
        targetPlayer = BattleManager.ExistInstance() ? BattleManager.I.GetPlayerWithPlayerID(targetRemotePlayerId) as RemotePlayer : null;
        if (targetPlayer is null)
        {
            LogBattle.LogError("Can't setting ai PlayerID : {0} (host:{1})",
                targetRemotePlayerId.ToString(CultureInfo.InvariantCulture), hostPlayerId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        playerID = targetRemotePlayerId;
        name = "AiRemoteController " + playerID.ToString(CultureInfo.InvariantCulture);
        WarpToTarget();
        _wayPointList.Clear();
        if (GearMapController.ExistInstance())
            foreach (var point in GearMapController.I.GetComponentsInChildren<GearPointArea>(false))
                _wayPointList.Add(new WayPointGear(point.gameObject, point.minGear, gearPointCoolTime));

        var bus = IgEventSystem.I;
        onAttack ??= OnAttack;
        onUnderAttack ??= OnUnderAttack;
        onIgEvent ??= OnIgEvent;
        bus.LinkEvent(eIgEventType.attack, playerID, onAttack);
        bus.LinkEvent(eIgEventType.underAttack, playerID, onUnderAttack);
        bus.LinkEvent(eIgEventType.dead, playerID, onIgEvent);
        bus.LinkEvent(eIgEventType.revive, playerID, onIgEvent);
        bus.LinkEvent(eIgEventType.gameover, playerID, onIgEvent);
        linked = true;

        serializeViewSendDelta = FirstSendDelay;
        PauseNavi(StartPause, false);
        if (targetPlayer.navMeshObstacle is { } obstacle) obstacle.enabled = false;

        _craftControllerList.Clear();
        if (targetPlayer.craftDic is { } crafts)
            foreach (var craft in crafts.Values)
            {
                var row = FindRow(craft.craftID);
                if (row is null) continue;
                if (AiCraftControllerBase.CreateController(this, targetPlayer, craft, row) is { } user) _craftControllerList.Add(user);
            }
        _craftControllerList.Sort(static (a, b) => a.priority.CompareTo(b.priority));

        targetPlayer.UnsetSubState(PlayerSubState.aim);
        targetPlayer.SetBool("isAiming", false);
        cube?.SetActive(false);
        EnsureShotTarget();
    }

    public const string ShotTargetName = "BotShotTarget";

    /// <summary>
    /// The own character gets the body the shots of the bots driven here meet: a capsule on layer 27, which
    /// only their weapons see and which touches nothing else (the character's own hull is out of every ray).
    /// </summary>
    static void EnsureShotTarget()
    {
        if (!BattleManager.ExistInstance() || BattleManager.I.LocalPlayer is not Component local || !local.Exists()) return;
        if (local.transform.Find(ShotTargetName) is not null) return;
        BattleLayers.IsolateBotShotLayer();
        var target = new GameObject(ShotTargetName) { layer = BattleLayers.BotShot, tag = BattleLayers.TagPlayer };
        target.transform.SetParent(local.transform, false);
        var body = target.AddComponent<Kestrune.Engine.Physics.CapsuleCollider>();
        body.center = new Vector3(0, 0.9f, 0);
        body.radius = 0.3f;
        body.height = 1.8f;
        body.direction = 1;
    }

    AiCraftInitData? FindRow(CRAFT_ID id)
    {
        foreach (var row in craftControllerInitDataList)
            if (row is not null && row.craftId == id) return row;
        return null;
    }

    // ---- the frame ----

    public override void Update()
    {
        var bot = targetPlayer;
        if (bot is null || !bot.Exists()) return;
        var t = transform;
        var pose = t.position;
        var turn = t.rotation;

        if (_selectedCraftController is { } running)
        {
            if (running.UseProcess())
            {
                running.ResetCoolTime();
                _selectedCraftController = null;
            }
        }
        else if (_pauseNaviTime < Now && bot.State != PlayerState.Dead)
        {
            for (int i = 0; i < _craftControllerList.Count; i++)
            {
                var user = _craftControllerList[i];
                if (!user.CheckProcess()) continue;
                _selectedCraftController = user;
                user.Use();
                WarpToTarget();
                break;
            }
        }

        var s = UpdateNavi();
        if (s == PlayerState.__null)
        {
            if (_selectedCraftController is null) WarpToTarget();
            if (SoundManager.ExistInstance()) SoundManager.I?.StopAllSoundsOfTransform(t);
            walkSound = null;
        }
        else
        {
            bot.target_position = pose;
            bot.target_rotation = turn;
            if (walkSound is not { isPlaying: true } && SoundManager.ExistInstance()) walkSound = SoundManager.I?.PlaySound(walkSoundName, t, false);
        }
        UpdateAnimationParam(s);

        serializeViewSendDelta += Time.deltaTime;
        if (serializeViewSendDelta > serializeViewSyncTerm)
        {
            Requests.SendState(bot);
            serializeViewSendDelta = 0f;
        }
        if ((bot.SubState & PlayerSubState.gasGasGas) != 0) bot.UnsetSubState(PlayerSubState.gasGasGas);
    }

    /// <summary>One step of the walk: <see cref="PlayerState.Walk"/> while the bot may walk, else <see cref="PlayerState.__null"/>.</summary>
    public PlayerState UpdateNavi()
    {
        var a = Agent;
        var bot = targetPlayer!;
        if (!a.isOnNavMesh) return PlayerState.__null;
        float factor = (bot.SubState & PlayerSubState.gasGasGas) != 0 ? GasMovePenalty() : 1f;
        float classSpeed = bot.CharInitData?.maxWalkSpeed ?? bot.moveSpeed;
        a.speed = bot.buffStatus.Get(PlayerBuffStatus.eStatus.walkSpeed) * factor * classSpeed;

        var sub = bot.SubState;
        bool mayWalk = _selectedCraftController is null && !(_pauseNaviTime > Now) && bot.State != PlayerState.Dead
            && (sub & BusyMask) == 0 && (sub & CrowdControlMask) == 0 && (sub & PlayerSubState.hold) == 0;
        if (!mayWalk)
        {
            dummyTarget = null;
            a.isStopped = true;
            return PlayerState.__null;
        }
        if (dummyTarget is { } target)
        {
            if (IsArriveWayPoint(out bool cannotMove)) OnArriveWayPoint(target);
            else if (cannotMove) OnFailWayPoint(target);
        }
        else
        {
            var next = GetNextMovePoint();
            if (next is not null)
            {
                _startTrackingTime = Now;
                dummyTarget = next;
                a.SetDestination(next.transform.position);
            }
            a.isStopped = false;
        }
        return PlayerState.Walk;
    }

    static float GasMovePenalty() =>
        CraftSettingsManager.ExistInstance() && CraftSettingsManager.I.Get(CRAFT_ID.FLAMMABLE_GAS) is FlammableGasCraftData gas ? gas.gasMovePenalty : 1f;

    /// <summary>Whether the agent has reached its way point; <paramref name="isCanNotMove"/> tells a walk that cannot go on.</summary>
    public bool IsArriveWayPoint(out bool isCanNotMove)
    {
        var a = Agent;
        bool blocked = (dummyTarget is not null && InGas(dummyTarget.transform.position)) || !a.isOnNavMesh;
        isCanNotMove = blocked || (trackingTime > trackingTimeOut && a.velocity.LengthSquared() < StallSpeedSquared);
        if (dummyTarget is null || a.pathPending) return false;
        if (a.remainingDistance > a.stoppingDistance) return false;
        if (!a.hasPath) return true;
        return a.velocity == Vector3.Zero;
    }

    public bool OnArriveWayPoint(GameObject target) => EndWayPoint(target, arrived: true);

    public bool OnFailWayPoint(GameObject target) => EndWayPoint(target, arrived: false);

    bool EndWayPoint(GameObject target, bool arrived)
    {
        dummyTarget = null;
        var a = Agent;
        if (a.isOnNavMesh) a.isStopped = true;
        WayPoint? point = null;
        for (int i = 0; i < _wayPointList.Count; i++)
            if (ReferenceEquals(_wayPointList[i].targetObject, target))
            {
                point = _wayPointList[i];
                break;
            }
        if (point is null) return false;
        if (arrived) point.Arrive(this);
        else point.Fail(this, _selectedCraftController is null);
        return true;
    }

    /// <summary>The nearest enabled way point whose lock has passed, or none.</summary>
    public GameObject? GetNextMovePoint()
    {
        var from = targetPlayer!.transform.position;
        WayPoint? best = null;
        float bestDistance = float.MaxValue;
        // PERF: a plain loop, no sorting and no delegates.
        for (int i = 0; i < _wayPointList.Count; i++)
        {
            var w = _wayPointList[i];
            float d = w.GetDistance(from);
            if (!w.IsEnalbe() || !(d < bestDistance)) continue;
            best = w;
            bestDistance = d;
        }
        return best?.targetObject;
    }

    void UpdateAnimationParam(PlayerState s)
    {
        var animator = targetPlayer!.animator;
        if (!animator.Exists()) return;
        if (s == PlayerState.Walk)
        {
            float speed = Agent.speed;
            animator!.SetFloat(fWalkSpeedHash, speed >= MinWalkAnimationSpeed ? speed : 0f);
            animator.SetFloat(fFBDirHash, 1f);
            animator.SetFloat(fLRDirHash, 0f);
        }
        else
        {
            animator!.SetFloat(fWalkSpeedHash, 0f);
            animator.SetFloat(fFBDirHash, 0f);
            animator.SetFloat(fLRDirHash, 0f);
        }
        animator.SetBool(isSprintHash, false);
    }

    // ---- placing and turning ----

    /// <summary>The controller to the character's pose, and the character's target pose with it; the agent restarts there.</summary>
    public void WarpToTarget()
    {
        if (targetPlayer is not { } bot) return;
        var at = bot.transform;
        Place(at.position, at.rotation);
    }

    /// <summary>To a random open spawn point (the fall-out zones).</summary>
    public void WarpToRandom()
    {
        if (!BattleManager.ExistInstance() || BattleManager.I.GetRandomSpawnTransform() is not { } spawn) return;
        Place(spawn.position, spawn.rotation);
    }

    void Place(Vector3 position, Quaternion rotation)
    {
        var a = Agent;
        a.enabled = false;
        transform.SetPositionAndRotation(position, rotation);
        if (targetPlayer is { } bot)
        {
            bot.target_position = position;
            bot.target_rotation = rotation;
        }
        a.enabled = true;
    }

    /// <summary>Turns the bot (the craft users' aim).</summary>
    public void SetRotaiton(Quaternion rotation)
    {
        var a = Agent;
        a.enabled = false;
        if (targetPlayer is { } bot) bot.target_rotation = rotation;
        transform.rotation = rotation;
        a.enabled = true;
    }

    /// <summary>No walking and no new craft use for <paramref name="time"/> seconds; without <paramref name="force"/> a longer pause stays.</summary>
    public void PauseNavi(float time, bool force)
    {
        float end = Now + time;
        _pauseNaviTime = force ? end : MathF.Max(_pauseNaviTime, end);
    }

    // ---- events of the bot ----

    void CancelCraft()
    {
        var running = _selectedCraftController;
        _selectedCraftController = null;
        running?.Cancel();
    }

    public void OnAttack(IgEventMsgBase msg)
    {
        if (msg is not IgEventMsgAttack { hitMessage: HitMessage hit })
        {
            CDebug.LogError("AiRemote::OnUnderAttack: OnUnderAttack param xxx");
            return;
        }
        Requests.BattleAttack(playerID, hit);
    }

    public void OnUnderAttack(IgEventMsgBase msg)
    {
        CancelCraft();
        if (msg is not IgEventMsgUnderAttack { hitMessage: HitMessage hit })
        {
            CDebug.LogError("AiRemote::OnUnderAttack: OnUnderAttack param xxx");
            return;
        }
        PauseNavi(HitPauseFor(hit.craftID, hit.isHeadShot), false);
    }

    /// <summary>How long a hit of the craft stops the bot, in seconds.</summary>
    public static float HitPauseFor(CRAFT_ID craft, bool headShot) => craft switch
    {
        CRAFT_ID.FLAME_THROWER or CRAFT_ID.FLAME_THROWER_PILLAR => headShot ? 0f : HitPause,
        CRAFT_ID.WIRE_HOOK => WireHookPause,
        _ => HitPause,
    };

    public void OnIgEvent(IgEventMsgBase msg)
    {
        switch (msg.eventType)
        {
            case eIgEventType.dead:
                CancelCraft();
                PauseNavi(DeathPause, false);
                break;
            case eIgEventType.revive:
                CancelCraft();
                targetPlayer?.SetTrigger("tgrChangeCraft");
                WarpToTarget();
                PauseNavi(RevivePause, false);
                break;
            case eIgEventType.gameover:
                CancelCraft();
                gameObject.SetActive(false);
                break;
        }
    }

    public override void OnDestroy()
    {
        destroyed = true;
        if (linked && IgEventSystem.ExistInstance())
        {
            var bus = IgEventSystem.I;
            bus.UnlinkEvent(eIgEventType.attack, playerID, onAttack!);
            bus.UnlinkEvent(eIgEventType.underAttack, playerID, onUnderAttack!);
            bus.UnlinkEvent(eIgEventType.dead, playerID, onIgEvent!);
            bus.UnlinkEvent(eIgEventType.revive, playerID, onIgEvent!);
            bus.UnlinkEvent(eIgEventType.gameover, playerID, onIgEvent!);
            if (targetPlayer.Exists() && targetPlayer!.navMeshObstacle is { } obstacle) obstacle.enabled = true;
            CancelCraft();
        }
        linked = false;
    }

    // ---- the room's view ----

    public bool IsLive => !destroyed && this.Exists();

    /// <summary>Another client drives the bot now: the controller's object goes with its agent.</summary>
    public void DestroyController() => Destroy(gameObject);

    public void DestroyObject() => Destroy(gameObject);
}
