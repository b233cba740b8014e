/*
 * Fills the rows of the scoreboard and opens the board from its button. A row is filled in one of
 * two ways: Init ties it to a live PlayerSummary, whose figures Refresh copies into the texts,
 * while ResultSetting drops that tie and writes a battle-end entry once. PopupDashboard picks the
 * way, and at a live showing calls Init again on the row that matches a player's rank. Both ways
 * share the last-shown numbers, so a text is rewritten only when its figure differs.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;

namespace Kestrune.Hud;

/// <summary>One scoreboard row: rank, name, kills, hits, revivals left, points, the retired mark and the class icon.</summary>
public sealed class UIDashboardUserInfo : MonoBehaviour
{
    public Text? rank;
    public Text? id;
    public Text? kill;
    public Text? death;
    public Text? revival;
    public Text? point;
    public GameObject? delPoint;
    public GameObject? classIconGruop;
    public GameObject? pingGood;
    public GameObject? pingNormal;
    public GameObject? pingBad;
    /// <summary>
    /// Set while the row follows a live player; null before Init and after ResultSetting, and
    /// Refresh then does nothing.
    /// </summary>
    [NonSerialized] public PlayerSummary? player;

    public static readonly Color LocalColor = new(1f, 0.92f, 0.016f, 1f);
    public static readonly Color TeamMateColor = new(0.3f, 0.55f, 1f, 1f);
    public static readonly Color EnemyColor = new(0.95f, 0.2f, 0.2f, 1f);

    /// <summary>
    /// Starting at int.MinValue lets a first value of 0 still replace whatever text the row was
    /// laid out with.
    /// </summary>
    [NonSerialized] int shownRank = int.MinValue, shownKill = int.MinValue, shownDeath = int.MinValue, shownRevival = int.MinValue, shownPoint = int.MinValue;

    /// <summary>
    /// A row can pass from one player to another as ranks change, so the name, colour and icon are
    /// set anew, and the retired mark is cleared before Refresh, which only ever turns it on.
    /// </summary>
    public void Init(PlayerSummary summary)
    {
        player = summary;
        var p = summary.player;
        bool local = p.IsLocalPlayer;
        if (id is not null)
        {
            if (ScreenPlayers.IsTeamBattle)
            {
                int team = ScreenPlayers.Team(p);
                // Team 1 is written as A and any other number as B, so Rook on team 2 reads
                // "Rook-(B)".
                id.text = p.AgentName + "-(" + (team == 1 ? "A" : "B") + ")";
                int localTeam = LocalTeam();
                id.color = local ? LocalColor : team == localTeam ? TeamMateColor : EnemyColor;
            }
            else
            {
                id.text = p.AgentName;
                id.color = local ? LocalColor : Color.white;
            }
        }
        delPoint?.SetActive(false);
        ShowClass(ScreenPlayers.Class(p));
        Refresh();
    }

    static int LocalTeam()
    {
        var battle = ScreenPlayers.Battle;
        if (battle?.LocalPlayer is { } local) return ScreenPlayers.Team(local);
        return -1;
    }

    void ShowClass(CHARACTER_CLASS cls)
    {
        if (classIconGruop is null) return;
        foreach (var image in classIconGruop.GetComponentsInChildren<Image>(true)) image.gameObject.SetActive(false);
        // The class number doubles as the child index; a number with no child leaves the icons
        // hidden.
        int i = (int)cls;
        if (i >= 0 && i < classIconGruop.transform.childCount) classIconGruop.transform.GetChild(i).gameObject.SetActive(true);
    }

    public void Refresh()
    {
        if (player is null) return;
        var s = player.player.PlaySummary;
        ScreenText.SetInt(kill, ref shownKill, player.KillCount);
        ScreenText.SetInt(death, ref shownDeath, s?.totalHitCount ?? 0);
        // The life being played is not a revival: 3 lives show 2, and 0 lives show 0 instead of
        // -1.
        ScreenText.SetInt(revival, ref shownRevival, Math.Max(player.LifeCount - 1, 0));
        ScreenText.SetInt(point, ref shownPoint, player.Point);
        ScreenText.SetInt(rank, ref shownRank, s?.rankValue ?? 0);
        if (player.player.IsRetired && delPoint is not null && !delPoint.activeSelf) delPoint.SetActive(true);
    }

    public void ResultSetting(string playerName, CHARACTER_CLASS cls, TBattlePlayerPointInfo pointInfo) => ResultSetting(playerName, cls, pointInfo, ScreenPlayers.LocalId);

    public void ResultSetting(string playerName, CHARACTER_CLASS cls, TBattlePlayerPointInfo pointInfo, int localId)
    {
        // Without this, a later Refresh would write live figures over the final ones.
        player = null;
        if (id is not null)
        {
            id.text = playerName;
            id.color = pointInfo.Player_id == localId ? LocalColor : Color.white;
        }
        ShowClass(cls);
        ScreenText.SetInt(kill, ref shownKill, pointInfo.Kill_count);
        ScreenText.SetInt(death, ref shownDeath, pointInfo.Hit_count);
        ScreenText.SetInt(revival, ref shownRevival, pointInfo.Remain_life);
        ScreenText.SetInt(point, ref shownPoint, pointInfo.Battle_point);
        ScreenText.SetInt(rank, ref shownRank, pointInfo.Rank);
        delPoint?.SetActive(pointInfo.Is_dead);
    }
}

/// <summary>Shows the scoreboard exactly while its button is held.</summary>
public sealed class UIDashboardLayout : MonoBehaviour
{
    public TbVirtualButton? button;
    public PopupDashboard? popup;

    /// <summary>
    /// The handlers read popup at each press and release, so it may be assigned after Start; button
    /// must be set before.
    /// </summary>
    public override void Start()
    {
        if (button is null) return;
        button.AddPointerDown((_, _) => popup?.Show());
        button.AddPointerUp((_, _) => popup?.Close());
    }
}
