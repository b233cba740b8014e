/*
 * Shows what the player achieved in the battle and animates the class experience gained. OnEnable
 * fills the lines, sets the gauge to the standing before the battle and registers OnAniEnterEvent
 * with the battle scene. From there the animator drives the popup: score and rating states play
 * sounds, and a level state starts CloseSequence, which runs the gauge to the new standing and
 * then closes. The fog distance is a global render setting, so fogHeld records whether this popup
 * currently owes it back.
 */
using System.Collections;
using System.Globalization;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Hud;

/// <summary>
/// The record popup: the battle's record lines, the survival streak, and the class level gauge that runs
/// through one full turn per level gained before the popup closes itself. The scene's fog is pulled in to 77
/// while it is open and given back when it closes, is hidden or is destroyed.
/// </summary>
public sealed class PopupRecord : AbstractPopup
{
    /// <summary>
    /// The fog end distance set while the popup is open.
    /// </summary>
    public const float FogWhileOpen = 77f;

    /// <summary>The animator states whose entry the popup hears.</summary>
    public static readonly string[] ScoreStates =
        ["Record_kill_normal", "Record_damage_normal", "Record_death_normal", "Record_luckybox_normal", "Record_firstkill_normal", "Record_totalscore_normal"];
    public const string RatingWin = "Record_rating_win";
    public const string RatingLose = "Record_rating_lose";
    public const string LevelWin = "Level_win";
    public const string LevelLose = "Level_lose";

    public Text? rank;
    public Text? playerId;
    public Text? playerLevel;
    public Text? playerExp;
    public Text? roundInfo;
    public UIProgressVelueChanger? levelProgress;
    public GameObject? levelUpEffect;
    public Text? levelUpEffectLabel;
    public Sprite?[] classIconSpr = [];
    public Image? classIco;
    /// <summary>
    /// Seconds the popup stands still in total, split by CloseSequence into 40 percent before the
    /// gauge and 60 percent after it; 5 gives 2 and 3. The gauge's own running time comes on top.
    /// </summary>
    public float showRecordPopupTime = 5f;
    [NonSerialized] public Animator? _animator;
    [NonSerialized] ILocalBattlePlayer? _localPlayer;
    [NonSerialized] float _oldFogEndDistance;
    /// <summary>
    /// True between pulling the fog in and giving it back. It keeps a second RestoreFog from
    /// overwriting a distance someone else has set since.
    /// </summary>
    [NonSerialized] bool fogHeld;
    [NonSerialized] bool filled;
    /// <summary>
    /// Stops a second level state from starting another CloseSequence beside the running one.
    /// </summary>
    [NonSerialized] bool closing;

    public bool IsClosing => closing;

    public override void OnEnable()
    {
        // The filling, and with it the saving of the fog distance, happens once in the popup's
        // life.
        if (filled) return;
        filled = true;
        var battle = ScreenPlayers.Battle;
        _localPlayer = battle?.LocalPlayer;
        var result = battle?.BattleResultInfo;
        // Inactive lines are included, and a line for which GetRecordUnitData returns false is not
        // initialised.
        foreach (var unit in GetComponentsInChildren<PopupRecordUnit>(true))
            if (GetRecordUnitData(unit.recordType, out var ru)) unit.init(ru);

        // The class standing from before the battle, because the gauge must start there for
        // CloseSequence to show the gain.
        var ci = PreviousClass();
        int needed = NextClassExp(ci.lv);
        if (playerId is not null) playerId.text = _localPlayer?.AgentName ?? "";
        ScreenText.SetInt(playerLevel, ci.lv);
        if (playerExp is not null) playerExp.text = ExpText(ci.exp, needed);
        // A level without a row in the table needs 0 experience; 1 replaces it so that the gauge
        // does not get an empty range.
        levelProgress?.Init(ci.exp, needed > 0 ? needed : 1, true);
        // The route by which animator states reach this popup. CloseSequence starts nowhere else,
        // so without this hook the popup would not close itself.
        if (UIBattleScene.ExistInstance()) UIBattleScene.I.OnPopupRecodeAniEnterEvent = OnAniEnterEvent;

        var info = result?.Info;
        bool alive = info?.Is_alive ?? false;
        // Ranks past 5 share the fifth label, so rank 12 uses Label/Rank_5. A missing result gives
        // Label/Rank_0.
        if (rank is not null) rank.text = ScreenTerms.Text("Label/Rank_" + Math.Min((int)(info?.Rank ?? 0), 5).ToString(CultureInfo.InvariantCulture));
        (_animator ??= GetComponent<Animator>())?.SetBool("bWin", alive);
        if (roundInfo is not null)
            roundInfo.text = ScreenTerms.Format(alive ? "Label/ContinuousAliveCount" : "Label/NotAliveCount", (info?.Continuous_alive_count ?? 0).ToString(CultureInfo.InvariantCulture));
        levelUpEffect?.SetActive(false);
        int cls = ScreenPlayers.ClassIndex(ScreenPlayers.Class(_localPlayer), classIconSpr.Length);
        // A negative index means there is no icon for the class, and the image keeps its sprite.
        if (classIco is not null && cls >= 0) classIco.sprite = classIconSpr[cls];
        // The old distance has to be read before it is overwritten, as RestoreFog has no other
        // source for it.
        _oldFogEndDistance = RenderSettings.fogEndDistance;
        RenderSettings.fogEndDistance = FogWhileOpen;
        fogHeld = true;
    }

    public override void OnDisable() => RestoreFog();

    public override void OnDestroy() => RestoreFog();

    // Every way out gives the fog back once: the close, a hide, or the battle released while the popup is open.
    void RestoreFog()
    {
        if (!fogHeld) return;
        fogHeld = false;
        RenderSettings.fogEndDistance = _oldFogEndDistance;
    }

    /// <summary>
    /// The standing before the battle, or an empty ClassInfo when the account has none, so callers
    /// need no null check.
    /// </summary>
    static AccountManager.ClassInfo PreviousClass() =>
        (AccountManager.ExistInstance() ? AccountManager.I.classInfoPrev : null) ?? new AccountManager.ClassInfo();

    /// <summary>
    /// Experience needed at a level. Callers treat 0 as a level the table does not know, which is
    /// also the answer without a table.
    /// </summary>
    static int NextClassExp(int level) => CharacterSettingsManager.ExistInstance() ? CharacterSettingsManager.I.GetNextClassExp(level) : 0;

    static string ExpText(int exp, int needed) => exp.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Collects the sources from the running battle for the static overload, which takes them as
    /// arguments and reads no battle state itself.
    /// </summary>
    public bool GetRecordUnitData(PopupRecordUnitType type, out RecordUnit ru)
    {
        var battle = ScreenPlayers.Battle;
        var local = battle?.LocalPlayer;
        var live = local is null ? null : battle!.GetPlayerSummaryWithPlayerID(local.PlayerID);
        return GetRecordUnitData(type, battle?.BattleResultInfo, battle?.BattleResultPointsInfo, local, live, out ru);
    }

    /// <summary>A record line from the result, the battle-end list (with the live score as its fallback) and the local player's crafts; false when the line has nothing to show.</summary>
    public static bool GetRecordUnitData(PopupRecordUnitType type, TBattleResult? result, IReadOnlyList<TBattlePlayerPointInfo>? points,
        IBattleCharacter? local, PlayerSummary? live, out RecordUnit ru)
    {
        ru = new RecordUnit();
        var r = result?.Info ?? new TBattlePlayerResultInfo();
        switch (type)
        {
            case PopupRecordUnitType.Kill:
                ru.desc1 = r.Kill_count.ToString(CultureInfo.InvariantCulture);
                ru.isNewRecord = r.Kill_count_new_record;
                return true;
            case PopupRecordUnitType.Hit:
                ru.desc1 = r.Hit_count.ToString(CultureInfo.InvariantCulture);
                return true;
            case PopupRecordUnitType.Death:
                ru.desc1 = r.Life_count.ToString(CultureInfo.InvariantCulture);
                return true;
            case PopupRecordUnitType.LuckyBox:
                // As the game has always shown it: the longest kill series.
                ru.desc1 = (local?.PlaySummary?.mostSeriesKill ?? 0).ToString(CultureInfo.InvariantCulture);
                return true;
            case PopupRecordUnitType.FirstKill:
                ru.desc1 = ScreenTerms.Text(r.First_kill ? "Label/achieve" : "Label/unachieve");
                ru.isNewRecord = r.First_kill_new_record;
                return true;
            case PopupRecordUnitType.TotalPoint:
                // Nullable to tell a player listed with 0 points from one not listed: the first
                // shows 0, the second falls back to the live score and then to 0.
                int? total = null;
                if (points is not null && local is not null)
                    foreach (var p in points)
                        if (p.Player_id == local.PlayerID)
                        {
                            total = p.Battle_point;
                            break;
                        }
                ru.desc1 = (total ?? live?.Point ?? 0).ToString(CultureInfo.InvariantCulture);
                return true;
            default:
                // Craft lines are numbered from Craft1, so the type two after it means slot 2.
                // Types outside the four slots, empty slots and CRAFT_ID.NONE give false.
                int slot = (int)type - (int)PopupRecordUnitType.Craft1;
                if (slot < 0 || slot > 3 || local is not IScreenCharacter sc || sc.CraftInSlot(slot) is not { } craft || craft.craftID == CRAFT_ID.NONE) return false;
                var c = craft.battleCraftSummary;
                switch (craft.craftID)
                {
                    case CRAFT_ID.BOW or CRAFT_ID.SNIPER_RIFLE or CRAFT_ID.TASER_GUN or CRAFT_ID.EXPLOSION_MINE or CRAFT_ID.JUMP_SHOES
                        or CRAFT_ID.SELF_DESTRUCTS_DRONE or CRAFT_ID.WIRE_HOOK or CRAFT_ID.ATTACK_SHIELD or CRAFT_ID.FLAMMABLE_GAS:
                        ru.desc1 = c.hitCount.ToString(CultureInfo.InvariantCulture) + "<size=32>/" + c.shootCount.ToString(CultureInfo.InvariantCulture) + "</size>";
                        // The text above carries size tags, for example "7<size=32>/20</size>" for
                        // 7 hits in 20 shots, and the line has to be told so.
                        ru.isRichText = true;
                        break;
                    case CRAFT_ID.FLAME_THROWER:
                        ru.desc1 = c.hitCount.ToString(CultureInfo.InvariantCulture);
                        break;
                    default:
                        ru.desc1 = c.craftUseCount.ToString(CultureInfo.InvariantCulture);
                        break;
                }
                ru.icon = CraftIcons.Get(craft.craftInitData.icon);
                return true;
        }
    }

    public void OnAniEnterEvent(AnimatorStateInfo state)
    {
        // Either level state means the records have been presented. A hidden popup starts nothing,
        // because its coroutine would need an active object.
        if (state.IsName(LevelWin) || state.IsName(LevelLose))
        {
            if (!closing && gameObject.activeInHierarchy) StartCoroutine(CloseSequence());
            return;
        }
        foreach (var s in ScoreStates)
            if (state.IsName(s))
            {
                BattleParts.Sound.Play("fx_result_score");
                return;
            }
        if (state.IsName(RatingWin) || state.IsName(RatingLose)) BattleParts.Sound.Play("fx_result_ranking");
    }

    /// <summary>
    /// The levels the gauge wraps through: those gained, but none when the result gives a lower level or the
    /// class table has no row for a level on the way (a wrap would need that level's experience).
    /// </summary>
    public static int LevelsToWrap(int previousLevel, int newLevel)
    {
        int page = newLevel - previousLevel;
        if (page <= 0) return 0;
        // Both ends are checked: from level 4 to 6 the rows of 4, 5 and 6 must exist. The last one
        // is needed for the experience shown after the final wrap.
        for (int k = 0; k <= page; k++)
            if (NextClassExp(previousLevel + k) <= 0) return 0;
        return page;
    }

    IEnumerator CloseSequence()
    {
        closing = true;
        var ci = PreviousClass();
        // Without a reward the previous level and experience stand in, so no level is gained.
        var bri = ScreenPlayers.Battle?.BattleResultInfo?.Reward ?? new TBattlePlayerRewardInfo { Char_lv = ci.lv, Char_exp = ci.exp };
        int expMax = NextClassExp(ci.lv);
        int page = LevelsToWrap(ci.lv, bri.Char_lv);
        int curExpMax = NextClassExp(bri.Char_lv);
        float fill = levelProgress?.progressFillAmount ?? 0f;
        // A level the class table does not know leaves the gauge where it stands.
        float curExpProgress = curExpMax > 0 ? bri.Char_exp / (float)curExpMax : fill;
        // The way in full turns: from level 4 at 0.75 to level 6 at 0.25 it is 0.25 + 2 - 0.75 =
        // 1.5, which passes the full mark twice. For a new level missing from the table it is 0.
        float distance = curExpProgress + page - fill;

        yield return new WaitForSeconds(showRecordPopupTime * 0.4f);
        int counter = 0;
        Action<UIProgressVelueChanger>? onFull = null;
        if (levelProgress is not null)
        {
            onFull = _ =>
            {
                counter++;
                // The loop below reads this captured variable, so from the wrap on the experience
                // text uses the new level's maximum.
                expMax = NextClassExp(ci.lv + counter);
                int level = ci.lv + counter;
                ScreenText.SetInt(playerLevel, level);
                if (levelUpEffectLabel is not null) levelUpEffectLabel.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
                levelUpEffect?.SetActive(true);
            };
            levelProgress.OnFull += onFull;
            levelProgress.Play(distance, true);
            while (levelProgress.isPlay)
            {
                WriteExp(expMax);
                yield return null;
            }
            // The loop ends without writing the gauge's last position, so it is written once more.
            WriteExp(expMax);
            // Removed again because the handler holds this run's counter; left on the gauge, it
            // would raise the level text on later turns.
            levelProgress.OnFull -= onFull;
        }
        yield return new WaitForSeconds(showRecordPopupTime * 0.6f);
        (_animator ??= GetComponent<Animator>())?.SetTrigger("tgrExit");
        // Leaves the exit animation a moment before the popup closes.
        yield return new WaitForSeconds(0.2f);
        // Cleared before the close, so IsClosing is already false while the close runs.
        closing = false;
        OnBtnCloseClick();
    }

    void WriteExp(int expMax)
    {
        if (playerExp is null || levelProgress is null) return;
        // The shown experience is derived from the fill: 0.25 of a maximum of 200 reads 50/200.
        playerExp.text = ExpText((int)MathF.Round(expMax * levelProgress.progressFillAmount, MidpointRounding.AwayFromZero), expMax);
    }

    public override void OnBtnCloseClick()
    {
        base.OnBtnCloseClick();
        // Gives the fog back even if the base close does not disable the object at once; a later
        // OnDisable then finds fogHeld false.
        RestoreFog();
    }

    public void OnExitBtn() => OnBtnCloseClick();

    public void OnObserveBtn()
    {
        // Closes directly and not through OnBtnCloseClick, so on this path the fog depends on
        // OnDisable or OnDestroy.
        Close();
        FireEvent(dEVENTID_OBSERVE, null);
    }
}
