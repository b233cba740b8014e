using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.RenderTests.Screens;

/// <summary>The lobby's home screens reached on the program's own road, each opened as its button would.</summary>
internal static class HomeShot
{
    public const string SettingsControls = "home-settings-controls";
    public const string SettingsSound = "home-settings-sound";
    public const string Mail = "home-mail";
    public const string Profile = "home-profile";
    public const string Account = "home-account";
    public const string Gift = "home-gift";

    public static readonly string[] Scenarios = [SettingsControls, SettingsSound, Mail, Profile, Account, Gift];

    public static Action Open(string scenario) => scenario switch
    {
        SettingsControls => static () => UILobbyScene.I.GotoSetting(UISettingViewModel.SettingType.Controll),
        SettingsSound => static () => UILobbyScene.I.GotoSetting(UISettingViewModel.SettingType.Sound),
        Mail => static () => UILobbyScene.I.GotoMail(),
        Account => static () => UILobbyScene.I.GotoAccount(),
        Gift => static () => UILobbyScene.I.GotoGift(),
        Profile => static () => NetLobby.GetAccountInfo(static r => UILobbyScene.I.GotoProfile(r), static e => Console.Error.WriteLine(e)),
        _ => throw new ArgumentOutOfRangeException(nameof(scenario)),
    };
}
