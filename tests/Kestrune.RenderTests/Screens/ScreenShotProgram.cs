using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Screens;

namespace Kestrune.RenderTests.Screens;

/// <summary>
/// The screen tests' picture taker: run as "dotnet Kestrune.RenderTests.dll SCENARIO FILE FRAMES" in a
/// child process (raylib may end a process it cannot serve), it sets a screen up with scripted
/// services, renders FRAMES frames of 1/60 s and writes the last one to FILE. "--test TYPE METHOD" runs a test's body
/// instead (<see cref="ChildTest"/>).
/// </summary>
public static class ScreenShotProgram
{
    public const string LauncherDownload = "launcher-download";
    public const string LauncherConfirm = "launcher-confirm";
    public const string LauncherStalled = "launcher-stalled";
    public const string LauncherKorean = "launcher-ko";
    public const string Title = "title";
    public const string TitleVersion = "title-version";
    public const string Lobby = "lobby";
    public const string Road = "road";
    public const string CraftWindow = "craft-window";
    public const string RoadEquipped = "road-equipped";
    public const string RoadNewAccount = "road-new-account";
    public const string Store = "store";

    public static int Main(string[] args)
    {
        if (args is [ChildTest.Flag, var type, var method]) return ChildTest.RunHere(type, method);
        if (args.Length != 3 || !int.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out int frames))
        {
            Console.Error.WriteLine("Usage: Kestrune.RenderTests SCENARIO FILE.png FRAMES");
            return 2;
        }
        // "SCENARIO@ko" takes the scenario's picture in Korean.
        if (args[0].IndexOf('@') is var at and > 0)
        {
            Language = args[0][(at + 1)..];
            args[0] = args[0][..at];
        }
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false });
        ApplyLanguage();
        switch (args[0])
        {
            case LauncherDownload:
            case LauncherConfirm:
            case LauncherStalled:
            case LauncherKorean:
                StartLauncher(autoConfirm: args[0] != LauncherConfirm, stall: args[0] == LauncherStalled, language: args[0] == LauncherKorean ? "ko" : null);
                break;
            case Title:
            case Lobby:
            case TitleVersion:
                StartTitle(autoLogin: args[0] == Lobby, pressVersion: args[0] == TitleVersion);
                break;
            case Road:
                return RunRoad(host, args[1], frames);
            case CraftWindow:
                return RunRoad(host, args[1], frames, openCrafts: true, server: OlderAccounts);
            case RoadEquipped:
                return RunRoad(host, args[1], frames, open: static () => { }, until: MakeAndEquipTheFirstCraft, server: OlderAccounts);
            case RoadNewAccount:
                return RunRoad(host, args[1], frames, open: static () => { }, until: EquippedPanelShown);
            case Store:
                return RunRoad(host, args[1], frames, openStore: true);
            case var home when Array.IndexOf(HomeShot.Scenarios, home) >= 0:
                return RunRoad(host, args[1], frames, open: HomeShot.Open(home), until: HomeShot.Until(home));
            case var match when Array.IndexOf(MatchShot.Scenarios, match) >= 0:
                return RunRoad(host, args[1], frames, open: MatchShot.Open(match), until: MatchShot.Until(match), server: MatchShot.Server(match), missed: MatchShot.Missed(match));
            case RoundEndShot.Scenario:
                RoundEndShot.Host = host;
                return RunRoad(host, args[1], frames, open: RoundEndShot.Open, until: RoundEndShot.Until, server: RoundEndShot.Server);
            case Crafts.CraftLobbyShot.Scenario:
                Crafts.CraftLobbyShot.Build();
                break;
            case Crafts.GrenadeThrowShot.Scenario:
                Crafts.GrenadeThrowShot.Build();
                break;
            case Crafts.WeaponShotsShot.Scenario:
                Crafts.WeaponShotsShot.Build();
                break;
            case Crafts.GadgetShot.Scenario:
                Crafts.GadgetShot.Build();
                break;
            case Hud.TouchHudShot.Scenario:
                Hud.TouchHudShot.Build(withHands: true);
                break;
            case Hud.HudNoticeShot.Scenario:
                Hud.HudNoticeShot.Build();
                break;
            case var screens when Array.IndexOf(Hud.BattleScreensShot.Scenarios, screens) >= 0:
                Hud.BattleScreensShot.Build(screens);
                break;
            case Hud.HudBuffShot.Scenario:
                Hud.HudBuffShot.Build(args[1]);
                break;
            default:
                Console.Error.WriteLine($"Unknown scenario \"{args[0]}\".");
                return 2;
        }
        ApplyLanguage();
        LayoutAudit.At(frames);
        host.Run(frames, args[1]);
        return 0;
    }

    /// <summary>The language the picture is taken in, none for the program's default.</summary>
    static string? Language;

    static void ApplyLanguage()
    {
        if (Language is null) return;
        if (Kestrune.Engine.Localization.LocalizationManager.GetAllLanguages().Count == 0) Kestrune.Engine.Localization.LocalizationManager.LoadBuiltIn();
        Kestrune.Engine.Localization.LocalizationManager.SetLanguage(Language);
    }

    /// <summary>
    /// The program's own road against an in-process local server: the launcher (its size confirmation
    /// pressed), the downloads, the title's automatic sign-in, the lobby; the picture is taken
    /// <paramref name="frames"/> frames after the lobby shows.
    /// </summary>
    /// <param name="openCrafts">Then the craft window opens on the first category and its craft is chosen, as the player clicks.</param>
    /// <param name="openStore">Then the store opens, as its button is clicked, on its last category (the battle items).</param>
    /// <param name="open">Or then a lobby screen opens, as its button would.</param>
    /// <param name="until">What the picture waits for after <paramref name="open"/>; by default the lobby screen it opened.</param>
    /// <param name="server">The local server's options for the scenario.</param>
    /// <param name="missed">What ends the scenario before <paramref name="until"/> can come.</param>
    /// <remarks>
    /// Each step must come, within one generous budget for the whole road: a loaded machine may take minutes over
    /// it, and a picture taken before its state is there would test nothing.
    /// </remarks>
    static int RunRoad(DesktopHost host, string path, int frames, bool openCrafts = false, bool openStore = false, Action? open = null,
        Func<bool>? until = null, Func<Kestrune.LocalServer.LocalServerOptions, Kestrune.LocalServer.LocalServerOptions>? server = null,
        Func<bool>? missed = null)
    {
        string temp = Directory.CreateTempSubdirectory("kestrune-road").FullName;
        try
        {
            Kestrune.Engine.Content.Caching.cachePath = Path.Combine(temp, "cache");
            Kestrune.Session.KeyChain.FilePath = Path.Combine(temp, Kestrune.Session.KeyChain.FileName);
            var preferences = new Kestrune.Session.MemoryPreferenceStore();
            if (Language is not null) preferences.SetString(UILauncherViewModel.PrefLanguage, Language);
            Kestrune.Session.SessionPlatform.Preferences = preferences;
            // The client runs on the fixed step's clock, which a loaded machine slows far below the wall clock the lobby's
            // idle time-out counts: its heartbeats (every 15 s of its own clock) may come minutes apart, so the lobby waits
            // as long as the road may take instead of closing the connection in the middle of it.
            var options = new Kestrune.LocalServer.LocalServerOptions
            {
                DatabasePath = null,
                Limits = new Kestrune.LocalServer.Wire.WireLimits { IdleTimeout = Waits.Stepping },
            };
            var local = Kestrune.LocalServer.LocalServerHost.StartAsync(server is null ? options : server(options))
                .GetAwaiter().GetResult();
            try
            {
                // As the program starts: its term tables and the subsystems' translations first.
                Kestrune.Engine.Localization.LocalizationManager.LoadBuiltIn();
                Kestrune.GameWiring.Install();
                FrontEndStartup.Start(new LauncherSettings { GateUrl = local.GateUrl, NoticeUrl = local.NoticeUrl });
                MatchShot.GameAddress = local.GameAddress;
                new GameObject("AutoConfirm").AddComponent<AutoConfirm>();
                var start = System.Diagnostics.Stopwatch.StartNew();
                // A lost lobby connection ends every road at once: what it waits for can no longer come.
                bool InTime()
                {
                    TellRoad(start);
                    return start.Elapsed < Waits.Stepping && !LobbyLost();
                }
                while (InTime()
                    && !(UILobbyScene.ExistInstance() && UILobbyScene.I.lobbyNew is { masterView: true } && !UILoadingPopup.IsShown))
                    host.Step();
                if (!UILobbyScene.ExistInstance())
                {
                    var vm = UILauncherScene.ExistInstance() ? UILauncherScene.I.laucherViewModel : null;
                    Console.Error.WriteLine($"The lobby never showed (launcher {vm?.State}, launcher message {vm?.Messages?.CurrentText}, " +
                        $"message {FrontEndServices.Current?.Popups.CurrentText}, server {GameManager.ServerHost}, scenes {SceneManager.sceneCount}, spinner {UILoadingPopup.IsShown}).");
                    return 1;
                }
                if (openCrafts)
                {
                    var lobby = UILobbyScene.I.lobbyNew!;
                    // The button does nothing until the scene's craft table is there.
                    while (InTime() && !Kestrune.Crafts.CraftSettingsManager.ExistInstance()) host.Step();
                    lobby.CraftView.btnGoUpgrade.onClick.Invoke();
                    while (InTime() && !(lobby.IsCraftWindowOpen && !UILoadingPopup.IsShown)) host.Step();
                    if (!lobby.IsCraftWindowOpen)
                    {
                        Console.Error.WriteLine($"The craft window never opened (account {Kestrune.Session.AccountManager.ExistInstance()}, " +
                            $"craft table {Kestrune.Crafts.CraftSettingsManager.ExistInstance()}, spinner {UILoadingPopup.IsShown}, " +
                            $"message {FrontEndServices.Current?.Popups.CurrentText}).");
                        return 1;
                    }
                    if (lobby.CraftCellCount > 0) lobby.OnSelectCraftUpgradeItem(0, lobby._upgradeCraftItemList[0].craftId);
                }
                if (openStore)
                {
                    UILobbyScene.I.lobbyNew!.MasterView.btnStore.onClick.Invoke();
                    while (InTime() && !(UILobbyScene.I.currentUIViewModel is UIStoreViewModel { storeContentView: not null } && !UILoadingPopup.IsShown)) host.Step();
                    if (UILobbyScene.I.currentUIViewModel is not UIStoreViewModel { storeContentView: { } content })
                    {
                        Console.Error.WriteLine($"The store never opened (after {start.Elapsed.TotalSeconds:0} s, spinner {UILoadingPopup.IsShown}, message {FrontEndServices.Current?.Popups.CurrentText}).");
                        return 1;
                    }
                    content.tgCategory.selectedToggleIndex = content.categoryContents.Length - 1;
                }
                if (open is not null)
                {
                    // A lobby screen opened as its button would, once it shows with the server's data.
                    open();
                    until ??= static () => UILobbyScene.I.currentUIViewModel is not (null or UILobbyViewModel) && !UILoadingPopup.IsShown;
                    while (InTime() && !until() && missed?.Invoke() != true) host.Step();
                    if (!until())
                    {
                        Console.Error.WriteLine($"The scenario's end never came (after {start.Elapsed.TotalSeconds:0} s; {string.Join(", ", MatchShot.Seen)}; {Diagnose()}).");
                        return 1;
                    }
                }
                LayoutAudit.At(frames);
                host.Run(frames, path);
                Kestrune.Session.NetLobby.Close();
                return 0;
            }
            finally
            {
                local.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    static string? roadSeen;

    /// <summary>Where the road stands, each time that changes: what a slow or failed run shows of itself.</summary>
    static void TellRoad(System.Diagnostics.Stopwatch clock)
    {
        var vm = UILauncherScene.ExistInstance() ? UILauncherScene.I.laucherViewModel : null;
        string now = $"launcher {vm?.State}, lobby {UILobbyScene.ExistInstance()}, view {(UILobbyScene.ExistInstance() ? UILobbyScene.I.currentUIViewModel?.GetType().Name : "-")}, " +
            $"scenes {SceneManager.sceneCount}, spinner {UILoadingPopup.IsShown}, message {FrontEndServices.Current?.Popups.CurrentText}";
        if (now == roadSeen) return;
        roadSeen = now;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"road {clock.Elapsed.TotalSeconds:F1} s, frame {Kestrune.Engine.Time.frameCount}: {now}"));
    }

    static bool LobbyLost() =>
        FrontEndServices.Current is { } services && services.Popups.CurrentText is { } text && text == services.Term("Errors/DisconnectedLobbyServer");

    /// <summary>A server whose new accounts start as accounts made before they held their class crafts, so the craft window has crafts to make.</summary>
    static Kestrune.LocalServer.LocalServerOptions OlderAccounts(Kestrune.LocalServer.LocalServerOptions options) => options with
    {
        Lobby = options.Lobby with { Rules = Kestrune.LocalServer.Lobby.GameRules.Load(options.TablesFolder, new Kestrune.LocalServer.Lobby.GameRules { GiveStartCrafts = false }) },
    };

    /// <summary>Every cell of the lobby's equipped panel shows a craft with its icon (the icons' bundle may come after the lobby).</summary>
    static bool EquippedPanelShown() =>
        UILobbyScene.I.lobbyNew!.CraftView.equippedItemParent.GetComponentsInChildren<TbScrollWindow_CraftEquipItemComponent>(true)
            .All(static c => c.gameObject.activeInHierarchy && c.icon.sprite is not null);

    static string Diagnose()
    {
        var tables = Kestrune.Engine.Object.FindObjectsOfType<Kestrune.Crafts.CraftSettingsManager>(true).Select(c => c.gameObject.activeInHierarchy + "/" + c.records.Count());
        string cells = UILobbyScene.ExistInstance() && UILobbyScene.I.lobbyNew is { } l
            ? string.Join(" ", l.CraftView.equippedItemParent.GetComponentsInChildren<TbScrollWindow_CraftEquipItemComponent>(true).Select(c => c.craftId + ":" + c.gameObject.activeInHierarchy))
            : "-";
        string account = "-";
        if (Kestrune.Session.AccountManager.ExistInstance())
        {
            var a = Kestrune.Session.AccountManager.I;
            account = a.craftInven.Count + " crafts, " + a.CurrentClass + " " + string.Join(",", (a.GetCurrentClassInfo()?.slots ?? []).Select(x => x.craftId));
        }
        return $"craft table {Kestrune.Crafts.CraftSettingsManager.ExistInstance()} [{string.Join(" ", tables)}], cells {cells}, account {account}, message {FrontEndServices.Current?.Popups.CurrentText}";
    }

    static int equipStep;
    static bool craftWindowAsked;

    /// <summary>As the player does in the craft window: makes the first craft, equips it at the question, closes the window; true once the lobby's panel shows it.</summary>
    static bool MakeAndEquipTheFirstCraft()
    {
        var lobby = UILobbyScene.I.lobbyNew!;
        // The panel's button does nothing until the scene's craft table is there, which may come after the lobby shows.
        if (!craftWindowAsked)
        {
            if (!Kestrune.Crafts.CraftSettingsManager.ExistInstance()) return false;
            lobby.CraftView.btnGoUpgrade.onClick.Invoke();
            craftWindowAsked = true;
        }
        if (UILoadingPopup.IsShown || lobby.craftUpgradeView is not { } view) return false;
        switch (equipStep)
        {
            case 0 when lobby.IsCraftWindowOpen && lobby.CraftCellCount > 0:
                lobby.OnSelectCraftUpgradeItem(0, lobby._upgradeCraftItemList[0].craftId);
                view.btnMake.onClick.Invoke();
                view.btnMakeCPOk.onClick.Invoke();
                equipStep = 1;
                break;
            case 1 when view.trEquipConfirmPopupWindow.activeInHierarchy:
                view.btnECOk.onClick.Invoke();
                equipStep = 2;
                break;
            case 2 when lobby._upgradeCraftItemList[0].objEquipMark.activeSelf:
                lobby.CloseInCraftUpgradeView();
                equipStep = 3;
                break;
        }
        return equipStep == 3 && lobby.CraftView.equippedItemParent.transform.GetChild(0).gameObject.activeInHierarchy;
    }

    static void StartTitle(bool autoLogin, bool pressVersion)
    {
        Kestrune.Engine.Localization.LocalizationManager.LoadBuiltIn();  // the buttons' terms, as in the program
        var prefs = new MemoryPreferences();
        prefs.SetInt(FrontEndServices.PrefAutoLogin, autoLogin ? 1 : 0);
        prefs.SetInt(FrontEndServices.PrefSelectChar, (int)Kestrune.Protocol.Game.CHARACTER_CLASS.PYRO_MANIAC);
        GameManager.ServerHost = "127.0.0.1:11000";
        FrontEndServices.Current = new FrontEndServices
        {
            Lobby = new ScriptedLobbyLink(),
            Preferences = prefs,
            Version = "1.0.0",
            Term = static t => Kestrune.Engine.Localization.LocalizationManager.GetTermTranslation(t) ?? FrontEndTerms.Get(t),
            VersionDetail = static () => "release (a1b2c3)\n1.0.0(245)\nres(9f8e7d)",
        };
        FrontEndScenes.Register();
        SceneManager.LoadScene(SceneName.Title);
        if (pressVersion) new GameObject("PressVersion").AddComponent<PressVersion>();
    }

    /// <summary>Presses the title's version text once its buttons show, as the player would.</summary>
    sealed class PressVersion : MonoBehaviour
    {
        public override void Update()
        {
            if (Kestrune.Engine.Object.FindObjectOfType<TitleScene>() is not { } title || !title.btnBack.gameObject.activeSelf) return;
            title.btnVersion.onClick.Invoke();
            Destroy(gameObject);
        }
    }

    static void StartLauncher(bool autoConfirm, bool stall, string? language = null)
    {
        Kestrune.Engine.Localization.LocalizationManager.LoadBuiltIn();  // the message box's title and OK, as in the program
        var prefs = new MemoryPreferences();
        language ??= Language;
        if (language is not null) prefs.SetString(UILauncherViewModel.PrefLanguage, language);
        LauncherServices.Current = new LauncherServices
        {
            Content = new ScriptedLauncherContent(stall),
            Gate = new AnsweringGate(),
            Version = "1.0.0",
            Preferences = prefs,
            Term = static t => Kestrune.Engine.Localization.LocalizationManager.GetTermTranslation(t) ?? LauncherTerms.Get(t),
        };
        UILauncherScene.Register();
        SceneManager.LoadScene(SceneName.Launcher);
        if (autoConfirm) new GameObject("AutoConfirm").AddComponent<AutoConfirm>();
    }
}
