using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

public sealed partial class UILobbyScene
{
    /// <summary>
    /// Hands the display to the battle: the battle's loading blocker (the tips one without a record),
    /// nothing of the lobby on display, the lobby's listener slots empty and the lobby model put away.
    /// The scene change is the match session's.
    /// </summary>
    public void GotoBattleScene(TGameWillBeStartSoonInfo? data)
    {
        var blocker = ScreenBlocker.ExistInstance() ? ScreenBlocker.I : null;
        if (data is not null) blocker?.StartBattleBlock(data);
        else blocker?.StartLoadingBlock();
        HideCurrentUI();
        if (LobbyClientService.NotifyHandler.OnL2C_KickNotify == OnKickNotify) LobbyClientService.NotifyHandler.OnL2C_KickNotify = null;
        if (LobbyClientService.NotifyHandler.OnL2C_RankingNotify == OnRankingNotify) LobbyClientService.NotifyHandler.OnL2C_RankingNotify = null;
        FrontEndServices.Current?.Players.FreeCurrentLobbyPlayer();
    }

    /// <summary>A pause or a resume cancels a running search (and unlocks the match buttons); nothing else.</summary>
    public override void OnApplicationPause(bool pauseStatus)
    {
        if (UISearchMatchingPopup.ExistInstance() && UISearchMatchingPopup.I.isShowingPopup) UISearchMatchingPopup.I.CancelSearchMatch();
    }
}
