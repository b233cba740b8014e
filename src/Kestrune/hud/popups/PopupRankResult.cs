/*
 * Plays the change in league standing between the account's state before the battle and the one
 * after it. Init must run before Show: it decides in shownAs which form is used and sets the
 * starting picture, and Show then starts the matching coroutine. The normal form goes straight to
 * SetRankPointProgress, which moves the gauge and counts the points. A series form runs
 * ProcessRankMode first, which replays the rounds and stops there if the series is still open, or
 * announces the outcome and then hands over to the same gauge coroutine. Tiers travel as one
 * number, the league times 100 plus the tier within it.
 */
using System.Collections;
using System.Globalization;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Engine.UI;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Hud;

/// <summary>
/// The league popup: league points before and after on the rising or falling gauge, the previous, current and
/// next tiers' names and thresholds, and during a promotion or demotion series its rounds, wins and outcome.
/// One class for the normal, promotion and demotion entries of the popup list.
/// </summary>
public sealed class PopupRankResult : AbstractPopup
{
    /// <summary>
    /// Seconds between showing the rounds of a decided series and announcing its outcome.
    /// </summary>
    public const float OutcomeWait = 2f;
    /// <summary>
    /// Seconds the outcome stands before the names and the gauge move on to the new tier.
    /// </summary>
    public const float AfterOutcomeWait = 2.5f;

    public PopupType currentRankPopupType = PopupType.rankNormal;
    public GameObject? objRankUp;
    public GameObject? objRankDown;
    public Text? txtCurRankPoint;
    public UIProgressVelueChanger? nowPlusProgress;
    public UIProgressVelueChanger? nowMinusProgress;
    public Image? imgTargetPlusProg;
    public Image? imgTargetMinustProg;
    public Text?[] txtRankName = new Text?[3];
    public Text?[] txtRankPoint = new Text?[3];
    public GameObject? rankIcons;
    public GameObject? objNext;
    public GameObject? objNoticePromotion;
    public GameObject? objNoticeDemotion;
    public GameObject?[] lstVictoryBadgeObj = [];
    public GameObject?[] lstLstTryCountObj = [];
    public GameObject? objTryFail;
    public Text? txtTryFail;
    public Text? txtRankUpSucess;
    public Text? txtRankUpFail;
    public GameObject? testLeagueSettingMgrPrefab;

    /// <summary>The popup type the set-up chose: a series entry whose tier the table lacks shows as the normal one.</summary>
    [NonSerialized] PopupType shownAs = PopupType.rankNormal;

    public PopupType ShownAs => shownAs;

    static LeagueSettingsManager? Table => LeagueSettingsManager.ExistInstance() ? LeagueSettingsManager.I : null;

    /// <summary>
    /// The standing before the battle. An empty LeagueInfo takes its place when there is none, so
    /// callers need no null check.
    /// </summary>
    static LeagueInfo Prev => (AccountManager.ExistInstance() ? AccountManager.I.leagueInfoPrev : null) ?? new LeagueInfo();

    /// <summary>
    /// The standing after the battle, compared with Prev to choose the gauge, the outcome's tier
    /// name and the notices.
    /// </summary>
    static LeagueInfo Next => AccountManager.ExistInstance() ? AccountManager.I.tmpLeagueInfo : new LeagueInfo();

    public override void Init(object?[] @params)
    {
        base.Init(@params);
        var prev = Prev;
        // League and tier are split off by division and remainder: 302 is league 3, tier 2.
        int prevTier = prev.Tier_type;
        shownAs = currentRankPopupType;
        // Only the series forms need the tier's row, because the win count and the number of
        // rounds come from it.
        if (shownAs != PopupType.rankNormal && Table?.GetLeagueTierConfig(prevTier) is null)
        {
            // A tier the table does not know has no series to show: its gauges as the normal popup shows them.
            LogBattle.LogError("League popup: tier {0} is not in the league table; its points are shown without the series.", prevTier.ToString(CultureInfo.InvariantCulture));
            shownAs = PopupType.rankNormal;
            // The default branch below sets gauge, names and notices but not the series objects,
            // so they are put away here.
            HideSeries();
        }
        switch (shownAs)
        {
            case PopupType.rankPromotion:
                objRankUp?.SetActive(false);
                objRankDown?.SetActive(false);
                InitRankModeBadgeNRound(PopupType.rankPromotion, prevTier);
                InitRankPointProgress(PopupType.rankPromotion, prevTier);
                SetLeaguesRankPoint(prevTier / 100, prevTier % 100);
                break;
            case PopupType.rankDemotion:
                objRankUp?.SetActive(false);
                objRankDown?.SetActive(false);
                InitRankModeBadgeNRound(PopupType.rankDemotion, prevTier);
                // A demotion series shows the thresholds around the tier below, so the middle text
                // is that lower tier's total. With no tier below, the threshold texts stay as they
                // are.
                var below = Table?.GetPrevLeagueTierConfig(prevTier);
                InitRankPointProgress(PopupType.rankDemotion, prevTier);
                if (below is not null) SetLeaguesRankPoint(below.leagueIdx, below.tierIdx);
                break;
            default:
                // Both notices start hidden; SetRankPointProgress shows one after the gauge has
                // run if a series has just begun.
                objNoticePromotion?.SetActive(false);
                objNoticeDemotion?.SetActive(false);
                InitRankPointProgress(PopupType.rankNormal, prevTier);
                SetLeaguesRankPoint(prevTier / 100, prevTier % 100);
                SetLeagueInfo(prevTier / 100, prevTier % 100);
                break;
        }
    }

    void HideSeries()
    {
        objRankUp?.SetActive(false);
        objRankDown?.SetActive(false);
        objNext?.SetActive(false);
        objTryFail?.SetActive(false);
        foreach (var b in lstVictoryBadgeObj) b?.SetActive(false);
        foreach (var m in lstLstTryCountObj) m?.SetActive(false);
    }

    public override void Show()
    {
        base.Show();
        // Relies on shownAs from Init, not on currentRankPopupType, so an entry that fell back to
        // the normal form also gets the normal animation.
        StartCoroutine(shownAs == PopupType.rankNormal ? SetRankPointProgress() : ProcessRankMode());
    }

    PromoteMatchConfig? Config(PopupType type, int tierType)
    {
        var tier = Table?.GetLeagueTierConfig(tierType);
        // Null means the tier is not in the table; the callers then use a default
        // PromoteMatchConfig.
        return tier is null ? null : type == PopupType.rankPromotion ? tier.promotionMatch : tier.demotionMatch;
    }

    public void InitRankModeBadgeNRound(PopupType popupType, int tierType)
    {
        var cfg = Config(popupType, tierType) ?? new PromoteMatchConfig();
        // The number of rounds played before this battle is also the zero-based index of the round
        // just fought: after two rounds it marks index 2, the third.
        int playing = Prev.Round;
        for (int i = 0; i < lstVictoryBadgeObj.Length; i++)
        {
            if (lstVictoryBadgeObj[i] is { } badge)
            {
                // As many badges appear as wins are needed. Their children 1 and 2, the two lit
                // states, start dark and are switched on by ProcessRankMode.
                badge.SetActive(i < cfg.winCount);
                SetChild(badge, 1, false);
                SetChild(badge, 2, false);
            }
            if (i >= lstLstTryCountObj.Length || lstLstTryCountObj[i] is not { } mark) continue;
            // Marks past the length of the series are hidden. With three rounds the marks 0 to 2
            // stay, and child 1 stands for the round being settled while child 0 stands for the
            // others.
            if (i >= cfg.round)
            {
                mark.SetActive(false);
                continue;
            }
            mark.SetActive(true);
            SetChild(mark, 0, i != playing);
            SetChild(mark, 1, i == playing);
        }
        objTryFail?.SetActive(false);
        objNext?.SetActive(false);
    }

    static void SetChild(GameObject parent, int index, bool active)
    {
        if (index < parent.transform.childCount) parent.transform.GetChild(index).gameObject.SetActive(active);
    }

    /// <summary>
    /// The fill for a number of points within the given tier; 0 without a league table.
    /// </summary>
    static float Progress(int tierType, int point) => Table?.GetLeagueProgress(tierType, point) ?? 0f;

    /// <summary>
    /// Sets the picture before any movement: the old points as text, one visible gauge for the
    /// direction of the change, and the target image at the new fill. SetRankPointProgress must
    /// choose its gauge by the same comparison of points, or it would move the hidden one.
    /// </summary>
    public void InitRankPointProgress(PopupType popupType, int tierType)
    {
        var prev = Prev;
        var next = Next;
        int p0 = prev.Point, p1 = next.Point;
        float g0 = Progress(prev.Tier_type, p0), g1 = Progress(next.Tier_type, p1);
        // The old points are shown first; the gauge coroutine counts on from here later.
        SetRankExpText(p0, 0);
        ShowGauge(nowPlusProgress, false);
        ShowGauge(nowMinusProgress, false);
        bool series = popupType != PopupType.rankNormal;
        if (p0 < p1)
        {
            ShowGauge(nowPlusProgress, true);
            // A series starts a rising gauge at 0 and a falling one at 1 instead of at the old
            // fill; the normal form starts both at g0.
            nowPlusProgress?.Init(series ? 0f : g0, true, false);
            if (imgTargetPlusProg is not null) imgTargetPlusProg.fillAmount = g1;
        }
        else if (p0 > p1)
        {
            ShowGauge(nowMinusProgress, true);
            if (series) nowMinusProgress?.Init(1f, false, false);
            else nowMinusProgress?.Init(g0, true, false);
            if (imgTargetMinustProg is not null) imgTargetMinustProg.fillAmount = g1;
        }
        else SetEqual(g1);
    }

    void SetEqual(float g1)
    {
        // Unchanged points use the rising gauge, set directly to the final fill with nothing to
        // play.
        ShowGauge(nowPlusProgress, true);
        nowPlusProgress?.Init(g1, true, false);
        nowMinusProgress?.Init(1f, false, false);
        if (imgTargetPlusProg is not null) imgTargetPlusProg.fillAmount = 0f;
        if (imgTargetMinustProg is not null) imgTargetMinustProg.fillAmount = 1f;
    }

    static void ShowGauge(UIProgressVelueChanger? gauge, bool shown)
    {
        // Switches the gauge's parent, so what surrounds the gauge under that parent appears and
        // disappears with it.
        if (gauge?.transform.parent is { } parent) parent.gameObject.SetActive(shown);
    }

    public void SetLeaguesRankPoint(int leagueIdx, int tierIdx)
    {
        var table = Table;
        var tier = table?.GetLeagueTierConfig(leagueIdx, tierIdx);
        var before = table?.GetPrevLeagueTierConfig(leagueIdx, tierIdx);
        var after = table?.GetNextLeagueTierConfig(leagueIdx, tierIdx);
        // The lowest tier has none before it and starts at 0, while a missing tier or one after
        // the highest leaves its text empty.
        SetText(txtRankPoint, 0, before is null ? "0" : before.totalPoint.ToString(CultureInfo.InvariantCulture));
        SetText(txtRankPoint, 1, tier is null ? "" : tier.totalPoint.ToString(CultureInfo.InvariantCulture));
        SetText(txtRankPoint, 2, after is null ? "" : after.totalPoint.ToString(CultureInfo.InvariantCulture));
    }

    public void SetLeagueInfo(int leagueIdx, int tierIdx)
    {
        var table = Table;
        var before = table?.GetPrevLeagueTierConfig(leagueIdx, tierIdx);
        var after = table?.GetNextLeagueTierConfig(leagueIdx, tierIdx);
        SetText(txtRankName, 1, table?.GetLeagueName(leagueIdx, tierIdx) ?? "");
        // A non-null neighbour can only have come from the table, so the table is not null in that
        // branch.
        SetText(txtRankName, 0, before is null ? "" : table!.GetLeagueName(before.leagueIdx, before.tierIdx));
        SetText(txtRankName, 2, after is null ? "" : table!.GetLeagueName(after.leagueIdx, after.tierIdx));
        if (rankIcons is not null) SetBadegIcon(rankIcons, leagueIdx, tierIdx);
    }

    static void SetText(Text?[] texts, int index, string value)
    {
        if (index < texts.Length && texts[index] is { } t) t.text = value;
    }

    public static void SetBadegIcon(GameObject parent, int league, int tire)
    {
        var p = parent.transform;
        // All league icons go dark before one is lit, so calling this again for another tier
        // leaves no earlier icon behind.
        for (int i = 0; i < p.childCount; i++) p.GetChild(i).gameObject.SetActive(false);
        // An unknown league shows no icon; an unknown tier in a known league shows the league's
        // object without a tier or number.
        if (league < 0 || league >= p.childCount) return;
        var shown = p.GetChild(league);
        shown.gameObject.SetActive(true);
        for (int i = 0; i < shown.childCount; i++) shown.GetChild(i).gameObject.SetActive(false);
        if (tire < 0 || tire >= shown.childCount) return;
        shown.GetChild(tire).gameObject.SetActive(true);
        LeagueBadgeNumber.Write(shown.GetChild(tire).gameObject, league, tire);
    }

    public void SetRankExpText(int cur, int max)
    {
        if (txtCurRankPoint is null) return;
        txtCurRankPoint.text = cur.ToString(CultureInfo.InvariantCulture);
        txtCurRankPoint.gameObject.SetActive(true);
    }

    public IEnumerator ProcessRankMode()
    {
        var prev = Prev;
        var next = Next;
        int prevTier = prev.Tier_type;
        // The stored round counts finished rounds, so this battle is one further.
        int round = prev.Round + 1;
        int wins = prev.Victory;
        int bits = prev.Victory_bt;
        bool alive = ScreenPlayers.Battle?.BattleResultInfo?.Info?.Is_alive ?? false;
        // Surviving counts as winning the round. The bit field is used for 16 rounds, and the
        // check keeps the shift within them.
        if (alive && round >= 1 && round <= 16)
        {
            wins++;
            // Adds this battle to the stored wins: with rounds before it 2 and bits 1, the third
            // round sets bit 2 and gives 5, which means rounds one and three were won.
            bits |= 1 << (round - 1);
        }
        // Counts wins, not rounds, so lit badges stand side by side. For bits 5 over three rounds,
        // badge 0 is lit for round one and badge 1 for round three.
        int k = 0;
        for (int i = 0; i < round; i++)
        {
            // The limit matters because an int shift wraps at 32, so a high round would otherwise
            // read the bit of an early one.
            bool won = i < 16 && (bits & (1 << i)) != 0;
            if (i == round - 1)
            {
                // The win of this battle lights child 1 of its badge, earlier wins light child 2.
                // Only a loss in this last round shows the failure text.
                if (won) LightBadge(k++, 1);
                else
                {
                    objTryFail?.SetActive(true);
                    if (txtTryFail is not null) txtTryFail.text = ScreenTerms.Text("Msg/TryFail_" + round.ToString(CultureInfo.InvariantCulture));
                }
            }
            else if (won) LightBadge(k++, 2);
        }
        SetLeagueInfo(prevTier / 100, prevTier % 100);
        var cfg = Config(shownAs, prevTier) ?? new PromoteMatchConfig();
        // The series stays open while both wins and rounds are short. With two wins needed in
        // three rounds, one win after round two continues, while two wins after round two decide
        // it.
        if (wins < cfg.winCount && round < cfg.round)
        {
            objNext?.SetActive(true);
            yield break;
        }
        yield return new WaitForSeconds(OutcomeWait);
        string name = Table?.GetLeagueName(next.Tier_type) ?? "";
        if (wins >= cfg.winCount)
        {
            objRankUp?.SetActive(true);
            if (txtRankUpSucess is not null)
                txtRankUpSucess.text = shownAs == PopupType.rankPromotion ? ScreenTerms.Format("Msg/Promotion_Success", name) : ScreenTerms.Text("Msg/Relegation_Success");
            BattleParts.Sound.Play("fx_victory");
        }
        else
        {
            objRankDown?.SetActive(true);
            if (txtRankUpFail is not null)
                txtRankUpFail.text = ScreenTerms.Format(shownAs == PopupType.rankPromotion ? "Msg/Promotion_Fail" : "Msg/Relegation_Fail", name);
        }
        yield return new WaitForSeconds(AfterOutcomeWait);
        // The names change to the new tier before the gauge starts, so the gauge runs under the
        // tier its target belongs to.
        SetLeagueInfo(next.Tier_type / 100, next.Tier_type % 100);
        StartCoroutine(SetRankPointProgress());
        yield return null;
    }

    // Only badges the layout has are lit: a server's win count beyond them shows no more.
    void LightBadge(int index, int child)
    {
        if (index < lstVictoryBadgeObj.Length && lstVictoryBadgeObj[index] is { } badge) SetChild(badge, child, true);
    }

    public IEnumerator SetRankPointProgress()
    {
        var prev = Prev;
        var next = Next;
        int p0 = prev.Point, p1 = next.Point;
        float g0 = Progress(prev.Tier_type, p0), g1 = Progress(next.Tier_type, p1);
        // No gauge is chosen for unchanged points; one missing from the layout is treated the same
        // and goes to the final state at once.
        UIProgressVelueChanger? gauge = p0 < p1 ? nowPlusProgress : p0 > p1 ? nowMinusProgress : null;
        if (gauge is null) SetEqual(g1);
        else
        {
            // Within one tier the way is the difference, so 0.25 to 0.75 plays 0.5. Across tiers
            // the two fills are measured against different tiers and cannot be subtracted, so the
            // new fill itself is used.
            float delta = prev.Tier_type == next.Tier_type ? g1 - g0 : g1;
            gauge.Play(delta, g0 == 0f);
            yield return null;
            while (gauge.isPlay)
            {
                float fill = gauge.progressFillAmount;
                // The share of the way done, which scales the points: with a target fill of 0.5
                // and 120 points, a fill of 0.25 shows 60. A target fill of 0 cannot be divided
                // by, so the emptied part of the gauge is taken instead.
                float v = g1 != 0f ? fill / g1 : 1f - fill;
                SetRankExpText((int)(v * p1), p1);
                yield return null;
            }
        }
        // Writes the exact final points, since the loop can end on a truncated value or not have
        // run.
        SetRankExpText(p1, p1);
        if (shownAs == PopupType.rankNormal)
        {
            // A notice is due only when the series begins with this battle, that is when there was
            // no series before it.
            if (prev.Mode == PROMOTION_MODE.NONE)
            {
                if (next.Mode == PROMOTION_MODE.PROMOTION_MATCH) objNoticePromotion?.SetActive(true);
                else if (next.Mode == PROMOTION_MODE.DEMOTION_MATCH) objNoticeDemotion?.SetActive(true);
            }
            yield break;
        }
        SetLeagueInfo(next.Tier_type / 100, next.Tier_type % 100);
    }
}
