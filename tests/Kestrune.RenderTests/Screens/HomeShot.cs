/*
 * Turns a scenario name into delegates: Open gives the action that brings the screen up, Until the
 * condition to wait for, or null where there is none. Nothing touches the lobby until a delegate
 * is run, and UILobbyScene.I must be there by then.
 */
using Kestrune.Framework.UI;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.RenderTests.Screens;

/// <summary>The lobby's home screens reached on the program's own road, each opened as its button would.</summary>
internal static class HomeShot
{
    public const string SettingsControls = "home-settings-controls";
    public const string SettingsSound = "home-settings-sound";
    public const string SettingsDevice = "home-settings-device";
    public const string Mail = "home-mail";
    public const string Profile = "home-profile";
    public const string ProfileName = "home-profile-name";
    public const string Account = "home-account";
    public const string Gift = "home-gift";

    public static readonly string[] Scenarios = [SettingsControls, SettingsSound, SettingsDevice, Mail, Profile, ProfileName, Account, Gift];

    /// <summary>
    /// The two profile scenarios share an action that first fetches the account info and shows the
    /// screen only in the reply. An unknown name throws here, before any action exists.
    /// </summary>
    public static Action Open(string scenario) => scenario switch
    {
        SettingsControls => static () => UILobbyScene.I.GotoSetting(UISettingViewModel.SettingType.Controll),
        SettingsSound => static () => UILobbyScene.I.GotoSetting(UISettingViewModel.SettingType.Sound),
        SettingsDevice => static () => UILobbyScene.I.GotoSetting(UISettingViewModel.SettingType.Device),
        Mail => static () => UILobbyScene.I.GotoMail(),
        Account => static () => UILobbyScene.I.GotoAccount(),
        Gift => static () => UILobbyScene.I.GotoGift(),
        Profile or ProfileName => static () => NetLobby.GetAccountInfo(static r => UILobbyScene.I.GotoProfile(r), static e => Console.Error.WriteLine(e)),
        _ => throw new ArgumentOutOfRangeException(nameof(scenario)),
    };

    /// <summary>Where the shot waits: the screen shown, and for the name scenario its name-change dialog opened by its button.</summary>
    public static Func<bool>? Until(string scenario) => scenario == ProfileName ? static () =>
    {
        // False means ask again: the screen arrives with the reply, and a loading popup may still
        // cover it.
        if (UILobbyScene.I.currentUIViewModel is not UIProfileViewModel profile || UILoadingPopup.IsShown) return false;
        // The click comes just before returning true, so the dialog is opened once, when the wait
        // ends.
        profile.btnChangeNick.onClick.Invoke();
        return true;
    } : null;
}
