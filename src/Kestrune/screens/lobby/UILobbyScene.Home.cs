using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

public sealed partial class UILobbyScene
{
    public void GotoAccount() => GotoScreen<UIAccountViewModel>(UIAccountViewModel.TemplateName);

    /// <summary>Shows the profile filled from a fresh account reply and the last ranking.</summary>
    public void GotoProfile(C2L_GetAccountInfoResult accountInfo) =>
        GotoScreen<UIProfileViewModel>(UIProfileViewModel.TemplateName, s => s.Init(accountInfo, rankingInfo));

    public void GotoSetting(UISettingViewModel.SettingType type) =>
        GotoScreen<UISettingViewModel>(UISettingViewModel.TemplateName, s => s.Init(type));

    public void GotoMail() => GotoScreen<UIMailViewModel>(UIMailViewModel.TemplateName);

    public void GotoGift() => GotoScreen<UIGiftViewModel>(UIGiftViewModel.TemplateName);

    /// <summary>The ranking refresh of the profile while it is on display.</summary>
    void RefreshProfileRanking(TRankingInfo? ranking)
    {
        if (ranking is not null && currentUIViewModel is UIProfileViewModel profile) profile.SetupLeagueRankingSummary(ranking);
    }
}
