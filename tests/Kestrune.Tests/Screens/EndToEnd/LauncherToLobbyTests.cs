/*
 * Plays one story from the launcher to the main lobby against a local server, with test adapters
 * for the gate, the content and the lobby. The adapters share one InFlight, which records their
 * network tasks. RunUntil steps frames and, when idle, waits for the size look-up or for that
 * recorded work, so the frames do not run ahead of the answers. The test installs its services in
 * static holders before it registers and loads the scenes, and clears them again at the end.
 */
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.LocalServer;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.Framework;
using Kestrune.Tests.LocalServer;

namespace Kestrune.Tests.Screens.EndToEnd;

/// <summary>From the launcher to the main lobby against the local server on loopback, headless.</summary>
public sealed class LauncherToLobbyTests : IAsyncLifetime
{
    readonly string folder = Directory.CreateTempSubdirectory("kestrune-bundles").FullName;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    readonly InFlight work = new();
    LocalServerHost server = null!;

    public async Task InitializeAsync()
    {
        // The two file sizes decide the amount in the confirmation message: 3000 + 5000 = 8000
        // bytes, which is 7.8 times 1024 and is shown as 7KB.
        File.WriteAllBytes(Path.Combine(folder, "settings"), new byte[3000]);
        File.WriteAllBytes(Path.Combine(folder, "scene"), new byte[5000]);
        server = await ServerFixture.StartAsync(new LocalServerOptions { ContentFolder = folder });
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server stops before its content folder is deleted, so it is no longer serving from
        // files that disappear.
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_new_player_goes_from_the_launcher_through_the_download_to_the_lobby_with_the_servers_account()
    {
        using var framework = new FrameworkHost();
        // These singletons are static and would otherwise carry the screens of an earlier test
        // into this one.
        TSceneSingleton<UILauncherScene>.ResetForTests();
        TSceneSingleton<LobbyNetDispatcher>.ResetForTests();
        TPlacedSingleton<LobbyRoomRuntime>.ResetForTests();
        TPlacedSingleton<UILobbyScene>.ResetForTests();
        TPlacedSingleton<UIMatchScene>.ResetForTests();
        TPlacedSingleton<LobbyManager>.ResetForTests();
        GameManager.ServerHost = null;
        var content = new HttpFolderContent(http, work, server.ContentUrl, [("settings", "h1"), ("scene", "h2")]);
        // A new random id for each run gives the server a player it has not seen, so the sign-in
        // has to register him.
        var link = new WireLobbyLink(work, "guest-" + Guid.NewGuid().ToString("N"));
        LauncherServices.Current = new LauncherServices
        {
            Content = content,
            Gate = new HttpGate(http, work),
            Settings = new LauncherSettings { GateUrl = server.GateUrl, NoticeUrl = server.NoticeUrl },
        };
        FrontEndServices.Current = new FrontEndServices { Lobby = link };
        try
        {
            FrontEndScenes.Register();
            SceneManager.LoadScene(SceneName.Launcher);

            Assert.True(RunUntil(framework, () => UILauncherScene.ExistInstance() && UILauncherScene.I.laucherViewModel!.State == LauncherState.ConfirmSize),
                "the size confirmation");
            Assert.Equal("New content must be downloaded (7KB). Press OK to start.", UILauncherScene.I.laucherViewModel!.Messages!.CurrentText);
            // ServerHost was set to null above, so this address was set during the run and is not
            // a leftover.
            Assert.Equal(server.LobbyAddress, GameManager.ServerHost);
            UILauncherScene.I.laucherViewModel.Messages.Confirm();

            Assert.True(RunUntil(framework, () => UILobbyScene.ExistInstance() && UILobbyScene.I.lobbyNew is { masterView: true } && !UILoadingPopup.IsShown),
                $"the main lobby (message {FrontEndServices.Current.Popups.CurrentText})");
            var account = FrontEndServices.Current.Account!;
            Assert.StartsWith("Player", account.Nick);
            Assert.Equal(3000, account.Gold);
            Assert.True(account.AccountLevel >= 1);
            Assert.Equal(1, link.LobbyEnters);
            Assert.True(content.IsCached(server.ContentUrl + "scene", "h2"));
            Assert.False(SceneManager.GetSceneByName(SceneName.Launcher).isLoaded);
            // The launcher scene is unloaded by now, and the player object belongs to the lobby
            // that replaced it.
            Assert.NotNull(FrontEndServices.Current.Players.GetCurrentLobbyPlayerObject());
        }
        finally
        {
            // Close hands the client's disposal to the tracked work, and WaitOne then gives the
            // oldest unfinished task up to 10 s before the static services are cleared.
            link.Close();
            work.WaitOne();
            LauncherServices.Current = null;
            FrontEndServices.Current = null;
            GameManager.ServerHost = null;
            UILoadingPopup.Hide();
        }
    }

    /// <summary>Steps frames (bounded in real time); when nothing is left for a frame to do, waits for the loopback work instead.</summary>
    bool RunUntil(FrameworkHost framework, Func<bool> condition) =>
        RealTimeFrames.RunUntil(framework.Host, condition, Kestrune.Engine.Hosting.HeadlessHost.DefaultFrameDelta, idle: () =>
        {
            // The size look-up runs on the thread pool, outside the tracked work: wait for it too.
            var sizes = UILauncherScene.ExistInstance() ? UILauncherScene.I.laucherViewModel?.PendingSizeLookup : null;
            // The look-up comes first, then one tracked task. The 1 ms sleep is reached only when
            // neither is running, and keeps the loop from spinning.
            if (sizes is { IsCompleted: false }) ((IAsyncResult)sizes).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
            else if (!work.WaitOne()) Thread.Sleep(1);
        });
}
