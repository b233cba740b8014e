using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The lobby's account, profile, settings, mail and gift screens: their templates in the "ui"
/// bundle's names, and the master panel's buttons that open them, the notices and the achievements.
/// </summary>
public static class HomeScreens
{
    public static void Register()
    {
        ScreenTemplates.Register(UIAccountViewModel.TemplateName, UIAccountViewModel.Build);
        ScreenTemplates.Register(UIProfileViewModel.TemplateName, UIProfileViewModel.Build);
        ScreenTemplates.Register(UISettingViewModel.TemplateName, UISettingViewModel.Build);
        ScreenTemplates.Register(UIMailViewModel.TemplateName, UIMailViewModel.Build);
        ScreenTemplates.Register(UIGiftViewModel.TemplateName, UIGiftViewModel.Build);
    }

    /// <summary>Plugs the home screens into the master panel's buttons.</summary>
    public static LobbyScreenRegistry Plug(LobbyScreenRegistry screens) => screens
        .Register(LobbyScreenKey.Profile, static _ => OpenProfile())
        .Register(LobbyScreenKey.Account, static _ => UILobbyScene.I.GotoAccount())
        .Register(LobbyScreenKey.Setting, static _ => UILobbyScene.I.GotoSetting(UISettingViewModel.SettingType.Controll))
        .Register(LobbyScreenKey.Gift, static _ => UILobbyScene.I.GotoGift())
        .Register(LobbyScreenKey.Mail, static _ => UILobbyViewModel.LoadInventoryThen(static () => UILobbyScene.I.GotoMail()))
        // The notices again, even when this run has shown them.
        .Register(LobbyScreenKey.Notice, static _ => TamberoWebView.ShowNotice(true))
        // The desktop's game platform keeps no achievements: the button only says so in the log.
        .Register(LobbyScreenKey.Achievements, static _ => CDebug.Log("[GamePlatform] achievements are not kept on this platform"));

    /// <summary>The profile is filled from a fresh account reply.</summary>
    static void OpenProfile()
    {
        UILoadingPopup.Show();
        NetLobby.GetAccountInfo(static r =>
        {
            UILoadingPopup.Hide();
            UILobbyScene.I.GotoProfile(r);
        }, static e =>
        {
            UILoadingPopup.Hide();
            LobbyErrors.ShowNetError(e);
        });
    }
}
