using System.Diagnostics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Localization;
using Kestrune.Framework;
using Kestrune.Framework.App;
using Kestrune.Framework.Content;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Hud;
using Kestrune.LocalServer;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.LocalServer;
using Kestrune.Tests.Session;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Battle;

/// <summary>
/// The program's own road on the headless host against the local server in-process: its start-up wiring, the
/// launcher with the packed content, the lobby, fast match, the map scene with bots the server appoints to this
/// client, and the way back. The game server's timers run on a manual clock that moves with the client's frames
/// (1/60 s each), so the round's times mean the same on both sides whatever the machine's speed.
/// </summary>
internal sealed class RoundRoad : IDisposable
{
    public const double Frame = 1.0 / 60;

    public readonly SessionFixture Session = new();
    public readonly ManualTime Clock = new();
    public readonly CapturingLoggerFactory ServerLog = new();
    public readonly LocalServerHost Server;
    readonly string temp = Directory.CreateTempSubdirectory("kestrune-round").FullName;

    static void ResetSingletons()
    {
        TSceneSingleton<UILauncherScene>.ResetForTests();
        TSceneSingleton<LobbyNetDispatcher>.ResetForTests();
        TPlacedSingleton<LobbyRoomRuntime>.ResetForTests();
        TPlacedSingleton<UILobbyScene>.ResetForTests();
        TPlacedSingleton<UIMatchScene>.ResetForTests();
        TPlacedSingleton<LobbyManager>.ResetForTests();
        TPersistentSingleton<UILoadingPopup>.ResetForTests();
        TPlacedSingleton<LoadAssets>.ResetForTests();
        TPlacedSingleton<ItemSettingsManager>.ResetForTests();
        TPlacedSingleton<LeagueSettingsManager>.ResetForTests();
        TPlacedSingleton<RewardCraftSettingsManager>.ResetForTests();
        TPlacedSingleton<ShopSettingsManager>.ResetForTests();
        TSceneSingleton<CharacterSettingsManager>.ResetForTests();
    }

    /// <param name="lobbyIdle">How long the lobby server keeps a silent connection (real time); its default when none.</param>
    public RoundRoad(int playSeconds, TimeSpan? lobbyIdle = null)
    {
        Kestrune.Engine.Content.Caching.cachePath = Path.Combine(temp, "cache");
        ResetSingletons();
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        NetLobby.Close();
        NetLobby.ReleaseInstance();
        GameManager.ServerHost = null;
        Server = LocalServerHost.StartAsync(new LocalServerOptions
        {
            DatabasePath = null,
            LoggerFactory = ServerLog,
            Lobby = new() { MatchDelay = TimeSpan.FromSeconds(0.2) },
            Game = new() { Clock = Clock, BotFillDelay = TimeSpan.FromSeconds(0.5), AutoStartSeconds = 2, PlaytimeSeconds = playSeconds },
            Limits = lobbyIdle is { } idle ? new() { IdleTimeout = idle } : new(),
        }).GetAwaiter().GetResult();
        // As the program starts.
        LocalizationManager.Clear();
        LocalizationManager.LoadBuiltIn();
        LocalizationManager.SetLanguage("en");
        GameWiring.Install();
        FrontEndStartup.Start(new LauncherSettings { GateUrl = Server.GateUrl, NoticeUrl = Server.NoticeUrl });
    }

    public Kestrune.Engine.Hosting.HeadlessHost Host => Session.Framework.Host;

    /// <summary>One frame of <paramref name="seconds"/> on both clocks.</summary>
    public void Step(double seconds = Frame)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>
    /// Frames until the condition holds, at most <paramref name="wallSeconds"/> of real time; the launcher's size
    /// question is answered OK. Paced, a frame moves the clocks by the real time since the last one (at most 1/60 s),
    /// so what the client waits for in real time (downloads, loading, the lobby) keeps its time-outs' meaning;
    /// unpaced, each frame is 1/60 s however fast the machine runs them (the round itself, where both sides
    /// share the manual clocks).
    /// </summary>
    public void Until(Func<bool> condition, string what, double wallSeconds = 60, bool paced = true)
    {
        var watch = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < wallSeconds, $"never: {what} ({State()})");
            if (UILauncherScene.ExistInstance() && UILauncherScene.I.laucherViewModel is { State: LauncherState.ConfirmSize } vm) vm.Messages?.Confirm();
            var now = watch.Elapsed;
            Step(paced ? Math.Min(Frame, (now - last).TotalSeconds) : Frame);
            last = now;
            Thread.Yield();
        }
    }

    public string State() =>
        $"battle {(BattleManager.ExistInstance() ? BattleManager.I.battleState.ToString() : "none")}, message {FrontEndServices.Current?.Popups.CurrentText}, " +
        $"spinner {UILoadingPopup.IsShown}, server: {string.Join(" | ", ServerLog.Lines.Where(l => l.Contains("game:", StringComparison.Ordinal) && !l.Contains(" #", StringComparison.Ordinal)).TakeLast(8))}; {string.Join(" | ", ServerLog.Lines.Where(l => l.Contains("refused", StringComparison.Ordinal)))}; client errors {Session.CountChannel("-Error")}; client's last lines: {Session.Tail(30)}";

    public UILobbyViewModel? Lobby => UILobbyScene.ExistInstance() ? UILobbyScene.I.lobbyNew : null;

    public bool InLobby => Lobby is { masterView: true } && !UILoadingPopup.IsShown;

    /// <summary>From the lobby's battle button and fast match to a round that plays.</summary>
    public BattleManager ToRound()
    {
        Until(() => InLobby, "the lobby");
        Lobby!.MasterView.btnBattle.onClick.Invoke();
        Until(() => Lobby!.modeSelectView && !UILoadingPopup.IsShown, "the mode-select panel");
        Lobby!.ModeSelectView!.btnFastMatch.onClick.Invoke();
        Until(() =>
        {
            // The battle takes the room's record over at its start: kept here as the match room had it.
            if (NetMatchRoom.ExistInstance() && NetMatchRoom.I.roomInfo?.initData is { } record) start = record;
            return BattleManager.ExistInstance() && BattleManager.I.battleState == BattleManager.BattleState.playing;
        }, "the round playing");
        var battle = BattleManager.I;
        Until(() => NetBattleRoom.I.aiControllerDic.Count == 4, "the four bots appointed to this client");
        return battle;
    }

    public AbstractPopup? Popup(PopupType type) => UIBattleScene.ExistInstance() ? UIBattleScene.I.popupList[(int)type] : null;

    public bool IsOpen(PopupType type) => Popup(type) is { } p && p.gameObject.activeInHierarchy;

    /// <summary>The signed-in account as the server keeps it.</summary>
    public Kestrune.LocalServer.Accounts.AccountRow Stored()
    {
        var token = AccountManager.I.GetLoginToken()!;
        var id = new Kestrune.LocalServer.Accounts.PlatformIdentity((short)token.platformType, token.userID);
        return Server.Accounts.Read(tx => tx.FindAccount(id) is long a ? tx.Load(a) : null)!;
    }

    /// <summary>The start record's first bot and its first craft.</summary>
    TGameWillBeStartSoonInfo? start;

    public (int Bot, CRAFT_ID Craft) ABot() => Fighter(start!.Game_user_list!.First(u => u.Player_id < 0).Player_id);

    /// <summary>A participant of the start record and his first craft.</summary>
    public (int Id, CRAFT_ID Craft) Fighter(int id)
    {
        var user = start!.Game_user_list!.First(u => u.Player_id == id);
        return (id, user.Craft_init_list!.First(c => c.Slot == CRAFT_SLOT.CRAFT1).Craft_id);
    }

    public void Dispose()
    {
        if (BattleManager.ExistInstance()) BattleManager.I.ReleaseBattleManager();
        NetBattle.Close();
        NetLobby.Close();
        LauncherServices.Current = null;
        FrontEndServices.Current = null;
        GameManager.ServerHost = null;
        UILoadingPopup.Hide();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Host.StepFrames(3, TimeSpan.Zero);
        NetBattle.ReleaseInstance();
        NetLobby.ReleaseInstance();
        PauseResumeSeams.Reset();
        ItemSettingsManager.Translate = static _ => null;
        LeagueSettingsManager.Translate = static _ => null;
        BattleMapInfo.Translate = static _ => null;
        ResourceSeam.LoadTemplate = static _ => null;
        ContentSeams.Reset();
        BattleParts.Reset();
        Kestrune.Characters.LocalPlayer.KillCamera = static () => null;
        Kestrune.Crafts.CraftKnockBack.Current = Kestrune.Crafts.CraftKnockBack.Default;
        DebugKeys.On = false;
        LocalizationManager.Clear();
        ContentBundleManager.ResetAll();
        LoadAssets.cachedLoadedPrefab.Clear();
        Session.Dispose();
        ResetSingletons();
        Kestrune.Engine.Content.Caching.UseDefaultPath();
        try { Directory.Delete(temp, recursive: true); }
        catch (IOException) { }
    }
}
