/*
 * Walks the front end from the title to the lobby and back on a headless host, with a scripted
 * lobby that counts connects, enters and closes. Each test makes a FrontEndFixture whose arguments
 * set the stored sign-in choice and the lobby address, runs frames with Until up to a condition,
 * then checks screens, popups, preferences and those counts. Failures are set up through
 * LoginFailure or a scene registration that throws, and must be in place before the frames that
 * meet them. Some tests also reach the static hooks the lobby fills while it is up, such as
 * TitleReturn and PauseResumeSeams.
 */
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.App;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using Kestrune.Protocol.Game;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.Session;

namespace Kestrune.Tests.Screens;

public class TitleAndLobbyTests
{
    [Fact]
    public void A_first_start_signs_in_by_the_platform_and_reaches_the_lobby_with_the_account()
    {
        using var f = new FrontEndFixture();  // no stored choice: the platform sign-in is the default

        f.Until(() => f.InLobby, "the main lobby");

        // Comparing the whole list also shows that the start connected only once.
        Assert.Equal([new LobbyAddress("127.0.0.1", 11000)], f.Lobby.Connects);
        Assert.Equal(1, f.Lobby.LobbyEnters);
        Assert.False(SceneManager.GetSceneByName(SceneName.Title).isLoaded);
        Assert.True(SceneManager.GetSceneByName(SceneName.Lobby).isLoaded);
        var account = f.Services.Account!;
        Assert.Equal(("Hwarang", 12, 34500, 780), (account.Nick, account.AccountLevel, account.Gold, account.Cash));
        // The scene controller must hold the same view model the fixture found, not a second copy
        // of the lobby screen.
        Assert.Same(f.MainLobby, UILobbyScene.I.currentUIViewModel);
        Assert.Equal("UILobby.MasterView", UILobbyScene.I.CurrentUIViewModelName);
        Assert.Equal(["options 75", "LobbyBgm"], f.Played);  // the title applied the stored options; the lobby plays its music
    }

    [Fact]
    public void The_lobby_shows_the_stored_class_as_its_model_on_the_backdrop()
    {
        using var f = new FrontEndFixture();
        // Stored before the first frame, because the lobby picks its model from this preference
        // while it starts.
        f.Preferences.SetInt(FrontEndServices.PrefSelectChar, (int)CHARACTER_CLASS.PYRO_MANIAC);
        f.Until(() => f.InLobby, "the main lobby");

        var model = f.Services.Players.GetCurrentLobbyPlayerObject();
        Assert.NotNull(model);
        Assert.Equal("LobbyPlayer_PYRO_MANIAC", model!.name);
        Assert.True(model.activeInHierarchy);
        Assert.Equal(7, f.Services.Account!.ClassLevel(CHARACTER_CLASS.PYRO_MANIAC));
        Assert.Equal(22.8f, model.transform.position.Z, 3);  // on the class's stand

        f.MainLobby!.OnSelectClassChange(CHARACTER_CLASS.BLOOD_STALKER);
        Assert.Equal("LobbyPlayer_BLOOD_STALKER", f.Services.Players.GetCurrentLobbyPlayerObject()!.name);
        // The local still refers to the PYRO_MANIAC model: a class change has to hide the old one,
        // or two models would stand on the backdrop.
        Assert.False(model.activeSelf);
        // The choice is written at the change itself; no frame runs in between.
        Assert.Equal((int)CHARACTER_CLASS.BLOOD_STALKER, f.Preferences.GetInt(FrontEndServices.PrefSelectChar, -1));
    }

    [Fact]
    public void With_no_stored_choice_the_title_waits_for_a_button_and_shows_the_guest_one()
    {
        using var f = new FrontEndFixture(autoLogin: 0);
        f.Until(() => f.Title is { pnlLoginButtons.activeSelf: true }, "the sign-in buttons");
        // The extra frames give an unwanted automatic sign-in time to happen; without them the
        // empty Connects would prove little.
        f.Framework.Host.StepFrames(30);

        Assert.Empty(f.Lobby.Connects);
        Assert.True(f.Title!.btnGuestLogin.gameObject.activeSelf);
        Assert.True(f.Title.btnPlatformGoogle.gameObject.activeSelf);
        Assert.False(f.Title.btnPlatformFacebook.gameObject.activeSelf);  // no social sign-in on this computer

        f.Title.OnGuestLogin();
        f.Until(() => f.InLobby, "the main lobby");
    }

    [Fact]
    public void A_stored_social_choice_that_fails_shows_the_buttons_and_forgets_the_choice()
    {
        // A stored 2 makes the title try the social sign-in by itself, which is not available
        // here.
        using var f = new FrontEndFixture(autoLogin: 2);
        f.Until(() => f.Services.Popups.CurrentText is not null, "the failure");

        Assert.Equal("The social sign-in failed.", f.Services.Popups.CurrentText);
        // Forgetting means that 0 is written; a key that was merely missing would read as -1 and
        // fail. The title then waits for a button at the next start instead of failing again.
        Assert.Equal(0, f.Preferences.GetInt(FrontEndServices.PrefAutoLogin, -1));
        Assert.True(f.Title!.pnlLoginButtons.activeSelf);
        // The social step fails before the lobby is contacted.
        Assert.Empty(f.Lobby.Connects);
    }

    /// <summary>
    /// The rows are no address at all, a host without a port, a port that is not a number, and a
    /// port above the highest possible one, 65535. Each must end in the same message before a
    /// connection is tried.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:lobby")]
    [InlineData("127.0.0.1:70000")]
    public void An_unreadable_lobby_address_says_NotFindLobbyServer(string? address)
    {
        using var f = new FrontEndFixture(lobbyAddress: address);
        f.Until(() => f.Services.Popups.CurrentText is not null, "the message");

        Assert.Equal("No lobby server is known. Start again from the launcher.", f.Services.Popups.CurrentText);
        Assert.Empty(f.Lobby.Connects);
        // The automatic choice is dropped here too, so the same address does not fail again by
        // itself at the next start.
        Assert.Equal(0, f.Preferences.GetInt(FrontEndServices.PrefAutoLogin, -1));
        Assert.True(f.Title!.pnlLoginButtons.activeSelf);
    }

    [Fact]
    public void A_failed_sign_in_shows_the_error_and_ok_brings_the_buttons_back()
    {
        using var f = new FrontEndFixture();
        // Set before the first frame, because the default choice signs in without a click.
        f.Lobby.LoginFailure = new InvalidOperationException("refused");
        f.Until(() => f.Services.Popups.CurrentText is not null, "the message");
        // The exception's own text, "refused", is not shown to the player. An ordinary exception
        // gives this general line, while a TApplicationException carries the server's words and is
        // quoted.
        Assert.Equal("The lobby could not be entered.", f.Services.Popups.CurrentText);

        f.Services.Popups.Confirm();
        Assert.True(f.Title!.pnlLoginButtons.activeSelf);
        Assert.False(f.Title.pnlProgress.activeSelf);
    }

    [Fact]
    public void A_server_that_refuses_the_sign_in_is_quoted_plainly_and_ok_brings_the_buttons_back()
    {
        using var f = new FrontEndFixture();
        f.Lobby.LoginFailure = new TApplicationException(TApplicationException.ExceptionType.InternalError, "The server is full. Try again later.");
        f.Until(() => f.Services.Popups.CurrentText is not null, "the message");
        Assert.Equal("The server is full. Try again later.", f.Services.Popups.CurrentText);

        f.Services.Popups.Confirm();
        Assert.Null(f.Services.Popups.CurrentText); // one message, no "connection lost" after it
        Assert.True(f.Title!.pnlLoginButtons);
        Assert.Equal(0, f.Preferences.GetInt(FrontEndServices.PrefAutoLogin, -1));
    }

    [Fact]
    public void A_direct_battle_join_answer_never_leaves_the_spinner_up()
    {
        using var f = new FrontEndFixture();
        // Set before the first frame, so that the first lobby enter already gets this answer.
        f.Lobby.DirectJoin = true;
        f.Until(() => f.InLobby, "the main lobby without the spinner");
        Assert.False(UILoadingPopup.IsShown);
    }

    [Fact]
    public void Showing_the_main_lobby_again_sends_no_second_lobby_enter()
    {
        using var f = new FrontEndFixture();
        f.Until(() => f.InLobby, "the main lobby");

        UILobbyScene.I.GotoLobby();  // back from another lobby screen
        f.Until(() => f.InLobby, "the main lobby again");
        // Ten further frames let a late second enter show itself before the counts are read.
        f.Framework.Host.StepFrames(10);

        // The lobby was entered at the start, and going back to its screen only shows it. A return
        // from battle is different: there the scene is loaded anew and a second enter is sent.
        Assert.Equal(1, f.Lobby.LobbyEnters);
        Assert.Single(f.Lobby.Connects);
    }

    [Fact]
    public void A_screen_template_that_fails_to_load_hides_the_spinner_and_says_so()
    {
        using var f = new FrontEndFixture();
        f.Until(() => f.InLobby, "the main lobby");

        // The spinner goes up within the call, which is why it is checked before any frame runs;
        // the failure arrives in a later frame. The callback must not run, since there is no
        // screen to hand it.
        UIMatchScene.I.GotoRoom<UILobbyViewModel>("NoSuchTemplate", null, _ => Assert.Fail("nothing was made"));
        Assert.True(UILoadingPopup.IsShown);
        f.Until(() => f.Services.Popups.CurrentText is not null, "the error");

        Assert.False(UILoadingPopup.IsShown);
        Assert.Equal("A screen could not be loaded.", f.Services.Popups.CurrentText);
        Assert.Same(f.MainLobby, UILobbyScene.I.currentUIViewModel);  // the lobby stays as it was
    }

    [Fact]
    public void A_backdrop_that_fails_to_load_after_a_battle_says_so_and_returns_to_the_title()
    {
        using var f = new FrontEndFixture(autoLogin: 0);
        f.Until(() => f.Title is { pnlLoginButtons.activeSelf: true }, "the title");
        // Replaces only the backdrop's loader. The lobby scene itself still loads, so the failure
        // comes from the scene the lobby needs beside it.
        SceneManager.RegisterScene(SceneName.Lobby3D, _ => throw new InvalidDataException("bundle damaged"));

        SceneManager.LoadScene(SceneName.Lobby);  // a battle hands back to "Lobby" alone
        f.Until(() => f.Services.Popups.CurrentText is not null, "the message");
        Assert.Equal("The lobby could not be loaded. Returning to the title.", f.Services.Popups.CurrentText);
        Assert.False(UILoadingPopup.IsShown);

        // The working scenes are registered again before OK is pressed, because the way back to
        // the title loads scenes too.
        FrontEndScenes.Register();
        f.Services.Popups.Confirm();
        f.Until(() => f.Title is not null, "the title");
        Assert.Equal(0, f.Preferences.GetInt(FrontEndServices.PrefAutoLogin, -1));
        Assert.Equal(1, f.Lobby.Closes);
    }

    [Fact]
    public void A_lobby_that_fails_to_load_after_sign_in_says_so_and_the_title_comes_back()
    {
        using var f = new FrontEndFixture();
        // Here the lobby scene itself fails, and only after the sign-in has succeeded, so an open
        // connection has to be closed on the way back.
        SceneManager.RegisterScene(SceneName.Lobby, _ => throw new InvalidDataException("bundle damaged"));

        f.Until(() => f.Services.Popups.CurrentText is not null, "the message");
        Assert.Equal("The lobby could not be loaded. Returning to the title.", f.Services.Popups.CurrentText);
        Assert.False(UILoadingPopup.IsShown);

        f.Services.Popups.Confirm();
        // Waiting for the buttons, not just for the title, shows that it stopped and did not sign
        // in again.
        f.Until(() => f.Title is { pnlLoginButtons.activeSelf: true }, "the title's buttons");
        Assert.Equal(1, f.Lobby.Closes);
        Assert.Single(f.Lobby.Connects);  // the stored choice was cleared: no second automatic sign-in
    }

    [Fact]
    public void The_lobbys_lost_connection_in_a_round_leads_back_to_the_title_through_the_round()
    {
        using var f = new FrontEndFixture();
        f.Until(() => f.InLobby, "the main lobby");
        // Kept in a local so the test can play the lost connection later, when the lobby's screens
        // are gone. The handler must still work at that point, without the lobby's objects.
        var lost = f.Lobby.OnClose;
        Assert.NotNull(lost);
        SceneManager.RegisterScene("Round", _ => new Kestrune.Engine.GameObject("Round"));
        SceneManager.LoadScene("Round");  // the lobby's screens are gone; its connection stays for the round
        f.Framework.Host.StepFrames(2);
        Assert.False(UILobbyScene.ExistInstance());
        int releases = 0;
        // Plays the round's part: it counts the release and then loads the title. The count of 1
        // below shows that the return went through this hook and not straight to the title.
        TitleReturn.BattleGotoTitle = () =>
        {
            releases++;
            SceneManager.LoadScene(SceneName.Title);
        };
        try
        {
            lost();
            Assert.Equal("The connection to the lobby was lost.", f.Services.Popups.CurrentText);
            f.Services.Popups.Confirm();
            f.Until(() => f.Title is not null, "the title");
            Assert.Equal(1, releases);  // the round was released on the way
        }
        finally
        {
            // The hook is static; left in place, it would catch a later test's return to the
            // title.
            TitleReturn.BattleGotoTitle = null;
        }
    }

    /// <summary>
    /// With code 0 the reason is shown by name and the lobby stays. With a negative code the text
    /// of that code is shown, the reason is ignored, and OK leads to the title.
    /// </summary>
    [Theory]
    [InlineData(0, NetErrorCode.NotRegisteredUser, "NotRegisteredUser", false)]
    [InlineData((int)NetErrorCode.DisconnectedLobbyServer, NetErrorCode.NotRegisteredUser, "The connection to the lobby was lost.", true)]
    public void A_kick_shows_its_code_and_a_negative_one_leads_back_to_the_title(int errorCode, NetErrorCode reason, string text, bool toTitle)
    {
        using var f = new FrontEndFixture();
        f.Until(() => f.InLobby, "the main lobby");

        // The handler is set while the lobby is up, so it may be called only after the wait above.
        LobbyClientService.NotifyHandler.OnL2C_KickNotify!(new NetError { Code = (NetErrorCode)errorCode }, reason);
        Assert.Equal(text, f.Services.Popups.CurrentText);
        f.Services.Popups.Confirm();
        // A few frames let a scene change finish. In the row that must stay, they give a wrong
        // change the chance to appear.
        f.Framework.Host.StepFrames(3);

        Assert.Equal(toTitle, f.Title is not null);
        if (toTitle) Assert.Null(LobbyClientService.NotifyHandler.OnL2C_KickNotify);  // released with the lobby
    }

    [Fact]
    public void A_kick_with_the_servers_own_text_shows_that_text()
    {
        using var f = new FrontEndFixture();
        f.Until(() => f.InLobby, "the main lobby");

        // The server's Msg goes before the text of the code, and the code alone still decides
        // where OK leads.
        LobbyClientService.NotifyHandler.OnL2C_KickNotify!(new NetError { Code = NetErrorCode.DisconnectedLobbyServer, Msg = "Signed in on another device." }, NetErrorCode.Success);

        Assert.Equal("Signed in on another device.", f.Services.Popups.CurrentText);
        f.Services.Popups.Confirm();
        f.Framework.Host.StepFrames(3);
        Assert.NotNull(f.Title);  // a negative code still leads back to the title
    }

    [Theory]
    [InlineData("launcher")]
    [InlineData("title")]
    public void Leaving_the_lobby_for_the_launcher_or_the_title_releases_it_first(string to)
    {
        using var f = new FrontEndFixture();
        var game = new FakeGameRoomLink { IsConnected = true };
        SessionPlatform.GameRoom = game;
        // The room link starts out connected and with a callback, so that leaving has both to
        // undo: one callback reset and one close are expected below.
        game.SetCallback(() => { }, null);
        // The seam holds NoReturn while no lobby is up. The lobby puts in its own way when it
        // starts and must hand NoReturn back when it leaves, or a later resume would call into a
        // lobby that is gone.
        Assert.Same(PauseResumeSeams.NoReturn, PauseResumeSeams.LobbyGotoLauncher);
        f.Until(() => f.InLobby, "the main lobby");
        Assert.NotSame(PauseResumeSeams.NoReturn, PauseResumeSeams.LobbyGotoLauncher);
        Assert.NotNull(TitleReturn.LobbyGotoTitle);
        Assert.NotNull(f.Lobby.OnClose);  // the main lobby's disconnect message
        // Set to 1 just before leaving, so the 0 read below can only come from the leaving. That
        // read has 1 as its default, so a deleted key would not pass either.
        f.Preferences.SetInt(FrontEndServices.PrefAutoLogin, 1);

        // The resume's maintenance or update answer, and a fatal error's OK, take these ways.
        if (to == "launcher") Assert.True(PauseResumeSeams.LobbyGotoLauncher());
        else TitleReturn.Start();
        f.Framework.Host.StepFrames(3);

        // Both ways share the release checks; only the scene they end in differs.
        Assert.True(SceneManager.GetSceneByName(to == "launcher" ? SceneName.Launcher : SceneName.Title).isLoaded);
        Assert.False(SceneManager.GetSceneByName(SceneName.Lobby).isLoaded);
        Assert.Equal(0, f.Preferences.GetInt(FrontEndServices.PrefAutoLogin, 1));
        Assert.Equal((1, false, null), (f.Lobby.Closes, f.Lobby.IsConnected, f.Lobby.OnClose));  // no late "DisconnectedLobbyServer"
        Assert.Equal((1, 1, false), (game.CallbackResets, game.Closes, game.IsConnected));
        Assert.Same(PauseResumeSeams.NoReturn, PauseResumeSeams.LobbyGotoLauncher);
        Assert.Null(TitleReturn.LobbyGotoTitle);
    }

    [Fact]
    public void Dragging_with_the_left_button_turns_the_class_model()
    {
        using var f = new FrontEndFixture();
        f.Until(() => f.InLobby, "the main lobby");
        var model = f.Services.Players.GetCurrentLobbyPlayerObject()!;
        float before = model.transform.eulerAngles.Y;

        var input = f.Framework.Host.Input;
        input.SetMousePosition(new System.Numerics.Vector2(700, 300));
        input.SetMouseButton(0, true);
        // The press gets a frame of its own, so that the next frame sees a held button and a
        // pointer that moved 30 pixels to the left.
        f.Framework.Host.Step(Kestrune.Engine.Hosting.HeadlessHost.DefaultFrameDelta);
        input.SetMousePosition(new System.Numerics.Vector2(670, 300));
        f.Framework.Host.Step(Kestrune.Engine.Hosting.HeadlessHost.DefaultFrameDelta);
        input.SetMouseButton(0, false);

        // Adding 360 before the remainder keeps the difference positive when the angle passes 0:
        // from 340 to 10 gives (10 - 340 + 360) % 360 = 30. The drag from 700 to 670 turns the
        // model 30 degrees, one for each pixel.
        float turned = (model.transform.eulerAngles.Y - before + 360f) % 360f;
        Assert.Equal(30f, turned, 1);
    }
}
