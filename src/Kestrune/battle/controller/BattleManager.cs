using System.Collections;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Battle;

/// <summary>
/// The battle controller of a map scene: runs one round through its states (start-up, loading,
/// countdown, play, end), holds the player registry, the spawn points, the range tests and the notice
/// queue, and runs the end of the round, the exits and the release. Placed by the map scene's loader;
/// main thread only.
/// </summary>
public sealed partial class BattleManager : TPlacedSingleton<BattleManager>, IBattleController, IBattleReportSource
{
    public enum BattleState
    {
        initialize = 0,
        waitingForLoading = 1,
        waitingForCharacter = 2,
        waitingForServer = 3,
        countdown = 4,
        playing = 5,
        end = 6,
        /// <summary>Declared only: the release is marked by <see cref="isReleased"/>.</summary>
        released = 7,
    }

    /// <summary>Game seconds of the start countdown.</summary>
    public const float CountdownSeconds = 6f;
    /// <summary>Game seconds between the personal result and the result popup.</summary>
    public const float GameOverDelay = 4.5f;
    /// <summary>Game seconds between the checks of the loading and start polls.</summary>
    public const float PollInterval = 0.1f;

    // One instance for the end-of-frame waits: the last step of the start-up waits every frame until the
    // minimap and the gear map exist, for the whole round when they never come.
    static readonly WaitForEndOfFrame EndOfFrame = new();

    public bool isShowLog = true;
    public bool isDebug;
    public bool isFixedRank;
    public bool isReleased;
    /// <summary>Walls, read by remote players snapping to the ground and by bound effects.</summary>
    public LayerMask wallLayers = BattleLayers.WallMask;
    public bool isAlertedTwoPlayer;
    public float InvincibleTimeWhenRevive = 3f;

    // Made per instance: a copy from the template must not hand out the template's own return.
    [NonSerialized] readonly Action gotoTitle;

    StartPointChecker[]? _spawnPointList;
    ILocalBattlePlayer? _localPlayer;
    BattleState _battleState;

    /// <summary>The player registry, in the order of the start record.</summary>
    public readonly List<GamePlayer> gamePlayerInfos = [];

    /// <summary>The participants handed over by the room session.</summary>
    public List<GameUserInfo> userInfos = [];

    public bool IsBattleResult { get; private set; }

    public TBattleResult? BattleResultInfo { get; private set; }

    public List<TBattlePlayerPointInfo>? BattleResultPointsInfo { get; private set; }

    public BattleState battleState => _battleState;

    public bool IsLoaded => _battleState > BattleState.waitingForLoading;

    public bool IsBattleEnd => _battleState > BattleState.playing;

    public bool IsDebug => isDebug;

    public ILocalBattlePlayer? LocalPlayer => _localPlayer;

    public bool ExistLocalPlayer => _localPlayer is not null && _localPlayer.gameObject.Exists();

    public BattleManager() => gotoTitle = GotoTitle;

    /// <summary>The local player's class, as the start record gives it; none without a local player.</summary>
    string? IBattleReportSource.LocalPlayerClassName
    {
        get
        {
            if (!ExistLocalPlayer) return null;
            int id = _localPlayer!.PlayerID;
            foreach (var user in userInfos)
                if (user.Player_id == id) return user.Class_type.ToString();
            return null;
        }
    }

    string? IBattleReportSource.RoomID => NetBattleRoom.ExistInstance() ? NetBattleRoom.I.RoomID : null;

    public override void Awake()
    {
        base.Awake();
        var setting = GameObject.Find("Setting");
        if (setting is not null) _spawnPointList = setting.GetComponentsInChildren<StartPointChecker>(false);
        userInfos = [];
        for (int i = 0; i < _notiQueueList.Length; i++) _notiQueueList[i] = [];
        onEndNoti = OnEndNoti;
        ErrorReportContext.Battle = this;
        TitleReturn.BattleGotoTitle = gotoTitle;
        var room = NetBattleRoom.I;
        room.OnDisconnected = OnDisconnected;
        room.BattleInit();
    }

    public override void Start()
    {
        IsBattleResult = false;
        StartCoroutine(BattleInit());
    }

    public override void Update()
    {
        UpdateNoti();
        UpdateSummary(false);
    }

    public override void FixedUpdate() => UpdateCheatKey();

    public override void OnApplicationQuit()
    {
        NetBattle.Close();
        base.OnApplicationQuit();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        RemoveFromProcess();
        BattleParts.Sound.StopAll();
        if (GameManager.ExistInstance()) GameManager.I?.DetachAudio();
    }

    /// <summary>The local player registers itself when it is initialised; the audio listener follows it.</summary>
    public void SetLocalPlayer(ILocalBattlePlayer player)
    {
        _localPlayer = player;
        if (GameManager.ExistInstance()) GameManager.I?.AttachAudio(player.transform);
        CameraTargetPlayer.LocalPlayerPlayerID = player.PlayerID;
    }

    public void AddGameUser(GameUserInfo user) => userInfos.Add(user);

    public void RemoveGameUser(int playerId)
    {
    }

    public void Announce(TBattleAnnounceInfo info)
    {
    }

    public void AddLog(string line)
    {
        if (isShowLog) BattleParts.Screen()?.AddLog(line);
    }

    /// <summary>The start-up routine: screens, effects and players, readiness, the two polls and the countdown.</summary>
    IEnumerator BattleInit()
    {
        // The room's own record: it names the map, and the local player is found by the battle room's id
        // (the match session has handed over and gone by now).
        var record = NetBattleRoom.ExistInstance() ? NetBattleRoom.I.StartRecord : null;
        if (ScreenBlocker.ExistInstance()) ScreenBlocker.I?.StartBattleBlock(record ?? new TGameWillBeStartSoonInfo { Game_user_list = userInfos });

        while (BattleParts.Effects() is null) yield return null;
        while (BattleParts.Screen() is null) yield return null;
        while (BattleParts.CrossHairs() is null) yield return null;
        yield return BattleParts.Effects()!.Initialize();

        var screen = BattleParts.Screen();
        screen?.LogActive(isShowLog);
        BattleParts.CraftWorld()?.ResetMineCount();
        BattleParts.Sound.StartPlaylist("BattleStartBgm");
        screen?.SetIgnoreLayerMaskAll();

        while (BattleParts.Spawner() is null) yield return null;
        if (SpawnCount == 0)
        {
            // A map without spawn points cannot place anyone: the round is refused instead of failing halfway.
            LogBattle.LogError("The map has no spawn points under 'Setting'; the round cannot start.");
            ShowGotoLobbyPopup(NoSpawnPointMessage);
            yield break;
        }
        CreateAllPlayer();

        yield return WaitFromList(BattleParts.Screen()?.LoadAssetJob(), BattleParts.CrossHairs()?.LoadAssetJob());

        var room = NetBattleRoom.I;
        room.BattleReady();
        _battleState = BattleState.waitingForLoading;
        float deadline = Time.realtimeSinceStartup + BattleOptions.LoadingTimeoutSeconds;
        while (!room.IsAllReady())
        {
            if (Time.realtimeSinceStartup >= deadline)
            {
                LoadingTimedOut();
                yield break;
            }
            yield return new WaitForSeconds(PollInterval);
        }

        _battleState = BattleState.waitingForCharacter;
        InitWhenStartAll();
        BattleParts.Screen()?.InitRankBar(gamePlayerInfos);
        _battleState = BattleState.waitingForServer;
        deadline = Time.realtimeSinceStartup + BattleOptions.LoadingTimeoutSeconds;
        yield return PlayersSettleIn();
        while (!room.IsBattleStart())
        {
            if (Time.realtimeSinceStartup >= deadline)
            {
                LoadingTimedOut();
                yield break;
            }
            yield return new WaitForSeconds(PollInterval);
        }

        if (ScreenBlocker.ExistInstance()) ScreenBlocker.I?.EndBlock();
        room.LogLevelStart();

        var waitForStart = BattleParts.Effects()?.GetUIEffect("waitForStart");
        if (waitForStart is not null)
        {
            waitForStart.SetText("Txt_Goal", StartNotice(room.AliveCutline));
            waitForStart.Play();
        }
        GameStartSoundFX();
        if (room.IsObserver) BattleParts.Screen()?.SetObserverLayout();

        _battleState = BattleState.countdown;
        yield return new WaitForSeconds(CountdownSeconds);
        waitForStart?.Release();
        // A round the server ended during a slow countdown stays ended: its result chain is on the way.
        if (_battleState != BattleState.countdown) yield break;
        _battleState = BattleState.playing;

        if (room.IsLocalPlay) StartLocalWorld(room);

        var miniMap = BattleParts.MiniMap();
        if (miniMap is not null)
        {
            miniMap.ShowMiniMap();
            foreach (var gp in gamePlayerInfos)
                if (!gp.player.IsLocalPlayer) miniMap.CreateEnemyItem(gp.player);
        }
        if (room.IsObserver)
        {
            IsBattleResult = true;
            BattleParts.Screen()?.ShowPopup(BattlePopups.Observe, null);
        }

        while (BattleParts.MiniMap() is null || BattleParts.GearMap() is null) yield return EndOfFrame;
        BattleParts.MiniMap()!.SetFullScreenTarget(BattleParts.GearMap()!.mapCenter);
    }

    /// <summary>Local play at the start of the round: the bots of the room and the gas from the scene's server settings.</summary>
    void StartLocalWorld(NetBattleRoom room)
    {
        foreach (var user in userInfos)
            if (user.Player_id < 0) room.SetAiPlayer(user.Ai_owner, user.Player_id);
        var settings = KRServerSetting.ForLocalPlay;
        if (settings is null)
        {
            // Nothing registers the settings in a map without them: say so once and go on without gas.
            LogBattle.LogWarning("Local play without KRServerSetting in the map: no gas zone this round.");
            return;
        }
        BattleParts.GasZone()?.Init(settings.ToGaszoneInfo());
    }

    /// <summary>The start notice for a cut line, formatted with it as {0}.</summary>
    public static string StartNotice(int cutline)
    {
        string term = cutline switch
        {
            1 => "BattleNotice/GameStartDeadLine2",
            4 => "BattleNotice/GameStartDeadLine3",
            _ => "BattleNotice/GameStartDeadLine",
        };
        return Format(term, cutline.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A term's text formatted with <paramref name="args"/>; the term itself when it has no text, the raw text when it does not format.</summary>
    public static string Format(string term, params object[] args)
    {
        string text = LocalizationManager.GetTermTranslation(term) ?? term;
        if (args.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    /// <summary>
    /// Lets the players just enabled settle in under the loading blocker: their first frame (Start, the screen's
    /// binding with its icons, code run for the first time) and the next one (the Start of what that frame made,
    /// the second run of new code) would otherwise land on the countdown's first frames whenever the server's
    /// start is already in, as it always is in local play. The routine resumes after a frame's updates, so it
    /// waits one frame more: the countdown's first picture then comes with a light frame.
    /// </summary>
    static IEnumerator PlayersSettleIn()
    {
        yield return null;
        yield return null;
        yield return null;
    }

    /// <summary>Runs the jobs one after another, then yields one more frame.</summary>
    static IEnumerator WaitFromList(params IEnumerator?[] jobs)
    {
        foreach (var job in jobs)
            if (job is not null) yield return job;
        yield return null;
    }

    void LoadingTimedOut()
    {
        LogBattle.LogWarning("The battle did not start within {0} s of loading; back to the lobby.",
            BattleOptions.LoadingTimeoutSeconds.ToString(CultureInfo.InvariantCulture));
        ShowGotoLobbyPopup(LoadingTimeOutMessage);
    }

    /// <summary>The "Errors/" key of the loading time-out's message.</summary>
    public const string LoadingTimeOutMessage = "BattleLoadingTimeOut";
    /// <summary>The "Errors/" key of the message for a map without spawn points.</summary>
    public const string NoSpawnPointMessage = "MapWithoutSpawnPoint";

    public void GameStartSoundFX() => StartCoroutine(StartFX());

    static IEnumerator StartFX()
    {
        yield return new WaitForSeconds(1f);
        BattleParts.Sound.Play("battleReady");
        yield return new WaitForSeconds(5f);
        BattleParts.Sound.Play("fx_battle_start");
    }
}
