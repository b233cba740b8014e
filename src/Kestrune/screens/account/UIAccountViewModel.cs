/*
 * Builds and runs the account screen: Build lays out the button tree, Awake finds those buttons
 * again by name and wires them, and Show redraws the link marks from AccountManager's sign-in
 * flags. A link press shows the loading popup, signs in to the platform and ends in PlatformJoin,
 * which sends the token to the lobby server. Log-out counts finished sign-outs in curLogOutCount
 * and leaves for the title when the count reaches the number of services that were signed in.
 * Deletion joins the same log-out path after the server accepts it. Each path that shows the
 * loading popup must also hide it, on failure too.
 */
using System.Runtime.InteropServices;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The account screen: links the account to the game platform (or the social network where that
/// sign-in can work), signs out of every signed-in service and goes to the title, writes to support,
/// opens the game's social page and deletes the account.
/// </summary>
public sealed class UIAccountViewModel : LobbyScreenBase
{
    public const string TemplateName = "UIAccountViewModel";
    public const string LogOutText = "Log Out";
    /// <summary>
    /// Child positions inside a link button, used by SetAccountItem: the button's own text is 0,
    /// the icon 1, then the two marks. Another child placed before the marks shifts these numbers.
    /// </summary>
    public const int NotLinkedChild = 2, LinkedChild = 3;

    public Button btnClose = null!, btnGameCenter = null!, btnGooglePlay = null!, btnFacebook = null!, btnLogout = null!, btnLinkCS = null!, btnLinkFAQ = null!, btnAccountSecession = null!;

    /// <summary>Log-outs finished during the current sign-out.</summary>
    public int curLogOutCount { get; private set; }

    FrontEndServices services = null!;

    /// <summary>
    /// The button names given here are the keys Awake searches for, so a rename must be made in
    /// both places.
    /// </summary>
    public static GameObject Build()
    {
        // A link button's children: its text, its icon, then the not-linked and the linked mark.
        static UINode Link(string name, string term) =>
            new PushButton(name) { Size = new(520, 64), TextKey = term, FontSize = 24 }.With(
                new Picture("Icon") { Anchor = Anchor.MiddleLeft, Position = new(14, 0), Size = new(36, 36), Color = new(0.9f, 0.9f, 0.95f), RaycastTarget = false },
                new Label("NotLinked") { Anchor = Anchor.MiddleRight, Position = new(-14, 0), Size = new(140, 40), TextKey = "Label/NotLinked", FontSize = 18, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleRight },
                new Label("Linked") { Anchor = Anchor.MiddleRight, Position = new(-14, 0), Size = new(140, 40), TextKey = "Label/Linked", FontSize = 18, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleRight });
        // These buttons carry no link marks, so they must not be given to SetAccountItem, which
        // reads children 2 and 3.
        static UINode Plain(string name, string term, Color color) =>
            new PushButton(name) { Size = new(520, 56), Color = color, TextKey = term, FontSize = 22 };
        // One column: a hidden button takes no room.
        return ScreenKit.Build<UIAccountViewModel>(TemplateName, "Label/Account", new(640, 560),
            new Panel("Buttons") { Anchor = Anchor.Stretch, Position = new(0, -40), Size = new(-120, -160), Layout = Kestrune.Engine.UI.Builder.LayoutKind.Column, Spacing = 16 }.With(
                Link("BtnGameCenter", "Label/LinkGameCenter"),
                Link("BtnGooglePlay", "Label/LinkGamePlatform"),
                Link("BtnFacebook", "Label/LinkFacebook"),
                Plain("BtnLinkCS", "Label/SupportMail", ScreenPen.ButtonColor),
                Plain("BtnLinkFAQ", "Label/SocialPage", ScreenPen.ButtonColor),
                Plain("BtnLogout", "Label/LogOut", ScreenKit.CloseColor)),
            new PushButton("BtnAccountSecession") { Anchor = Anchor.BottomCenter, Position = new(0, 28), Size = new(520, 56), Color = new(0.62f, 0.2f, 0.2f), TextKey = "Label/DeleteAccount", FontSize = 22 }).gameObject;
    }

    /// <summary>
    /// Services come first because the visibility checks at the end read them; the other handlers
    /// read them only when pressed.
    /// </summary>
    public override void Awake()
    {
        services = FrontEndServices.Require();
        var root = gameObject;
        btnClose = root.Find<Button>("BtnClose");
        btnGameCenter = root.Find<Button>("BtnGameCenter");
        btnGooglePlay = root.Find<Button>("BtnGooglePlay");
        btnFacebook = root.Find<Button>("BtnFacebook");
        btnLogout = root.Find<Button>("BtnLogout");
        btnLinkCS = root.Find<Button>("BtnLinkCS");
        btnLinkFAQ = root.Find<Button>("BtnLinkFAQ");
        btnAccountSecession = root.Find<Button>("BtnAccountSecession");

        btnClose.onClick.AddListener(GotoLobby);
        btnGameCenter.onClick.AddListener(() => LinkPlatform(AccountManager.LoginPlatform.GameCenter));
        btnGooglePlay.onClick.AddListener(() => LinkPlatform(AccountManager.LoginPlatform.GooglePlay));
        btnFacebook.onClick.AddListener(() =>
        {
            // The popup goes up before the sign-in starts; the failure callback hides it, and on
            // success PlatformJoin does so on each of its ways out.
            UILoadingPopup.Show();
            AccountManager.I.FacebookInit(() => PlatformJoin(AccountManager.LoginPlatform.Facebook), _ => UILoadingPopup.Hide());
        });
        btnLinkCS.onClick.AddListener(EmailUs);
        btnLinkFAQ.onClick.AddListener(() => Application.OpenURL(services.Links.SocialPage));
        btnLogout.onClick.AddListener(() => CheckLogout(true));
        btnAccountSecession.onClick.AddListener(AskDelete);
        // The outside addresses are settings: without one its button has nothing to open.
        btnLinkCS.gameObject.SetActive(services.Links.SupportMail.Length > 0);
        btnLinkFAQ.gameObject.SetActive(services.Links.SocialPage.Length > 0);
    }

    public override void Show() => RefreshLoginedInfo();

    /// <summary>
    /// Takes the marks from the account's flags rather than from the last press, so it can be
    /// called again at any time. The GameCenter button is hidden here in every case.
    /// </summary>
    public void RefreshLoginedInfo()
    {
        var account = AccountManager.I;
        SetAccountItem(btnGooglePlay, true, account.IsGamePlatformLogined);
        SetAccountItem(btnGameCenter, false, false);
        // As on the title: the social button shows only where that sign-in can work.
        SetAccountItem(btnFacebook, services.SocialAvailable, account.IsFBLogined);
    }

    /// <summary>
    /// Needs a button made by Link. A hidden button returns early with its marks untouched; a
    /// visible one shows exactly one mark and can be pressed only while not linked.
    /// </summary>
    public static void SetAccountItem(Button button, bool visible, bool linked)
    {
        button.gameObject.SetActive(visible);
        if (!visible) return;
        button.interactable = !linked;
        var t = button.transform;
        t.GetChild(NotLinkedChild).gameObject.SetActive(!linked);
        t.GetChild(LinkedChild).gameObject.SetActive(linked);
    }

    void LinkPlatform(AccountManager.LoginPlatform platform)
    {
        UILoadingPopup.Show();
        // The callbacks are set before the sign-in starts, so that a result that comes at once
        // finds them.
        AccountManager.I.SetSnsCallback(() => PlatformJoin(platform), UILoadingPopup.Hide);
        AccountManager.I.SnsPlatformInit();
    }

    /// <summary>
    /// Second half of linking, run once the platform sign-in has succeeded: sends that platform's
    /// token to the lobby server.
    /// </summary>
    public void PlatformJoin(AccountManager.LoginPlatform platform)
    {
        var account = AccountManager.I;
        var token = account.GetLoginToken(platform);
        // Without a token there is nothing to send, so the attempt ends quietly and the button
        // stays usable.
        if (token is null)
        {
            UILoadingPopup.Hide();
            return;
        }
        NetLobby.PlatformJoin(token.userID, token.platformType, token.platformToken, _ =>
        {
            if (platform == AccountManager.LoginPlatform.Facebook)
            {
                btnFacebook.interactable = false;
            }
            else
            {
                (platform == AccountManager.LoginPlatform.GameCenter ? btnGameCenter : btnGooglePlay).interactable = false;
                // Drops the link callbacks once the join is done, so they do not stay registered
                // with the account.
                account.SetSnsCallback(null, null);
            }
            // For a visible button this sets interactable again from the account's flags, so the
            // flags have the last word over the value set above.
            RefreshLoginedInfo();
            UILoadingPopup.Hide();
        }, e =>
        {
            UILoadingPopup.Hide();
            // The server refused the link, so the sign-in made for it is undone before the error
            // is shown.
            if (platform == AccountManager.LoginPlatform.Facebook) account.FacebookLogout();
            else account.SnsLogout();
            LobbyErrors.ShowNetError(e);
        });
    }

    /// <summary>Signs out of every signed-in service, then goes to the title.</summary>
    public void CheckLogout(bool showMessage)
    {
        var account = AccountManager.I;
        // Restarts the count for this run; a value left from an earlier log-out would keep Logout
        // from matching its total.
        curLogOutCount = 0;
        bool platform = account.IsGamePlatformLogined, social = account.IsFBLogined;
        if (!platform && !social)
        {
            // Nobody is signed in, so one call meets a total of one and goes to the title at once.
            Logout(1);
            return;
        }
        // With both services signed in the total is 2: the social branch below counts one and the
        // platform's callback the other, and whichever comes second changes the scene.
        int signedIn = (platform ? 1 : 0) + (social ? 1 : 0);
        UILoadingPopup.Show();
        if (platform)
        {
            // Registered before SnsLogout so the answer is not missed. With showMessage the count
            // waits for the player's OK; after a deletion it does not, as that path has already
            // shown its own message.
            account.SetSnsCallback(null, () =>
            {
                UILoadingPopup.Hide();
                if (showMessage) services.Popups.ShowMessage(LogOutText, () => Logout(signedIn));
                else Logout(signedIn);
            });
            account.SnsLogout();
        }
        if (social)
        {
            // With the social service alone no platform callback will hide the popup, so it is
            // hidden here; with both it stays up until the platform answers.
            if (signedIn <= 1) UILoadingPopup.Hide();
            account.FacebookLogout();
            Logout(signedIn);
        }
    }

    public void Logout(int signedInCount)
    {
        curLogOutCount++;
        // Tests for equality, so the title is asked for once per run, exactly when the last
        // expected sign-out is counted.
        if (curLogOutCount == signedInCount) UILobbyScene.I.GotoTitleScene();
    }

    /// <summary>Asks twice; only after the second Yes is the deletion sent, and only its success signs out.</summary>
    public void AskDelete()
    {
        var popups = services.Popups;
        // The second question is opened from the first one's Yes action, so a No at either step
        // ends in Nothing and sends no request.
        popups.ShowQuestion(ScreenTexts.Term("Msg/DelAccount_yesno"), () =>
            popups.ShowQuestion(ScreenTexts.Term("Msg/DelAccount_sure"), Withdraw, Nothing), Nothing);
    }

    static void Nothing() { }

    /// <summary>
    /// Signing out waits for the OK on the success message; a failure shows the error and leaves
    /// the player signed in on this screen.
    /// </summary>
    void Withdraw()
    {
        UILoadingPopup.Show();
        NetLobby.GameWithdraw(_ =>
        {
            UILoadingPopup.Hide();
            services.Popups.ShowMessageToKey("DelAccount_success", "Msg", () => CheckLogout(false));
        }, e =>
        {
            UILoadingPopup.Hide();
            LobbyErrors.ShowNetError(e);
        });
    }

    /// <summary>A new mail to support, with the player's name, the version, the device and the system.</summary>
    public void EmailUs()
    {
        string address = services.Links.SupportMail;
        // Awake hides the button without an address, but the method is public, so it checks again.
        if (address.Length == 0) return;
        MailOpener.Open(MailOpener.MailtoUrl(address, "FEEDBACK/SUGGESTION", MailBody(AccountManager.I.Nick, services.VersionDetail(), SessionPlatform.DeviceModel(), RuntimeInformation.OSDescription)), address);
    }

    /// <summary>
    /// Builds the mail text from its arguments alone. Line breaks in the version detail become " /
    /// ", so "1.0\nabc" is written as "1.0 / abc" on one line.
    /// </summary>
    public static string MailBody(string nick, string versionDetail, string model, string os)
    {
        const string Rule = "_____________________";
        return "Please Enter your message here\n\n\n\n" + Rule + "\n\nUsername : " + nick
            + "\n\nApp Version : " + versionDetail.Replace("\n", " / ", StringComparison.Ordinal)
            + "\n\nModel : " + model + "\n\nOS : " + os + "\n\n" + Rule;
    }

    public void GotoLobby() => UILobbyScene.I.GotoLobby();
}
