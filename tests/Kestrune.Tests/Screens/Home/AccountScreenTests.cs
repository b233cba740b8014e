/*
 * Tests the account screen of the home lobby: linking, signing out, deleting the account and
 * writing to support. HomeFixture starts a server and signs a player in, and each test opens the
 * screen, presses its buttons and then looks at the popup, the spinner, the scene or the calls the
 * server received. Two fakes take the place of the outside sign-in services. SlowPlatform holds
 * its disconnect back until told, which lets a test look at the state in between, while
 * SignedInSocial answers at once.
 */
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Framework.UI;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Screens.Home;

public sealed class AccountScreenTests
{
    /// <summary>A game platform whose disconnect arrives only when the test says so, as a real one reports it later.</summary>
    sealed class SlowPlatform : IGamePlatform
    {
        public event Action? PlayerConnected;
        public event Action? PlayerDisconnected;
        public bool IsConnected { get; private set; }
        public string PlayerId => IsConnected ? "slow-player" : "";
        public bool SignOutAsked;

        public void Connect()
        {
            IsConnected = true;
            PlayerConnected?.Invoke();
        }

        /// <summary>
        /// Only notes the request. IsConnected stays true until ReportDisconnect, as when a
        /// platform answers late.
        /// </summary>
        public void ClearDefaultAccount() => SignOutAsked = true;

        public void ReportDisconnect()
        {
            // Cleared before the event, so that a handler which asks IsConnected already gets
            // false.
            IsConnected = false;
            PlayerDisconnected?.Invoke();
        }

        public void LoadAchievements() { }
    }

    sealed class SignedInSocial : ISocialSignIn
    {
        public bool IsInitialized { get; private set; }
        public bool IsLoggedIn { get; private set; }
        public string AccessTokenUserId => IsLoggedIn ? "social-user" : "";
        public string AccessTokenString => IsLoggedIn ? "token" : "";

        public void Init(Action onInitComplete)
        {
            IsInitialized = true;
            onInitComplete();
        }

        public void LogIn(IReadOnlyList<string> readPermissions, Action<SocialLoginResult> onResult)
        {
            IsLoggedIn = true;
            onResult(new SocialLoginResult(null, false, ""));
        }

        public void LogOut() => IsLoggedIn = false;
    }

    [Fact]
    public async Task Signed_in_on_the_desktops_platform_the_account_screen_names_it_and_shows_it_linked()
    {
        await using var fx = await HomeFixture.StartAsync(social: false);
        int answered = 0;
        // Success adds 1 and failure adds 100, so the 1 expected below means a single success and
        // no failure.
        new LocalSignInPlatform().SnsPlatformInit(() => answered++, () => answered += 100);
        // The screen is opened after the sign-in, so it has to show the link from its first
        // display, without a press.
        var screen = fx.Open<UIAccountViewModel>(static s => s.GotoAccount());

        Assert.Equal(1, answered);
        var button = HomeFixture.Find(screen, "BtnGooglePlay");
        Assert.True(button.gameObject.activeInHierarchy);
        Assert.True(button.transform.GetChild(UIAccountViewModel.LinkedChild).gameObject.activeSelf);
        Assert.False(button.transform.GetChild(UIAccountViewModel.NotLinkedChild).gameObject.activeSelf);
        Assert.Equal(LocalizationManager.GetTermTranslation("Label/LinkGamePlatform"), button.GetComponentInChildren<Kestrune.Engine.UI.Text>(true)!.text);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task Signing_out_leaves_every_signed_in_service_before_the_title(bool platform, bool social)
    {
        await using var fx = await HomeFixture.StartAsync(social: social);
        var slow = new SlowPlatform();
        // Both fakes are installed in every case, but each is signed in only when its flag says
        // so.
        SessionPlatform.GamePlatform = slow;
        SessionPlatform.SocialSignIn = new SignedInSocial();
        if (platform) AccountManager.I.SnsPlatformInit();
        if (social) AccountManager.I.FacebookInit(null, null);
        var screen = fx.Open<UIAccountViewModel>(static s => s.GotoAccount());

        fx.Press(HomeFixture.Find(screen, "BtnLogout"));
        fx.Host.Step();

        // Without the game platform there is no late answer to wait for, so a single frame must be
        // enough to reach the title.
        if (!platform)
        {
            // A guest, or only the social network: the title at once, no message, no spinner.
            Assert.True(fx.AtTitle);
            Assert.Null(fx.Message);
            Assert.False(UILoadingPopup.IsShown);
            Assert.False(SessionPlatform.SocialSignIn.IsLoggedIn);
            return;
        }
        // The game platform reports its disconnect later: until then the spinner stays and nothing moves.
        Assert.True(slow.SignOutAsked);
        // Five frames without an answer must change nothing; a time limit or a wrong early exit
        // would show here.
        fx.Host.StepFrames(5);
        Assert.False(fx.AtTitle);
        Assert.True(UILoadingPopup.IsShown);
        Assert.Null(fx.Message);

        slow.ReportDisconnect();
        Assert.Equal(UIAccountViewModel.LogOutText, fx.Message);
        Assert.False(UILoadingPopup.IsShown);
        // The disconnect alone does not lead to the title: the message has to be confirmed first,
        // so one more frame must leave the player where he is.
        fx.Host.Step();
        Assert.False(fx.AtTitle);

        fx.Services.Popups.Confirm();
        fx.Host.Step();
        Assert.True(fx.AtTitle);
        // The fallback of -1 tells a stored 0 from a missing entry, so this proves that signing
        // out wrote the preference.
        Assert.Equal(0, SessionPlatform.Preferences.GetInt(PreferenceKeys.AutoLogin, -1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Deleting_asks_twice_sends_after_the_second_yes_and_the_next_sign_in_registers_anew(int yeses)
    {
        await using var fx = await HomeFixture.StartAsync();
        string before = AccountManager.I.Nick;
        var screen = fx.Open<UIAccountViewModel>(static s => s.GotoAccount());

        fx.Press(HomeFixture.Find(screen, "BtnAccountSecession"));
        Assert.Equal("Do you want to delete your account?", fx.Message);
        for (int i = 0; i < yeses; i++) fx.Services.Popups.Confirm();
        if (yeses < 2)
        {
            fx.Services.Popups.Cancel();
            // Gives a request sent by mistake the chance to reach the server before the calls are
            // counted.
            fx.Sync();
            Assert.Null(fx.Message);
            Assert.Equal(0, fx.Calls("C2L_GameWithdraw"));
            return;
        }

        // Sent after the second yes; success is said only once the server has deleted the account.
        fx.Until(() => fx.Message == "Your account has been deleted.", "the deletion confirmed");
        Assert.Equal(1, fx.Calls("C2L_GameWithdraw"));
        fx.Services.Popups.Confirm();
        fx.Host.Step();
        Assert.True(fx.AtTitle);
        Assert.Null(fx.Message);  // no "Log Out" on this way out

        // A new pump and a released AccountManager keep data of the deleted account out of the
        // next sign-in.
        Tests.Session.LobbyPump.Make();
        AccountManager.ReleaseInstance();
        fx.SignIn();
        // One registration comes from the start of the fixture and one from this sign-in; a count
        // of 1 would mean the old account was still there.
        Assert.Equal(2, fx.ServerLog.Count("registered"));
        Assert.NotEqual(before, AccountManager.I.Nick);
    }

    [Fact]
    public async Task A_refused_deletion_is_said_and_keeps_the_player_in_the_lobby()
    {
        await using var fx = await HomeFixture.StartAsync();
        var screen = fx.Open<UIAccountViewModel>(static s => s.GotoAccount());
        fx.Press(HomeFixture.Find(screen, "BtnAccountSecession"));
        fx.Services.Popups.Confirm();
        // Closed between the two confirmations, so the request sent by the second one finds no
        // connection.
        NetLobby.Close();  // the request fails
        fx.Services.Popups.Confirm();

        // Waits for any message, since the text of the failure is not fixed here; the next line
        // only rules out the success text.
        fx.Until(() => fx.Message is not null, "the failure shown");
        Assert.NotEqual("Your account has been deleted.", fx.Message);
        Assert.False(fx.AtTitle);
    }

    [Fact]
    public async Task Without_settings_the_support_and_social_buttons_are_hidden_and_so_is_the_social_link()
    {
        // No links are passed, so the support buttons have no address to open.
        await using var fx = await HomeFixture.StartAsync();
        var screen = fx.Open<UIAccountViewModel>(static s => s.GotoAccount());

        Assert.False(HomeFixture.Find(screen, "BtnLinkCS").gameObject.activeSelf);
        Assert.False(HomeFixture.Find(screen, "BtnLinkFAQ").gameObject.activeSelf);
        Assert.False(HomeFixture.Find(screen, "BtnFacebook").gameObject.activeSelf);
        Assert.False(HomeFixture.Find(screen, "BtnGameCenter").gameObject.activeSelf);
        Assert.True(HomeFixture.Find(screen, "BtnGooglePlay").gameObject.activeSelf);
    }

    [Fact]
    public async Task Linking_the_local_game_platform_shows_the_linked_mark_and_disables_the_button()
    {
        await using var fx = await HomeFixture.StartAsync();
        var screen = fx.Open<UIAccountViewModel>(static s => s.GotoAccount());
        var google = HomeFixture.Find(screen, "BtnGooglePlay");
        // Checked before the press, so that the marks below are known to have changed because of
        // it.
        Assert.True(google.transform.GetChild(UIAccountViewModel.NotLinkedChild).gameObject.activeSelf);

        fx.Press(google);
        // The spinner covers the time until the link is answered; only afterwards are the marks
        // and the button final.
        fx.Until(() => !UILoadingPopup.IsShown, "the link answered");

        Assert.Null(fx.Message);
        Assert.False(google.interactable);
        Assert.True(google.transform.GetChild(UIAccountViewModel.LinkedChild).gameObject.activeSelf);
        Assert.False(google.transform.GetChild(UIAccountViewModel.NotLinkedChild).gameObject.activeSelf);
    }

    [Fact]
    public async Task The_support_mail_opens_only_for_the_configured_address_with_escaped_subject_and_body()
    {
        await using var fx = await HomeFixture.StartAsync(links: new AccountLinks { SupportMail = "help@kestrune.test" });
        var opened = new List<Uri>();
        var saved = Application.urlOpener;
        // Collects the addresses instead of starting a mail program. The opener is static, so the
        // finally block puts the earlier one back.
        Application.urlOpener = opened.Add;
        try
        {
            var screen = fx.Open<UIAccountViewModel>(static s => s.GotoAccount());
            fx.Press(HomeFixture.Find(screen, "BtnLinkCS"));

            var uri = Assert.Single(opened);
            // The slash becomes %2F, spaces become %20 and line breaks become %0A.
            Assert.StartsWith("mailto:help@kestrune.test?subject=FEEDBACK%2FSUGGESTION&body=Please%20Enter%20your%20message%20here%0A%0A%0A%0A_____", uri.OriginalString);
            Assert.Contains("Username%20%3A%20" + AccountManager.I.Nick, uri.OriginalString);
            // In a mailto address a plus sign is not read as a space, so form encoding would show
            // pluses in the mail.
            Assert.DoesNotContain("+", uri.OriginalString);

            // Three refusals: another recipient, a second recipient added after a comma, and an
            // address that is not mailto at all.
            Assert.False(MailOpener.Open("mailto:someone@else.test?subject=x", "help@kestrune.test"));
            Assert.False(MailOpener.Open("mailto:help@kestrune.test,someone@else.test", "help@kestrune.test"));
            Assert.False(MailOpener.Open("https://kestrune.test/", "help@kestrune.test"));
            // Still the one address from the button, so none of the refused ones reached the
            // opener.
            Assert.Single(opened);
        }
        finally
        {
            Application.urlOpener = saved;
        }
    }
}
