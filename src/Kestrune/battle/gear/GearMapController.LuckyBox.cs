/*
 * Runs a repeating cycle: wait, announce a point, place a box there, then start over once the box
 * is claimed. The per-frame update starts the first cycle, a coroutine times the waits and calls
 * the warning and create handlers, and the enter and exit handlers run a claim bar. When the bar
 * times out, the claim handler rewards the taker and clears the box, which starts the next cycle.
 * The time index, drawn point, placed box and claimant are shared by these steps, so the order in
 * which they are set and cleared matters.
 */
using System.Collections;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Object = Kestrune.Engine.Object;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Battle;

/// <summary>Local play's lucky boxes: announced, placed at a drawn point, claimed by standing in them.</summary>
public sealed partial class GearMapController
{
    public const string ClaimTerm = "Msg/ObtainLuckyBox";

    public bool useLocalplayLuckyBox;
    /// <summary>Parent of the lucky-box points; each child is one point.</summary>
    public GameObject? luckyBoxAreaObj;
    public GameObject? luckyBoxPrefab;
    /// <summary>
    /// One entry per box, in seconds from the start of its own cycle. With 60 and 90, the second
    /// box comes 90 s after the first is taken, not 90 s into the round.
    /// </summary>
    public float[] createLKBoxTime = [];
    public float LKBoxWarningTime = 10f;
    public float LKBoxDeleteTime;
    public float LKBoxGetTime = 3f;
    int _lkBoxTimeIndex;
    /// <summary>
    /// The index as drawn, or -1 between a claim and the next warning; it is kept raw even when
    /// Point falls back to child 0.
    /// </summary>
    int _selectLuckyboxID = -1;
    GameObject? _selectLBPointObj;
    GameObject? _createdLuckyBoxObj;
    ClaimBar? _getTimeProgress;
    IBattleCharacter? _luckyBoxInPlayer;
    bool firstCycleStarted;

    public int selectLuckyboxID => _selectLuckyboxID;

    /// <summary>The box now on the map, or none.</summary>
    public GameObject? CurrentLuckyBox => _createdLuckyBoxObj;

    public ClaimBar? ClaimProgress => _getTimeProgress;

    public IBattleCharacter? Claimant => _luckyBoxInPlayer;

    void UpdateLuckyBox()
    {
        // Nothing else starts the first cycle: a local round starts it when it begins to play.
        if (!firstCycleStarted && NetBattleRoom.InLocalPlay && BattleManager.ExistInstance() && BattleManager.I.battleState == BattleManager.BattleState.playing)
        {
            // Set before the call, so a start refused by the generator's checks is not tried again
            // from here.
            firstCycleStarted = true;
            StartLuckyBoxGenerator();
        }
        // A claimant who dies or is destroyed must be dropped here, or the occupied slot would
        // turn away other players. It comes before the bar's step, so a timeout in the same frame
        // finds no claimant.
        if (_luckyBoxInPlayer is { } claimant && (!claimant.gameObject.Exists() || claimant.InDeadState)) OnExitLuckyBox(claimant);
        _getTimeProgress?.Step(Time.time);
    }

    public void StartLuckyBoxGenerator()
    {
        if (!enabled || !useLocalplayLuckyBox || !NetBattleRoom.InLocalPlay) return;
        StartCoroutine(LuckyBoxGenerator());
    }

    int PointCount => luckyBoxAreaObj.Exists() ? luckyBoxAreaObj.transform.childCount : 0;

    IEnumerator LuckyBoxGenerator()
    {
        if (!NetBattleRoom.InLocalPlay || _lkBoxTimeIndex >= createLKBoxTime.Length) yield break;
        float t = createLKBoxTime[_lkBoxTimeIndex], w = LKBoxWarningTime;
        // The warning is taken out of the entry: 60 with a 10 s warning waits 50, then 10. An
        // entry shorter than the warning waits the full warning twice, so 5 gives a box after 20
        // s.
        yield return new WaitForSeconds(t < w ? w : t - w);
        // Drawn among all the points (the last one included).
        int drawn = Random.Range(0, PointCount);
        OnRpcLKBoxCreateWarning(drawn);
        yield return new WaitForSeconds(w);
        OnRpcLKBoxCreate(_lkBoxTimeIndex, drawn);
        // Advanced only after the create handler, which writes the index itself; the claim then
        // reads the next box's entry.
        _lkBoxTimeIndex++;
    }

    /// <summary>
    /// Gives null without points; an index out of range is logged and becomes 0, so 7 among 5
    /// children yields the first.
    /// </summary>
    GameObject? Point(int index)
    {
        int count = PointCount;
        if (count == 0) return null;
        if (index < 0 || index >= count)
        {
            LogBattle.LogError("Can't Find LuckyBox Point ID : {0}", index.ToString(CultureInfo.InvariantCulture));
            index = 0;
        }
        return luckyBoxAreaObj!.transform.GetChild(index).gameObject;
    }

    public void OnRpcLKBoxCreateWarning(int lucbox_id)
    {
        _selectLuckyboxID = lucbox_id;
        BattleParts.Sound.Play("fx_notice_3");
        BattleParts.Screen()?.ShowNotice(NotiType.Top_Normal, "topAdvanceNoticeLuckyBox_arg1", LKBoxWarningTime.ToString(CultureInfo.InvariantCulture));
        // Stored so that the claim can hide the minimap mark by the same transform.
        _selectLBPointObj = Point(lucbox_id);
        if (_selectLBPointObj is not null) MiniMapMarks.Current?.ShowMinimapItem(MiniMapItemKind.luckybox, _selectLBPointObj.transform, 0f, 0f);
    }

    public void OnRpcLKBoxCreate(int luckyBoxTimeIndex, int selectLuckyboxID)
    {
        _lkBoxTimeIndex = luckyBoxTimeIndex;
        _selectLuckyboxID = selectLuckyboxID;
        BattleParts.Screen()?.ShowNotice(NotiType.Middle_Normal, "midOpenLuckyBox");
        var point = Point(selectLuckyboxID);
        if (point is null || luckyBoxPrefab is null)
        {
            LogBattle.LogError("The map has no lucky-box point or no box template; no box is placed.");
            return;
        }
        var box = Object.Instantiate(luckyBoxPrefab);
        box.SetActive(true);
        box.transform.SetParent(point.transform, false);
        box.transform.localPosition = System.Numerics.Vector3.Zero;
        _createdLuckyBoxObj = box;
        _selectLBPointObj = point;
    }

    public void OnEnterLuckyBox(IBattleCharacter player)
    {
        // The first living player inside holds the claim; later ones are ignored until it ends.
        if (_luckyBoxInPlayer is not null || !player.IsAlive) return;
        _luckyBoxInPlayer = player;
        _getTimeProgress ??= new ClaimBar();
        // The bar is reused between claims, so old handlers go before this one is added.
        _getTimeProgress.ClearTimedOut();
        _getTimeProgress.TimedOut += OnClaimTimedOut;
        _getTimeProgress.Start(LocalizationManager.GetTermTranslation(ClaimTerm) ?? ClaimTerm, LKBoxGetTime, inverted: true, Time.time);
    }

    void OnClaimTimedOut()
    {
        if (_luckyBoxInPlayer is { } claimant) OnRpcLKBoxGet(claimant.PlayerID);
    }

    public void OnExitLuckyBox(IBattleCharacter player)
    {
        // Someone else stepping out must not cancel the running claim.
        if (!ReferenceEquals(player, _luckyBoxInPlayer)) return;
        _luckyBoxInPlayer = null;
        _getTimeProgress?.ClearTimedOut();
        _getTimeProgress?.Hide();
    }

    public void OnRpcLKBoxGet(int netID)
    {
        IBattleCharacter? taker = null;
        // Local play rewards the local player whatever id is passed; otherwise the id picks the
        // taker. With no taker found, the box is still cleared below.
        if (BattleManager.ExistInstance())
            taker = NetBattleRoom.InLocalPlay ? BattleManager.I.LocalPlayer : BattleManager.I.GetPlayerWithPlayerID(netID);
        if (taker is not null)
        {
            if (taker.PlaySummary is { } summary) summary.getLuckyBoxCount++;
            if (taker is IMapItemBuffs buffs) buffs.UseLuckyBoxBuff();
            else LogBattle.Log("Player {0} took a lucky box; it cannot take the lucky-box buff yet.", taker.PlayerID.ToString(CultureInfo.InvariantCulture));
        }
        _luckyBoxInPlayer = null;
        _getTimeProgress?.ClearTimedOut();
        _getTimeProgress?.Hide();
        OnGetLuckyBox();
    }

    public void OnGetLuckyBox()
    {
        if (_createdLuckyBoxObj is { } box)
        {
            if (box.GetComponent<LuckyBox>() is { } lucky)
            {
                lucky.OnGetLuckyBox();
                lucky.enabled = false;
            }
            // The object lingers for 1.5 s, but the reference is dropped at once, so
            // CurrentLuckyBox is already empty.
            Object.Destroy(box, 1.5f);
            _createdLuckyBoxObj = null;
        }
        if (_selectLBPointObj is not null) MiniMapMarks.Current?.HideMinimapItem(MiniMapItemKind.luckybox, _selectLBPointObj.transform);
        _selectLBPointObj = null;
        _selectLuckyboxID = -1;
        // Past the last entry the cycle ends and no further box is announced.
        if (_lkBoxTimeIndex < createLKBoxTime.Length) StartLuckyBoxGenerator();
    }
}
