/*
 * Walks the road from the launcher to the lobby with the game's own gate, bundle and lobby
 * clients, and then checks that the downloaded league table names the new account's league. Much
 * of the state is static: the bundle cache path, the prefab cache, the singletons, the translation
 * hook and the service holders. The test therefore resets or saves it first and puts it back in
 * its finally block. Frames are driven by one condition that also confirms the download and waits
 * for pending answers.
 */
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Localization;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.LocalServer;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.Framework;
using Kestrune.Tests.LocalServer;
using Kestrune.Tests.Session;

namespace Kestrune.Tests.Screens.EndToEnd;

/// <summary>
/// The whole road with the game's own clients: the gate check, the content-bundle manager's manifest
/// and downloads of the packed bundles, the lobby connection and the account model, against the local server.
/// </summary>
public sealed class RealClientsToLobbyTests : IAsyncLifetime
{
    /// <summary>
    /// A folder of its own for each test instance, so no bundle is found in the cache and the
    /// download must really happen.
    /// </summary>
    readonly string cache = Path.Combine(Path.GetTempPath(), "kestrune-e2e-cache-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    LocalServerHost server = null!;

    public async Task InitializeAsync() => server = await ServerFixture.StartAsync(new LocalServerOptions { DatabasePath = null });

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        // The cache path goes back to the default before the folder is deleted, so Caching does
        // not keep pointing at a folder that is gone.
        Caching.UseDefaultPath();
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
    }

    [Fact]
    public void A_new_player_reaches_the_lobby_through_the_real_gate_content_and_lobby_clients()
    {
        using var session = new SessionFixture();
        // The path is set before the bundle manager and the loaders are reset and used, so that
        // their downloads land in the test's own folder.
        Caching.cachePath = cache;
        ContentBundleManager.ResetAll();
        LoadAssets.cachedLoadedPrefab.Clear();
        TPlacedSingleton<LoadAssets>.ResetForTests();
        TSceneSingleton<UILauncherScene>.ResetForTests();
        TSceneSingleton<LobbyNetDispatcher>.ResetForTests();
        TPlacedSingleton<LobbyRoomRuntime>.ResetForTests();
        TPlacedSingleton<UILobbyScene>.ResetForTests();
        TPlacedSingleton<UIMatchScene>.ResetForTests();
        TPlacedSingleton<LobbyManager>.ResetForTests();
        GameManager.ServerHost = null;
        LauncherServices.Current = new LauncherServices
        {
            Content = new BundleLauncherContent(http),
            Gate = new TamberoLauncherGate(),
            Settings = new LauncherSettings { GateUrl = server.GateUrl, NoticeUrl = server.NoticeUrl },
        };
        FrontEndServices.Current = new FrontEndServices
        {
            Lobby = new NetLobbyLink(),
            SetAccountInfo = info => AccountManager.I.SetAccountInfo(info),
            AccountView = static () => new AccountManagerAccount(),
        };
        var host = session.Framework.Host;
        // Translate is static, so the earlier function is kept here and put back in the finally
        // block.
        var translate = LeagueSettingsManager.Translate;
        LeagueSettingsManager.Translate = LocalizationManager.GetTermTranslation;  // as the program wires it
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn());
        try
        {
            FrontEndScenes.Register();
            SceneManager.LoadScene(SceneName.Launcher);

            // Set at the first ConfirmSize, so that the popup is confirmed only once even if the
            // state lasts for several frames. It also proves later that the launcher did ask for a
            // download.
            bool confirmed = false;
            bool reached = RealTimeFrames.RunUntil(host, () =>
            {
                var vm = UILauncherScene.ExistInstance() ? UILauncherScene.I.laucherViewModel : null;
                if (!confirmed && vm is { State: LauncherState.ConfirmSize })
                {
                    confirmed = true;
                    vm.Messages!.Confirm();
                }
                // Blocks the frame for up to 10 s while the size look-up runs, since game time
                // would otherwise run on without it.
                if (vm?.PendingSizeLookup is { IsCompleted: false } sizes) ((IAsyncResult)sizes).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
                // All three must hold: the lobby scene exists, its main view is shown, and the
                // loading popup is gone.
                if (!UILobbyScene.ExistInstance() || UILobbyScene.I.lobbyNew is not { masterView: true } || UILoadingPopup.IsShown)
                {
                    // A headless frame takes no real time; loopback answers do: wait up to 2 ms for one.
                    SpinWait.SpinUntil(() => MainThreadDispatcher.Current.PendingCount > 0, 2);
                    return false;
                }
                return true;
            }, HeadlessHost.DefaultFrameDelta, idle: static () => { });

            // The message carries the launcher state, the number of download errors and the popup
            // text, which tell at which stage the road ended.
            Assert.True(reached, $"never reached the lobby (launcher {(UILauncherScene.ExistInstance() ? UILauncherScene.I.laucherViewModel!.State : null)}, " +
                $"message {LauncherServices.Current.Content.DownloadingErrors.Count} errors, popup {FrontEndServices.Current.Popups.CurrentText})");
            Assert.True(confirmed, "the size of the packed bundles was never confirmed");
            Assert.Equal(server.LobbyAddress, GameManager.ServerHost);
            var account = FrontEndServices.Current.Account!;
            Assert.StartsWith("Player", account.Nick);
            Assert.Equal(AccountManager.I.Gold.Value, account.Gold);
            Assert.True(account.Gold > 0);

            // The title's loader brought the design tables: the new account's league is named by the league table.
            var lobby = UILobbyScene.I.lobbyNew!;
            // The result is not tested here; the asserts below say more exactly whether the table
            // is missing, was not loaded from content, or gives another name.
            RealTimeFrames.RunUntil(host, () => LeagueSettingsManager.ExistInstance() && lobby.LeagueText.StartsWith("Bronze", StringComparison.Ordinal), HeadlessHost.DefaultFrameDelta);
            Assert.True(LeagueSettingsManager.ExistInstance(), "the title's loader never placed the league table");
            Assert.True(LeagueSettingsManager.I.loadedFromContent);
            var expected = LeagueSettingsManager.I.GetLeagueName(account.LeagueTierType);
            // The fixed text guards the comparison after it: without it, two equal but wrong names
            // would pass.
            Assert.Equal("Bronze 3", expected);
            Assert.Equal(expected, lobby.LeagueText);
        }
        finally
        {
            // Everything static is put back even when an assert fails, so that a failure here does
            // not spread to later tests.
            LeagueSettingsManager.Translate = translate;
            LocalizationManager.Clear();
            NetLobby.Close();
            ContentBundleManager.ResetAll();  // later tests expect a manager that was never set up
            LoadAssets.cachedLoadedPrefab.Clear();
            LauncherServices.Current = null;
            FrontEndServices.Current = null;
            GameManager.ServerHost = null;
            UILoadingPopup.Hide();
        }
    }
}
