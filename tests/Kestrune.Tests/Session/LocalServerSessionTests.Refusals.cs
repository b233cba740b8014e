/*
 * Checks requests that the local server turns down or accepts on a signed-in lobby connection,
 * using the server and helpers of the class's main part. Refused requests are followed through to
 * the message popup, which must show the text for the code without sending the player back to the
 * title. Platform linking is checked in the server's own accounts, not just by the client's
 * callback.
 */
using Kestrune.Engine.Localization;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.LocalServer.Accounts;
using Kestrune.Net;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

public sealed partial class LocalServerSessionTests
{
    /// <summary>
    /// The text selects the request in the test's switch, and the code is what the server must
    /// answer to it.
    /// </summary>
    public static TheoryData<string, NetErrorCode> Refusals() => new()
    {
        { "nickname", NetErrorCode.InvalidNickname },
        { "gift", NetErrorCode.GiftCooldown },
        { "letter", NetErrorCode.LetterNotFound },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_lobby_request_shows_its_own_message_and_stays_in_the_lobby(string request, NetErrorCode code)
    {
        _ = NetMatchRoom.I;
        SignIn();
        // The built-in terms are loaded afresh and the language fixed, so the popup and the
        // comparison below look up the same English text.
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn());
        Assert.True(LocalizationManager.SetLanguage("en"));
        UIMessagePopup.ResetForTests();
        UIMessagePopup popup = SharedScreens.BuildMessagePopup();
        int titleReturns = 0;
        TitleReturn.LobbyGotoTitle = () => titleReturns++;
        Exception? error = null;
        try
        {
            switch (request)
            {
                case "nickname":
                    // The name contains a zero-width space, which is invisible on screen but makes
                    // the nickname invalid.
                    NetLobby.ChangeNickname("Bad\u200Bname", _ => { }, e => error = e);
                    break;
                case "gift":
                    // The first reward has to succeed; the second is requested from its callback
                    // and so falls into the cooldown.
                    NetLobby.RewardFreeGift(false, _ => NetLobby.RewardFreeGift(false, _ => { }, e => error = e), e => error = e);
                    break;
                default:
                    NetLobby.ReceiveLetter(999_999, _ => { }, e => error = e);
                    break;
            }
            Assert.True(LobbyPump.Until(fx.Framework.Host, () => error is not null));

            Assert.Equal(code, Assert.IsType<NetException>(error).ErrorCode);
            UIMessagePopup.ShowNetError(error!);
            Assert.Equal(LocalizationManager.GetTermTranslation("Errors/" + code), popup.CurrentText);
            // Confirms the popup and runs a frame, so that a return to the title triggered by
            // closing it would be counted.
            popup.OnNext();
            fx.Framework.Host.Step();
            Assert.Equal(0, titleReturns);
            Assert.True(NetLobby.I.Established);
        }
        finally
        {
            // These are static, so they are put back even when an assertion fails, or later tests
            // would see them.
            TitleReturn.LobbyGotoTitle = null;
            UIMessagePopup.ResetForTests();
            LocalizationManager.Clear();
        }
    }

    [Theory]
    [InlineData(AccountManager.LoginPlatform.GooglePlay, NetErrorCode.Success)]
    [InlineData(AccountManager.LoginPlatform.Facebook, NetErrorCode.PlatformJoinFailed)]
    public void Linking_a_platform_signs_in_with_it_on_the_lobby_connection_first(AccountManager.LoginPlatform platform, NetErrorCode code)
    {
        _ = NetMatchRoom.I;
        SignIn();
        // The guest's account is read before linking, so the new identity can be compared with it
        // afterwards.
        long guest = server.Accounts.Run(tx => tx.FindAccount(new PlatformIdentity((short)AccountManager.LoginPlatform.Guest, KeyChain.GetGuestID())))!.Value;
        bool linked = false;
        Exception? error = null;

        NetLobby.PlatformJoin("linked-id", platform, "", _ => linked = true, e => error = e);

        Assert.True(LobbyPump.Until(fx.Framework.Host, () => linked || error is not null));
        // A successful link makes the new identity lead to the guest's account; a refused one must
        // leave it without any account.
        long? owner = server.Accounts.Run(tx => tx.FindAccount(new PlatformIdentity((short)platform, "linked-id")));
        if (code == NetErrorCode.Success)
        {
            Assert.Null(error);
            Assert.Equal(guest, owner);
        }
        else
        {
            Assert.Equal(code, Assert.IsType<NetException>(error).ErrorCode);
            Assert.Null(owner);
        }
        Assert.True(NetLobby.I.Established);
    }
}
