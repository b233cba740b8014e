using System.Globalization;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Hud;

/// <summary>
/// The scoreboard: in the battle (held) it lists the participants by live rank; as the final result it lists
/// the battle-end standings once, by the server's ranks, and its close leads back to the lobby.
/// </summary>
public class PopupDashboard : AbstractPopup
{
    public const string LineTarget = "lineTarget";

    public RectTransform? userInfoGroup;
    public UIDashboardUserInfo? userInfoTemplate;
    public RectTransform? cutoff;
    public bool isResult;
    [NonSerialized] public readonly List<UIDashboardUserInfo> users = [];
    [NonSerialized] public bool isInit;
    [NonSerialized] public UIDashboardUserInfo[] lstPnlUserInfo = [];
    [NonSerialized] bool placed;

    // The placed rows are found once, at the first showing (the template hides them).
    void Place()
    {
        if (placed) return;
        placed = true;
        var rows = new List<UIDashboardUserInfo>();
        foreach (var row in gameObject.GetComponentsInChildren<UIDashboardUserInfo>(true))
            if (!ReferenceEquals(row, userInfoTemplate)) rows.Add(row);
        lstPnlUserInfo = [.. rows];
        foreach (var row in lstPnlUserInfo) row.gameObject.SetActive(false);
        userInfoTemplate?.gameObject.SetActive(false);
    }

    // The cut line is the room's, known only once the battle has begun: placed at each showing.
    void PlaceCutoff() => PlaceCutoff(ScreenPlayers.AliveCutline);

    /// <summary>The cut-line mark under placed row <paramref name="c"/> (the last row still above the line); hidden outside the rows.</summary>
    public void PlaceCutoff(int c)
    {
        Place();
        if (cutoff is null || lstPnlUserInfo.Length == 0) return;
        bool shown = c >= 1 && c < lstPnlUserInfo.Length;
        cutoff.gameObject.SetActive(shown);
        if (!shown) return;
        var target = GameObjectFinder.Find(lstPnlUserInfo[c - 1].gameObject, LineTarget)?.GetComponent<RectTransform>();
        if (target is not null) MoveTo(cutoff, target);
    }

    // The layout writes a rectangle's place from its anchored position, so the world point is turned into one.
    static void MoveTo(RectTransform rect, RectTransform target)
    {
        target.SyncLayout();
        rect.SyncLayout();
        if (rect.parentRect is not { } parent) return;
        var world = target.transform.position;
        if (!System.Numerics.Matrix4x4.Invert(parent.transform.localToWorldMatrix, out var toParent)) return;
        var local = System.Numerics.Vector3.Transform(world, toParent);
        var now = rect.transform.localPosition;
        rect.anchoredPosition += new System.Numerics.Vector2(local.X - now.X, local.Y - now.Y);
    }

    public UIDashboardUserInfo? AddUser()
    {
        UIDashboardUserInfo? row = users.Count < lstPnlUserInfo.Length ? lstPnlUserInfo[users.Count] : null;
        if (row is null && userInfoTemplate is not null) row = Object.Instantiate(userInfoTemplate);
        if (row is null) return null;
        users.Add(row);
        if (userInfoGroup is not null) row.transform.SetParent(userInfoGroup.transform, false);
        row.gameObject.SetActive(true);
        return row;
    }

    public override void OnEnable()
    {
        Place();
        PlaceCutoff();
        if (ScreenPlayers.Battle is not { } battle) return;
        if (!isResult) ShowLive(battle);
        else if (!isInit) ShowResult(battle);
    }

    void ShowLive(BattleManager battle)
    {
        battle.UpdateSummary(true);
        var players = battle.gamePlayerInfos;
        if (!isInit)
        {
            foreach (var gp in players) AddUser()?.Init(gp.summary);
            isInit = true;
        }
        foreach (var row in users) row.Refresh();
        foreach (var gp in players)
        {
            int r = gp.player.PlaySummary?.rankValue ?? 0;
            if (r >= 1 && r <= lstPnlUserInfo.Length) lstPnlUserInfo[r - 1].Init(gp.summary);
        }
    }

    void ShowResult(BattleManager battle)
    {
        var entries = battle.BattleResultPointsInfo;
        if (entries is null) return;
        ShowResult(entries, id => FindPlayer(battle, id) is { } p ? (p.AgentName, ScreenPlayers.Class(p)) : null, ScreenPlayers.LocalId);
    }

    /// <summary>The final table: one row per battle-end entry, placed by its rank; <paramref name="find"/> names a player id.</summary>
    public void ShowResult(IReadOnlyList<TBattlePlayerPointInfo> entries, Func<int, (string Name, CHARACTER_CLASS Class)?> find, int localId)
    {
        Place();
        foreach (var _ in entries) AddUser();
        foreach (var entry in entries)
        {
            int r = entry.Rank;
            if (r < 1 || r > lstPnlUserInfo.Length)
            {
                // A rank outside the placed rows has no row to fill.
                LogBattle.LogError("The final result's rank {0} of player {1} is outside the table's {2} rows.",
                    r.ToString(CultureInfo.InvariantCulture), entry.Player_id.ToString(CultureInfo.InvariantCulture), lstPnlUserInfo.Length.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var player = find(entry.Player_id);
            if (player is null) CDebug.LogError("Can't find result user : {0}", entry.Player_id.ToString(CultureInfo.InvariantCulture));
            lstPnlUserInfo[r - 1].ResultSetting(player?.Name ?? "", player?.Class ?? 0, entry, localId);
        }
        isInit = true;
    }

    static IBattleCharacter? FindPlayer(BattleManager battle, int id)
    {
        foreach (var gp in battle.gamePlayerInfos)
            if (gp.player.PlayerID == id) return gp.player;
        return null;
    }
}

/// <summary>The final result table; closing it leads back to the lobby.</summary>
public sealed class PopupFinalResult : PopupDashboard
{
}
