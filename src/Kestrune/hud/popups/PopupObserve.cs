/*
 * Lets a player without a part in the round follow the remaining ones and look for a new match
 * meanwhile. Init picks the first target, and after that the camera buttons and an observer's rows
 * both end in ChangeCamUser, which moves the camera, the remembered selection and the info panel
 * together. Update polls the battle: its end closes the popup, otherwise it refreshes the rows and
 * the search clock. A search starts in SearchMatch, and the paths that leave the popup call
 * CancelMatch so that no search outlives it.
 */
using System.Globalization;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Session;

namespace Kestrune.Hud;

/// <summary>
/// The watch popup of a player out of the round (or a custom room's observer): switches between the remaining
/// players, searches the next match from inside the battle, or leaves to the lobby. When the battle ends it
/// schedules the final result and closes.
/// </summary>
public sealed class PopupObserve : AbstractPopup
{
    public TbListBox? playerList;
    [NonSerialized] IBattleCharacter? _selectedPlayer;
    [NonSerialized] public float startSearchTime;
    public bool isEnd;
    public Button? camBefore;
    public Button? camAfter;
    public Button? close;
    public Button? searchMatch;
    public Button? searchCancel;
    public Text? txtSearchTime;
    [NonSerialized] bool wired;
    /// <summary>
    /// The second last written to the search clock; -1 matches no elapsed time and so forces the
    /// next write.
    /// </summary>
    [NonSerialized] int shownSeconds = -1;
    /// <summary>
    /// The whole percentage last written per row, index for index with the rows of playerList, so
    /// both are cleared and filled together.
    /// </summary>
    [NonSerialized] readonly List<int> shownPercent = [];

    public IBattleCharacter? selectedPlayer => _selectedPlayer;

    public override void Init(object?[] @params)
    {
        base.Init(@params);
        // A step of 0 keeps the current target, or takes the first remaining player when none is
        // chosen yet.
        ChangeCam(0);
        playerList?.gameObject.SetActive(NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsObserver);
        if (MiniMapController.ExistInstance()) MiniMapController.I.ShowMiniMap(false);
    }

    public override void OnEnable()
    {
        // Listeners are added once. The search controls are also put into their idle state here
        // just once, so enabling the popup again does not hide a running search.
        if (wired) return;
        wired = true;
        camBefore?.onClick.AddListener(() => ChangeCam(-1));
        camAfter?.onClick.AddListener(() => ChangeCam(+1));
        close?.onClick.AddListener(() =>
        {
            ScreenPlayers.Battle?.GotoLobby();
            CancelMatch();
        });
        searchMatch?.onClick.AddListener(SearchMatch);
        searchCancel?.onClick.AddListener(() =>
        {
            CancelMatch();
            // Cancelling the search also leaves for the lobby, which is why the buttons
            // SearchMatch hid are not shown again here.
            ScreenPlayers.Battle?.GotoLobby();
        });
        searchCancel?.gameObject.SetActive(false);
        txtSearchTime?.gameObject.SetActive(false);
        int remain = ScreenPlayers.Battle?.RemainPlayerCount() ?? 0;
        // More than two remaining players get the opening music; two or fewer, or no battle at
        // all, get the closing one.
        BattleParts.Sound.StartPlaylist(remain > 2 ? "BattleStartBgm" : "BattleLastBgm");
    }

    public void ChangeCam(int step)
    {
        var battle = ScreenPlayers.Battle;
        if (battle is null) return;
        var remain = battle.GetRemainPlayers();
        if (remain.Count == 0) return;
        _selectedPlayer ??= remain[0];
        // Wraps at both ends: with three players, index 2 and step +1 gives 3 and so 0. A target
        // that has dropped out of the list has IndexOf -1, so +1 leads to the first player while 0
        // and -1 lead to the last.
        int index = remain.IndexOf(_selectedPlayer) + step;
        if (index < 0) index = remain.Count - 1;
        else if (index >= remain.Count) index = 0;
        ChangeCamUser(remain[index]);
    }

    public void ChangeCamUser(IBattleCharacter player)
    {
        // A retired player is refused before anything changes, so camera, selection and panel keep
        // the former target.
        if (player.IsRetired) return;
        // For the local player watched is set to null instead of a transform.
        if (Kestrune.Characters.TbCameraman.Instance is { } cameraman) cameraman.watched = player.IsLocalPlayer ? null : player.transform;
        _selectedPlayer = player;
        if (UIBattleScene.ExistInstance() && UIBattleScene.I.playerInfo is { } panel) panel.Initialize(player);
    }

    public override void Update()
    {
        var battle = ScreenPlayers.Battle;
        if (battle is null) return;
        // Checked before the rest, and returns after closing so that rows and clock are not
        // touched once the popup is on its way out.
        if (battle.IsBattleEnd)
        {
            battle.ShowFinalResultPopup(3f);
            CancelMatch();
            OnBtnCloseClick();
            return;
        }
        if (playerList is not null && NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsObserver) UpdateRows(battle, playerList);
        if (txtSearchTime is not null && txtSearchTime.gameObject.activeInHierarchy)
        {
            int elapsed = (int)(Time.realtimeSinceStartup - startSearchTime);
            // The text is built only when the whole second changes, not on each frame.
            if (elapsed != shownSeconds)
            {
                shownSeconds = elapsed;
                txtSearchTime.text = SearchTimeText(elapsed);
            }
        }
    }

    /// <summary>Minutes within the hour and seconds, two digits each ("01:15"); hours are dropped.</summary>
    public static string SearchTimeText(int elapsedSeconds)
    {
        // 3675 seconds are 61 minutes and 15 seconds; the remainder by 60 leaves "01:15".
        int minutes = elapsedSeconds / 60 % 60, seconds = elapsedSeconds % 60;
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>An observer's rows: rebuilt when the remaining count changes, each text written when its health changes.</summary>
    public void UpdateRows(BattleManager battle, TbListBox list)
    {
        int remain = battle.RemainPlayerCount();
        if (list.Count != remain)
        {
            // Both lists are emptied together, because the loop below reads shownPercent by row
            // index.
            list.Clear();
            shownPercent.Clear();
            foreach (var p in battle.GetRemainPlayers())
            {
                var row = list.AddWithTag(p);
                var player = p;
                PopupClick.On(row.gameObject).onClick = () => ChangeCamUser(player);
                // No real percentage equals int.MinValue, so a new row gets its text in the loop
                // that follows.
                shownPercent.Add(int.MinValue);
            }
        }
        // The row texts are written when a health changes, not every frame.
        for (int i = 0; i < list.Count; i++)
        {
            if (list.list[i].customTag is not IBattleCharacter p) continue;
            // Cut to a whole number for the comparison: a fall from 45.6 to 45.2 stays 45 and
            // writes nothing, one to 44.9 does.
            int percent = (int)(ScreenPlayers.HpPercent(p) * 100f);
            if (shownPercent[i] == percent) continue;
            shownPercent[i] = percent;
            list.list[i].SetText(RowText(p));
        }
    }

    public static string RowText(IBattleCharacter p)
    {
        string cls = ScreenPlayers.Class(p).ToString();
        // An empty class name gives an empty letter, as slicing one character from it would throw.
        string letter = cls.Length > 0 ? cls[..1] : "";
        return "[" + letter + "] " + p.AgentName + " (HP " + (ScreenPlayers.HpPercent(p) * 100f).ToString(CultureInfo.InvariantCulture) + "%)";
    }

    void SearchMatch()
    {
        var league = AccountManager.ExistInstance() ? AccountManager.I.tmpLeagueInfo : null;
        // A demotion series counts as a promotion search as well. Without league info the search
        // is an ordinary one.
        bool isPromotion = league is not null && league.Mode is PROMOTION_MODE.PROMOTION_MATCH or PROMOTION_MODE.DEMOTION_MATCH;
        NetMatchRoom.I.SearchMatch(isPromotion, static _ => { }, () => ScreenPlayers.Battle?.GotoNextMatch(), UIMessagePopup.ShowNetError);
        close?.gameObject.SetActive(false);
        searchMatch?.gameObject.SetActive(false);
        searchCancel?.gameObject.SetActive(true);
        txtSearchTime?.gameObject.SetActive(true);
        // Resets the clock so that "00:00" is written even if the last shown second was already 0.
        shownSeconds = -1;
        startSearchTime = Time.realtimeSinceStartup;
    }

    /// <summary>
    /// Tells the match room and the lobby separately, each only if it exists. It is static and
    /// keeps no state, so the buttons and the battle's end can call it without knowing whether a
    /// search runs.
    /// </summary>
    public static void CancelMatch()
    {
        // Sent whether or not a search runs; a match found after it is dropped.
        if (NetMatchRoom.ExistInstance()) NetMatchRoom.I.CancelSearch();
        if (NetLobby.ExistInstance()) NetLobby.CancelSearchMatch(static _ => { }, static _ => { });
    }
}
