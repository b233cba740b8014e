/*
 * Lays out one marker per participant and slides each to the place of its rank. Init computes the
 * positions and creates the markers; until then UpdateInfo still ranks the players but has nothing
 * to move. UpdateInfo has SummaryRanking order the players, then UpdateRankSlide reads each
 * rankValue and SlideIn starts the movement. SetBattleResultRank writes the server's ranks into
 * the same rankValue and sets a flag that stops further live ranking.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Tweening;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Hud;

/// <summary>
/// The rank bar: one marker per participant on a horizontal bar, ordered by live rank, with the alive cut line.
/// Re-ranked at most once a second of level time unless forced, and fixed to the server's ranks at the battle end.
/// </summary>
public sealed class UIUserInfoList : MonoBehaviour
{
    public const float SlideSeconds = 0.3f;
    public const float RerankSeconds = 1f;

    [Serializable]
    public struct ClassMark
    {
        public CHARACTER_CLASS @class;
        public Sprite? sprite;
    }

    public sealed class Item
    {
        public RectTransform? rectTransform;
        public Transform? transform;
        public GamePlayer p = null!;
        public UIUserInfoItem? ui;
    }

    public GameObject? me;
    public GameObject? enemy;
    public RectTransform? list;
    public ClassMark[] marks = [];
    public RectTransform? curLine;
    public static readonly Color TeamMateBg = new(0.25f, 0.5f, 1f);

    [NonSerialized] bool _isShowResultRank;
    [NonSerialized] public readonly List<Item> users = [];
    /// <summary>
    /// Position by zero-based rank: index 0, at X = 0, belongs to rank 1.
    /// </summary>
    [NonSerialized] Vector2[] _targetPositions = [];
    /// <summary>
    /// Level time up to which unforced calls are skipped: after a ranking at 12.0 it is 13.0, and
    /// the next one needs a time beyond that.
    /// </summary>
    [NonSerialized] float _checkTime;
    /// <summary>
    /// Scratch list that SummaryRanking.Rank clears and refills, kept to avoid a new list per
    /// ranking.
    /// </summary>
    [NonSerialized] readonly List<PlayerSummary> sorting = [];

    public bool isShowResultRank
    {
        get => _isShowResultRank;
        set => _isShowResultRank = value;
    }

    public IReadOnlyList<Vector2> TargetPositions => _targetPositions;

    public override void Start()
    {
        me?.SetActive(false);
        enemy?.SetActive(false);
    }

    public void Init(IReadOnlyList<GamePlayer> playerInfos) => Init(playerInfos, ScreenPlayers.AliveCutline);

    /// <summary>The markers and the cut-line bar for the participants and the room's alive cut line.</summary>
    public void Init(IReadOnlyList<GamePlayer> playerInfos, int aliveCutline)
    {
        int n = playerInfos.Count;
        // Nothing to place: no positions and no cut line (the positions would be indexed empty).
        if (n == 0) return;
        float width = list is null ? 0f : list.rect.width;
        // The first and last markers sit on the ends of the bar: a width of 300 with 4 players
        // gives 0, 100, 200 and 300. A single player is kept apart because n - 1 would divide by
        // zero.
        float step = n >= 2 ? width / (n - 1) : width;
        _targetPositions = new Vector2[n];
        for (int i = 0; i < n; i++) _targetPositions[i] = new Vector2(step * i, 0f);
        int c = aliveCutline < n ? aliveCutline : n - 1;
        // With 4 players and a cut line of 3, d is 1 and, at a step of 100, the line is 107.5
        // wide. A cut line of n or more is treated as n - 1, and the clamp keeps d a valid index
        // when the cut line is 0 or n is 1.
        int d = Math.Clamp(n - c, 0, n - 1);
        if (curLine is not null) curLine.sizeDelta = new Vector2(MathF.Max(25f, _targetPositions[d].X + 7.5f), 0f);

        int localId = ScreenPlayers.LocalId;
        int localTeam = -1;
        // Found in a pass of its own, since markers created before the local player's also need
        // the team to compare with.
        foreach (var gp in playerInfos)
            if (gp.player.IsLocalPlayer) localTeam = ScreenPlayers.Team(gp.player);
        foreach (var gp in playerInfos)
        {
            var template = gp.player.IsLocalPlayer ? me : enemy;
            // A participant whose template is missing gets no marker but is still ranked.
            if (template is null) continue;
            var copy = Object.Instantiate(template);
            var ui = copy.GetComponent<UIUserInfoItem>();
            var item = new Item { rectTransform = copy.GetComponent<RectTransform>(), transform = copy.transform, p = gp, ui = ui };
            users.Add(item);
            if (ui?.classMark is { } mark) mark.sprite = GetClassMark(ScreenPlayers.Class(gp.player));
            if (list is not null) copy.transform.SetParent(list.transform, false);
            copy.SetActive(true);
            if (ScreenPlayers.IsTeamBattle && !gp.player.IsLocalPlayer && gp.player.PlayerID != localId && ScreenPlayers.Team(gp.player) == localTeam && ui?.bg is { } bg)
                bg.color = TeamMateBg;
        }
    }

    public void UpdateInfo(IReadOnlyList<GamePlayer> playerInfos, bool isForce)
    {
        // Checked ahead of isForce, because even a forced ranking would overwrite the server's
        // ranks.
        if (_isShowResultRank) return;
        float now = Time.timeSinceLevelLoad;
        if (!isForce && _checkTime >= now) return;
        SummaryRanking.Rank(playerInfos, sorting);
        // A forced ranking also pushes back the next unforced one.
        _checkTime = now + RerankSeconds;
        UpdateRankSlide();
    }

    public void UpdateRankSlide()
    {
        foreach (var item in users)
        {
            var s = item.p.player.PlaySummary;
            // Ranks count from 1 and positions from 0; a rank of 0 becomes -1, which SlideIn
            // ignores.
            if (item.rectTransform is { } rect && s is not null) SlideIn(rect, s.rankValue - 1);
            if (item.p.player.IsRetired && item.ui?.deadMark is { } dead && !dead.activeSelf) dead.SetActive(true);
        }
    }

    public void SlideIn(RectTransform marker, int grade)
    {
        if (grade < 0 || grade >= _targetPositions.Length) return;
        var to = _targetPositions[grade];
        // A marker already sliding is left to finish. Its target is not changed on the way, so a
        // newer rank takes effect only at a call made after the slide ends.
        if (marker.anchoredPosition == to || Tween.IsTweening(marker)) return;
        var ui = marker.GetComponent<UIUserInfoItem>();
        if (ui is null) Tween.MoveAnchored(marker, to, SlideSeconds);
        else Tween.Value(marker.anchoredPosition, to, SlideSeconds, ui.MoveItem, marker);
    }

    /// <summary>
    /// Players with no summary or no entry in resultInfos keep the rank they had. The ranks land in
    /// the shared PlaySummary, which the scoreboard rows read too.
    /// </summary>
    public void SetBattleResultRank(IReadOnlyList<GamePlayer> playerInfos, IReadOnlyList<TBattlePlayerPointInfo> resultInfos)
    {
        _isShowResultRank = true;
        foreach (var gp in playerInfos)
        {
            if (gp.player.PlaySummary is not { } s) continue;
            foreach (var r in resultInfos)
                if (r.Player_id == gp.player.PlayerID)
                {
                    s.rankValue = r.Rank;
                    break;
                }
        }
        UpdateRankSlide();
    }

    /// <summary>
    /// The first entry for the class wins; null when marks has none.
    /// </summary>
    public Sprite? GetClassMark(CHARACTER_CLASS cls)
    {
        foreach (var m in marks)
            if (m.@class == cls) return m.sprite;
        return null;
    }
}

/// <summary>One marker of the rank bar.</summary>
public sealed class UIUserInfoItem : MonoBehaviour
{
    public Image? classMark;
    public GameObject? deadMark;
    public Image? bg;
    [NonSerialized] RectTransform? _rectTransform;

    public override void Awake() => _rectTransform = GetComponent<RectTransform>();

    /// <summary>
    /// Called with each step of a slide; looks the rectangle up itself in case Awake has not run
    /// yet.
    /// </summary>
    public void MoveItem(Vector2 position)
    {
        _rectTransform ??= GetComponent<RectTransform>();
        if (_rectTransform is not null) _rectTransform.anchoredPosition = position;
    }
}
