/*
 * Runs the lobby's mode-select panel: opens it, fills it from the player's league state, locks its
 * buttons during a search, and starts a fast match or enters a custom room. SetupModelSelect swaps
 * the home panel for this one and BackInModeSelect swaps it back, with the modeSelectView flag
 * following. Opening, searching and leaving all pass through SetActiveMatchLock, which has the
 * last word on covers and buttons. MakeFastMatch hands the search to UISearchMatchingPopup and
 * hears back through OnSearchMatchCancel, while MakeMatchLegacy uses NetMatchRoom directly.
 */
using System.Globalization;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Screens;

public sealed partial class UILobbyViewModel
{
    /// <summary>The mode-select panel; made the first time the battle button opens it.</summary>
    public UILobbyModeSelectView? ModeSelectView { get; private set; }

    /// <summary>
    /// Builds the panel and hooks its listeners once; later calls return the same view, so a tap
    /// does not run its handler twice. The new panel is hidden at once because SetActiveMatchLock
    /// also comes through here and must not put it on display.
    /// </summary>
    UILobbyModeSelectView EnsureModeSelect()
    {
        if (ModeSelectView is { } made) return made;
        var view = UILobbyModeSelectView.Build(Canvas.transform);
        view.gameObject.SetActive(false);
        view.btnClose.onClick.AddListener(BackInModeSelect);
        view.btnFastMatch.onClick.AddListener(() => MakeFastMatch(false));
        view.btnPromotionMatch.onClick.AddListener(() => MakeFastMatch(true));
        view.btnDemotionMatch.onClick.AddListener(() => MakeFastMatch(true));
        view.btnCustomMatch.onClick.AddListener(() => MakeMatchLegacy(false, false));
        view.btnTeamTest.onClick.AddListener(() => MakeMatchLegacy(false, true));
        // The team room is a test entry: it shows only where custom rooms are switched on.
        view.btnTeamTest.gameObject.SetActive(MatchSettings.Current.CustomRooms);
        UISearchMatchingPopup.Ensure();
        return ModeSelectView = view;
    }

    /// <summary>Opens and fills the mode-select panel in place of the home panel.</summary>
    public void SetupModelSelect()
    {
        var v = EnsureModeSelect();
        MasterView.gameObject.SetActive(false);
        v.gameObject.SetActive(true);
        modeSelectView = true;
        // The view is reused, so a button shown for an earlier league mode would stay up, and
        // these two overlap.
        v.btnPromotionMatch.gameObject.SetActive(false);
        v.btnDemotionMatch.gameObject.SetActive(false);
        v.objLockCustomMatch.SetActive(true);
        var league = AccountManager.ExistInstance() ? AccountManager.I.tmpLeagueInfo : new LeagueInfo();
        var tables = LeagueSettingsManager.ExistInstance() ? LeagueSettingsManager.I : null;
        if (league.Mode == PROMOTION_MODE.PROMOTION_MATCH)
        {
            v.btnPromotionMatch.gameObject.SetActive(true);
            // A missing table, tier entry or promotion entry falls back to a new config, so the
            // icons can still be worked out.
            var promotion = tables?.GetLeagueTierConfig(league.Tier_type)?.promotionMatch ?? new PromoteMatchConfig();
            // One flag per icon in each span, filled by PromotionIcons and read by the loop: shown
            // turns the slot on, marked turns on its child 1, the Win mark.
            Span<bool> shown = stackalloc bool[v.victoryIcons.Length], marked = stackalloc bool[v.victoryIcons.Length];
            PromotionIcons.Victories(promotion.winCount, league.Victory, shown, marked);
            for (int i = 0; i < v.victoryIcons.Length; i++)
            {
                v.victoryIcons[i].SetActive(shown[i]);
                v.victoryIcons[i].transform.GetChild(1).gameObject.SetActive(marked[i]);
            }
            // The try row works the same way from the rounds, but lights child 0, the Current
            // mark.
            Span<bool> tries = stackalloc bool[v.tryCountIcons.Length], current = stackalloc bool[v.tryCountIcons.Length];
            PromotionIcons.Tries(promotion.round, league.Round, tries, current);
            for (int j = 0; j < v.tryCountIcons.Length; j++)
            {
                v.tryCountIcons[j].SetActive(tries[j]);
                v.tryCountIcons[j].transform.GetChild(0).gameObject.SetActive(current[j]);
            }
        }
        else
        {
            v.btnFastMatch.interactable = true;
            if (league.Mode == PROMOTION_MODE.DEMOTION_MATCH)
            {
                v.btnDemotionMatch.gameObject.SetActive(true);
                v.btnFastMatch.interactable = false;
            }
            var account = services.Account;
            int tier = account?.LeagueTierType ?? 0;
            // An empty name counts as missing, and the name is then made from the tier.
            v.txtLeagueName.text = account?.LeagueName is { Length: > 0 } name ? name : LobbyTexts.LeagueName(tier, services.Term);
            int point = account?.LeaguePoint ?? 0;
            v.txtLeagueScore.text = point.ToString(CultureInfo.InvariantCulture);
            v.imgLeagueScoreProg.fillAmount = tables?.GetLeagueProgress(tier, point) ?? 0f;
            // The tier number carries two values: 203 gives 2 by division and 3 as the remainder.
            LobbyBadges.SetBadegIcon(v.objBadgeParent, tier / 100, tier % 100);
        }
        SetActiveMatchLock(false);
        // Reopening the panel while the search popup is up has to bring the lock back, as the call
        // above has just cleared it.
        if (UISearchMatchingPopup.ExistInstance() && UISearchMatchingPopup.I.isShowingPopup) SetActiveMatchLock(true);
    }

    /// <summary>
    /// Locks or unlocks the match buttons. The custom-room button stays locked either way unless the
    /// custom rooms are switched on.
    /// </summary>
    public void SetActiveMatchLock(bool isLock)
    {
        var v = EnsureModeSelect();
        var state = MatchLock.For(isLock);
        // True only with custom rooms on and no lock asked for; it then hides the cover and
        // enables the button whatever the MatchLock state says. Otherwise that state decides
        // alone.
        bool custom = MatchSettings.Current.CustomRooms && !isLock;
        v.objLockFastmatch.SetActive(state.objLockFastmatch);
        v.objLockPromotion.SetActive(state.objLockPromotion);
        v.objLockCustomMatch.SetActive(state.objLockCustomMatch && !custom);
        v.btnFastMatch.interactable = state.btnFastMatch;
        v.btnPromotionMatch.interactable = state.btnPromotionMatch;
        v.btnDemotionMatch.interactable = state.btnDemotionMatch;
        v.btnCustomMatch.interactable = state.btnCustomMatch || custom;
        v.btnTeamTest.interactable = !isLock;
        // If the term has no translation, its key is shown instead.
        if (isLock) v.txtLockFastmatch.text = services.Term(MatchLock.LockedTerm) ?? MatchLock.LockedTerm;
    }

    /// <summary>
    /// Leaving drops the lock but does not cancel a running search.
    /// </summary>
    public void BackInModeSelect()
    {
        SetActiveMatchLock(false);
        ModeSelectView?.gameObject.SetActive(false);
        modeSelectView = false;
        MasterView.gameObject.SetActive(true);
    }

    /// <summary>Starts a search (promotion and demotion both search as a promotion); the lock stays until it is cancelled.</summary>
    public void MakeFastMatch(bool isPromotion)
    {
        var popup = UISearchMatchingPopup.Ensure();
        if (popup.isShowingPopup) return;
        // Locked before the search starts: the popup becomes visible only when the expected wait
        // arrives, so until then isShowingPopup is false and the lock is what holds back a second
        // tap.
        SetActiveMatchLock(true);
        popup.SearchMatching(isPromotion, OnSearchMatchCancel);
    }

    /// <summary>
    /// The popup calls this on a failed search or room entry as well as on a cancel.
    /// </summary>
    public void OnSearchMatchCancel() => SetActiveMatchLock(false);

    /// <summary>Enters a custom room (a team room with <paramref name="isTeamTest"/>) on the custom-room game server.</summary>
    public void MakeMatchLegacy(bool promotionMode, bool isTeamTest)
    {
        if (UISearchMatchingPopup.ExistInstance() && UISearchMatchingPopup.I.isShowingPopup) return;
        // Stays up until the reply or the error arrives; both callbacks hide it first, so no path
        // leaves it over the message or the room.
        UILoadingPopup.Show();
        string address = MatchSettings.Current.CustomRoomHost(GameManager.ServerHost);
        NetMatchRoom.I.ConnectGameRoomDev(address, promotionMode, ret =>
        {
            UILoadingPopup.Hide();
            // A refusal can arrive as an ordinary reply: any code but Success ends here with a
            // message, while a null Net_err or Success goes on to the room.
            if (ret.Net_err is { } err && err.Code != NetErrorCode.Success)
            {
                UIMessagePopup.ShowNetError(err.Code, err.Msg ?? "");
                return;
            }
            string roomId = ret.Room_no.ToString(CultureInfo.InvariantCulture);
            if (isTeamTest) UIMatchScene.I.GotoCustomTeamMatch(ret, roomId);
            else UIMatchScene.I.GotoMatch(ret, roomId);
        }, null, _ =>
        {
            // The error object is ignored, so the player gets the same message for any failure
            // reported here.
            UILoadingPopup.Hide();
            RoomMessages.ErrorToKey("FailedEnterMatchRoomException", null);
        });
    }
}
