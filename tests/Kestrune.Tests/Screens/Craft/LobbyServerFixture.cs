using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Localization;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.App;
using Kestrune.Framework.Content;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Lobby;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.Content;
using Kestrune.Tests.Framework;
using Kestrune.Tests.LocalServer;
using Kestrune.Tests.Session;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Screens.Craft;

/// <summary>
/// The lobby scene with the game's own clients against the local server in-process: the shipped design
/// tables and terms, the account model, a guest of its own. <see cref="StartAsync"/> enters the lobby.
/// </summary>
internal sealed class LobbyServerFixture : IAsyncDisposable
{
    public readonly SessionFixture Session = new();
    public LocalServerHost Server = null!;
    public FrontEndServices Services = null!;

    public HeadlessHost Host => Session.Framework.Host;

    public UILobbyViewModel Lobby => UILobbyScene.I.lobbyNew!;

    /// <param name="rules">The server's rules; the shipped tables with its defaults when none.</param>
    /// <param name="beforeLobby">Runs against the server as the same guest before the lobby signs in.</param>
    /// <param name="lateCraftTable">The craft table comes after the lobby shows (<see cref="LoadCraftTable"/>), as the program's scene loader may bring it.</param>
    public static async Task<LobbyServerFixture> StartAsync(Func<GameRules, GameRules>? rules = null, Func<ScriptedClient, Task>? beforeLobby = null, bool lateCraftTable = false)
    {
        var f = new LobbyServerFixture();
        TSceneSingleton<LobbyNetDispatcher>.ResetForTests();
        TPlacedSingleton<LobbyRoomRuntime>.ResetForTests();
        TPlacedSingleton<UILobbyScene>.ResetForTests();
        TPlacedSingleton<UIMatchScene>.ResetForTests();
        TPlacedSingleton<LobbyManager>.ResetForTests();
        TSceneSingleton<UICraftUpgradeViewModel>.ResetForTests();
        ResetTables();
        UILoadingPopup.Hide();
        UIBackButton.islock = false;
        PauseResumeSeams.Reset();
        ResourceSeam.LoadTemplate = static name => Resources.Load<GameObject>(name);  // as the program wires it
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn());
        TemplateCatalog.AddComponentAssembly(typeof(ItemSettingsManager).Assembly);
        var bundle = ContentBundle.LoadFromFile("settings", PackedContent.Bundle("settings"));
        f.settings = bundle;
        foreach (var table in new[] { "ItemSettingsManager", "RewardCraftSettingsManager", "CraftSettingsManager", "CharacterSettingsManager", "ShopSettingsManager" })
            if (!(lateCraftTable && table == "CraftSettingsManager"))
                Object.DontDestroyOnLoad(Object.Instantiate(bundle.LoadAsset<GameObject>(table)!));
        f.Host.Step();
        // The bundles "store" and "settings" (the store's content view, the icons) through file addresses, as downloaded.
        ContentBundleManager.SetSourceContentBundleURL(new Uri(PackedContent.Root + "/").AbsoluteUri, needPlatformName: true);
        var manifest = ContentBundleManager.Initialize();
        f.Until(() => manifest.IsDone(), "the content manifest");

        var baseRules = GameRules.Load(GameRules.DefaultTablesFolder());
        f.Server = await ServerFixture.StartAsync(new LocalServerOptions { DatabasePath = null, Lobby = new LobbyServerOptions { Rules = rules?.Invoke(baseRules) ?? baseRules } });
        if (beforeLobby is not null)
        {
            var (c, _) = await ServerFixture.SignInAsync(f.Server, AccountManager.I.GuestID, "Crafter");
            await using (c) await beforeLobby(c);
        }
        NetLobby.Close();
        NetLobby.ReleaseInstance();
        GameManager.ServerHost = f.Server.LobbyAddress;
        f.Services = new FrontEndServices
        {
            Lobby = new NetLobbyLink(),
            SetAccountInfo = static info => AccountManager.I.SetAccountInfo(info),
            AccountView = static () => new AccountManagerAccount(),
            Term = static t => LocalizationManager.GetTermTranslation(t) ?? FrontEndTerms.Get(t),
        };
        FrontEndServices.Current = f.Services;
        FrontEndScenes.Register();
        SceneManager.LoadScene(SceneName.Lobby);
        f.Until(() => UILobbyScene.ExistInstance() && UILobbyScene.I.lobbyNew is { masterView: true } && !UILoadingPopup.IsShown, "the main lobby");
        return f;
    }

    ContentBundle settings = null!;

    /// <summary>Makes the craft table of the "settings" bundle, for a start with <c>lateCraftTable</c>.</summary>
    public void LoadCraftTable() => Object.DontDestroyOnLoad(Object.Instantiate(settings.LoadAsset<GameObject>("CraftSettingsManager")!));

    static void ResetTables()
    {
        TPlacedSingleton<ItemSettingsManager>.ResetForTests();
        TPlacedSingleton<RewardCraftSettingsManager>.ResetForTests();
        TSceneSingleton<CraftSettingsManager>.ResetForTests();
        TSceneSingleton<CharacterSettingsManager>.ResetForTests();
        TPlacedSingleton<ShopSettingsManager>.ResetForTests();
        TPlacedSingleton<CraftManager>.ResetForTests();
    }

    /// <summary>Runs frames (the clock following real time) until the condition holds; bounded by the wall clock.</summary>
    public void Until(Func<bool> condition, string what) =>
        Assert.True(RealTimeFrames.RunUntil(Host, condition, HeadlessHost.DefaultFrameDelta, idle: static () =>
            SpinWait.SpinUntil(() => MainThreadDispatcher.Current.PendingCount > 0, 2)),
            $"never: {what} (message {Services?.Popups.CurrentText}, spinner {UILoadingPopup.IsShown}, log: {string.Join(" | ", Session.Framework.Lines.Where(l => l.Type != LogType.Log).Select(l => l.Message))})");

    /// <summary>Steps frames on the manual clock for <paramref name="seconds"/> of game time.</summary>
    public void Wait(double seconds)
    {
        for (double t = 0; t < seconds; t += HeadlessHost.DefaultFrameDelta.TotalSeconds) Host.Step(HeadlessHost.DefaultFrameDelta);
    }

    /// <summary>The message box's text, or null while it is hidden.</summary>
    public string? Message => Services.Popups.CurrentText;

    public async ValueTask DisposeAsync()
    {
        NetLobby.Close();
        await Server.DisposeAsync();
        FrontEndServices.Current = null;
        GameManager.ServerHost = null;
        UILoadingPopup.Hide();
        UIBackButton.islock = false;
        LocalizationManager.Clear();
        Host.StepFrames(3, TimeSpan.Zero);
        NetLobby.ReleaseInstance();
        NetBattle.ReleaseInstance();
        ContentBundleManager.ResetAll();
        Session.Dispose();
        ResetTables();
        PauseResumeSeams.Reset();
        ResourceSeam.LoadTemplate = static _ => null;
        SessionPlatform.GameRoom = new NetBattleLink();
    }
}
