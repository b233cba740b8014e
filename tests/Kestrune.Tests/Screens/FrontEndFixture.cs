/*
 * Starts the title scene on a headless host with a fake lobby, for tests that play the front end
 * without a server. The constructor clears static state left by earlier tests, installs the
 * services and only then loads the scene, because the scene reads them. Tests then step frames
 * through Until and look at Title, MainLobby and InLobby, while Lobby and Played record what the
 * screens asked for. Dispose clears the static state again.
 */
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.App;
using Kestrune.Framework.UI;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Screens;

/// <summary>The title and lobby scenes on a headless host with a fake lobby.</summary>
internal sealed class FrontEndFixture : IDisposable
{
    public readonly FrameworkHost Framework = new();
    public readonly FakeLobbyLink Lobby = new();
    public readonly MemoryPreferences Preferences = new();
    public readonly FrontEndServices Services;
    public readonly List<string> Played = [];

    public FrontEndFixture(int? autoLogin = null, string? lobbyAddress = "127.0.0.1:11000", bool socialAvailable = false, LobbyScreenRegistry? screens = null)
    {
        TSceneSingleton<LobbyNetDispatcher>.ResetForTests();
        TPlacedSingleton<LobbyRoomRuntime>.ResetForTests();
        TPlacedSingleton<UILobbyScene>.ResetForTests();
        TPlacedSingleton<UIMatchScene>.ResetForTests();
        TPlacedSingleton<LobbyManager>.ResetForTests();
        UILoadingPopup.Hide();
        PauseResumeSeams.Reset();
        TitleReturn.LobbyGotoTitle = null;
        // Null leaves the front end without a lobby address.
        GameManager.ServerHost = lobbyAddress;
        // Stored before the scene loads, so the title finds the choice as if from an earlier run;
        // null stores nothing.
        if (autoLogin is int opt) Preferences.SetInt(FrontEndServices.PrefAutoLogin, opt);
        // The option loader and the playlist write to Played instead of making sound. With no
        // stored volume the first entry reads "options 75"; the invariant culture keeps the
        // decimal point the same on every machine.
        Services = new FrontEndServices
        {
            Lobby = Lobby, Preferences = Preferences, Version = "1.2.3", SocialAvailable = socialAvailable,
            LoadGameOption = p => Played.Add("options " + p.GetFloat("kr.option.bgmSound", 75f).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            StartPlaylist = Played.Add,
            Screens = screens ?? LobbyScreenRegistry.Standard(),
        };
        FrontEndServices.Current = Services;
        FrontEndScenes.Register();
        SceneManager.LoadScene(SceneName.Title);
    }

    public TitleScene? Title => Kestrune.Engine.Object.FindObjectOfType<TitleScene>();

    public UILobbyViewModel? MainLobby => UILobbyScene.ExistInstance() ? UILobbyScene.I.lobbyNew : null;

    /// <summary>
    /// Runs 1/60 s frames until the condition holds (at most 10 s of game time). The launcher's size
    /// look-ups run on the thread pool, outside the manual clock: a frame that finds them running waits
    /// for them (bounded), so the story does not depend on how fast the pool is.
    /// </summary>
    public void Until(Func<bool> condition, string what) =>
        Assert.True(Framework.Host.RunUntil(() => WaitForLauncherSizes() && condition(), maxFrames: 600), $"never: {what} (message {Services.Popups.CurrentText}, connects {Lobby.Connects.Count}, enters {Lobby.LobbyEnters}, title {Title is not null}, lobby {MainLobby is not null}, log: {string.Join(" | ", Framework.Lines.Where(l => l.Type != Kestrune.Engine.LogType.Log).Select(l => l.Message))})");

    /// <summary>
    /// Returns true in every case, so that it can stand before the condition in Until and only adds
    /// the wait. The wait ends at RealTimeFrames.Limit even if the look-up is still running.
    /// </summary>
    static bool WaitForLauncherSizes()
    {
        if (UILauncherScene.ExistInstance() && UILauncherScene.I.laucherViewModel?.PendingSizeLookup is { IsCompleted: false } sizes)
            ((IAsyncResult)sizes).AsyncWaitHandle.WaitOne(RealTimeFrames.Limit);
        return true;
    }

    /// <summary>
    /// The main view alone is not enough: while the loading popup is shown, the lobby is not
    /// counted as reached.
    /// </summary>
    public bool InLobby => MainLobby is { masterView: true } && !UILoadingPopup.IsShown;

    public void Dispose()
    {
        FrontEndServices.Current = null;
        GameManager.ServerHost = null;
        UILoadingPopup.Hide();
        Framework.Dispose();
        PauseResumeSeams.Reset();
        TitleReturn.LobbyGotoTitle = null;
        // A test may have replaced this static link, so a fresh one is put in its place for the
        // next test.
        SessionPlatform.GameRoom = new Kestrune.Battle.NetBattleLink();
    }
}
