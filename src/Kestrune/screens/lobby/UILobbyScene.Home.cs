using Kestrune.Engine;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

public sealed partial class UILobbyScene
{
    UIAccountViewModel? accountScreen;
    UIProfileViewModel? profileScreen;
    UISettingViewModel? settingScreen;
    UIMailViewModel? mailScreen;
    UIGiftViewModel? giftScreen;

    public void GotoAccount() => Open(accountScreen, UIAccountViewModel.TemplateName, s => accountScreen = s, null);

    /// <summary>Shows the profile filled from a fresh account reply and the last ranking.</summary>
    public void GotoProfile(C2L_GetAccountInfoResult accountInfo) =>
        Open(profileScreen, UIProfileViewModel.TemplateName, s => profileScreen = s, s => s.Init(accountInfo, rankingInfo));

    public void GotoSetting(UISettingViewModel.SettingType type) =>
        Open(settingScreen, UISettingViewModel.TemplateName, s => settingScreen = s, s => s.Init(type));

    public void GotoMail() => Open(mailScreen, UIMailViewModel.TemplateName, s => mailScreen = s, null);

    public void GotoGift() => Open(giftScreen, UIGiftViewModel.TemplateName, s => giftScreen = s, null);

    /// <summary>Made from its template the first time, kept for the scene's life, then shown (and filled).</summary>
    void Open<T>(T? made, string template, Action<T> keep, Action<T>? fill) where T : LobbyScreenBase
    {
        if (made.Exists())
        {
            ShowUI(made!);
            fill?.Invoke(made!);
            return;
        }
        StartCoroutine(ScreenTemplates.Create<T>(template, gameObject, FrontEndServices.Require(), screen =>
        {
            keep(screen);
            ShowUI(screen);
            fill?.Invoke(screen);
        }));
    }

    /// <summary>The ranking refresh of the profile while it is on display.</summary>
    void RefreshProfileRanking(TRankingInfo? ranking)
    {
        if (ranking is not null && currentUIViewModel is UIProfileViewModel profile) profile.SetupLeagueRankingSummary(ranking);
    }
}
