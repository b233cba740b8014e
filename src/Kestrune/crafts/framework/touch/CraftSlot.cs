/*
 * Binds one craft to a button on the battle HUD. Init stores craft and player, listens to the
 * craft and wires the touch handlers for its use type; until then the handlers and Update return
 * early. A press passes MayUse and goes to the player's UseCraft, and the craft's state changes
 * come back through OnChangeCraftState, which recolours the cost, sets the mask and starts the
 * cooldown display. Update polls ammunition and buff time each frame, and the shown fields
 * remember what the texts hold.
 */
using System.Collections;
using System.Globalization;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Hud;

namespace Kestrune.Crafts;

/// <summary>
/// One HUD craft slot: shows its craft's icon, cost, cooldown, ammunition or buff time, and turns a touch on its
/// button (<see cref="vbtn"/>) or pad (<see cref="vpd"/>) into a use as the record's <see cref="UseType"/> asks:
/// on press, on release after arming, on press with a fire on release, or after a 0.6 s hold. Texts change only
/// when their value does. Main thread only.
/// </summary>
public class CraftSlot : MonoBehaviour
{
    // The battle-log lines of refused uses, as terms: each shows in the player's language.
    public const string InUse = "BattleNotice/CraftInUse";
    public const string Inactive = "BattleNotice/CraftInactive";
    public const string CoolingDown = "BattleNotice/CraftCoolingDown";
    public const string ShortOfGear = "BattleNotice/CraftShortOfGear";

    /// <summary>The refusal lines in the current language, for the font's glyph set.</summary>
    public static string LogLines => ScreenTerms.Text(InUse) + ScreenTerms.Text(Inactive) + ScreenTerms.Text(CoolingDown) + ScreenTerms.Text(ShortOfGear);

    /// <summary>Hold time in seconds of a press-and-hold slot (0.6 s, not 1 s).</summary>
    public static float pressHoldingTime = 0.6f;

    public Image? imgIco;
    public Image? imgActionIco;
    public Image? imgIcoMask;
    public Image? imgMask;
    public Image? imgProgress;
    public GameObject? activeFX;
    public GameObject? empFx;
    public Text[] txtAmount = [];
    public Text? txtCost;
    public Color clrCostAble = Color.white;
    public Color clrCostUnable = Color.red;
    public GameObject? actionBtn;
    /// <summary>
    /// Wire enables the button or the pad, not both, according to the use type.
    /// </summary>
    public TbVirtualButton? vbtn;
    public TbVirtualPad? vpd;

    [NonSerialized] CraftBase? _craft;
    [NonSerialized] IHudPlayer? _player;
    /// <summary>
    /// Fallback source of the hold bar, used by Bar when the battle scene offers no list.
    /// </summary>
    [NonSerialized] CraftSlotList? _list;
    [NonSerialized] string shownAmount = "";
    /// <summary>
    /// Starts at a value no real cost has, so that the first SetCost writes its text even for a
    /// cost of 0.
    /// </summary>
    [NonSerialized] int shownCost = int.MinValue;
    /// <summary>
    /// -1 means no clip is shown; Update passes only counts above 0 to SetClip, so it cannot match
    /// a real one.
    /// </summary>
    [NonSerialized] int shownClip = -1;
    [NonSerialized] int shownClipSize = -1;
    [NonSerialized] int shownTenths = -1;

    public CraftBase? craft => _craft;

    public IHudPlayer? player => _player;

    // The battle log, through the round (which shows it only with its log display on); the screen's own log without a round.
    static void Log(string term)
    {
        string line = ScreenTerms.Text(term);
        if (BattleManager.ExistInstance()) BattleManager.I.AddLog(line);
        else if (UIBattleScene.ExistInstance()) UIBattleScene.I.AddLog(line);
    }

    /// <summary>
    /// A null craft hides the slot and returns before anything is bound or wired. The order of the
    /// remaining steps matters: the player must be stored before the craft can report a state,
    /// because OnChangeCraftState ignores reports without one.
    /// </summary>
    public void Init(IHudPlayer localPlayer, CraftBase? craft, CraftSlotList? list = null)
    {
        _list = list;
        if (craft is null)
        {
            gameObject.SetActive(false);
            return;
        }
        _craft = craft;
        var icon = CraftIcons.Get(craft.craftInitData.icon);
        if (imgIco is not null) CraftIcons.Show(imgIco, icon);
        if (imgActionIco is not null) CraftIcons.Show(imgActionIco, CraftIcons.Get(craft.craftInitData.actionIcon));
        if (imgIcoMask is not null) CraftIcons.Show(imgIcoMask, icon);
        SetCost(craft.gearCost);
        _player = localPlayer;
        // Plain assignment, because a craft has a single state listener: this slot replaces
        // whichever listened before.
        craft.OnChangeCraftState = OnChangeCraftState;
        // Removing first keeps one subscription when the same craft is bound again; removing a
        // handler that is not there does nothing.
        craft.OnCrafftPreUse -= OnPreUseChanged;
        craft.OnCrafftPreUse += OnPreUseChanged;
        if (imgProgress is not null) imgProgress.fillAmount = 0;
        if (imgMask is not null) imgMask.gameObject.SetActive(true);
        if (txtCost is not null) txtCost.color = clrCostUnable;
        // Re-evaluates the craft after the masked, unaffordable look is set above. The listener
        // runs only if the state changes: a deactivated craft with enough gear becomes activate,
        // and the report then recolours the cost and updates the mask.
        craft.OnCraftStateChangeEvent();
        Wire(craft.craftInitData.useType);
        activeFX?.SetActive(false);
        empFx?.SetActive(false);
        actionBtn?.SetActive(false);
    }

    void Wire(UseType useType)
    {
        // The two use types that act on release take the pad; the others take the button.
        bool pad = useType is UseType.UpUse or UseType.DownUse_UpFire;
        Use(vbtn, !pad);
        Use(vpd, pad);
        switch (useType)
        {
            case UseType.DownUse:
                vbtn?.AddPointerDown(OnUseCraft);
                break;
            case UseType.UpUse:
                vpd?.AddPointerDown(OnPreUseCraft);
                vpd?.AddPointerUp((o, e) =>
                {
                    // The release uses the craft only if it is still armed. The aim-cancel key
                    // clears IsPreUse in Update, so a cancelled press ends here without a use.
                    if (_craft is { IsPreUse: true }) OnUseCraft(o, e);
                });
                break;
            case UseType.DownUse_UpFire:
                vpd?.AddPointerDown(OnUseCraft);
                vpd?.AddPointerUp(OnBtnFireDown);
                if (vpd is not null) vpd.isReleaseWhenDisable = false;
                break;
            case UseType.PressHolding_1Sec:
                vbtn?.AddPointerDown(OnPressHoldingStart);
                vbtn?.AddPointerUp(OnPressHoldingEnd);
                break;
        }
    }

    // The control left unused also takes no hits, so it does not cover the one in use.
    static void Use(TbAbstractVirtualController? control, bool on)
    {
        if (control is null) return;
        control.enabled = on;
        // Inactive children are included, so a graphic that is hidden now has the right setting
        // when it appears later.
        foreach (var g in control.GetComponentsInChildren<Graphic>(includeInactive: true)) g.raycastTarget = on;
    }

    // Whether a press may use the craft now; writes the refusals to the battle log.
    bool MayUse()
    {
        // Callers have already checked that craft and player are set.
        var c = _craft!;
        switch (c.craftState)
        {
            case CraftState.craftUsing:
                Log(InUse);
                // A craft in use is logged but not refused outright, since CraftBase.UseCraft
                // accepts a weapon that is already in use.
                return _player!.IsItemUseable && c.CheckPrivateState(true);
            case CraftState.activate:
                // IsItemUseable is tested first, so the craft's own condition, asked with its
                // error message on, is not evaluated when the player cannot use items.
                return _player!.IsItemUseable && c.CheckPrivateState(true);
            case CraftState.deactivate:
                Log(Inactive);
                return false;
            case CraftState.cooltime:
                Log(CoolingDown);
                return false;
            case CraftState.notEnoughGear:
                Log(ShortOfGear);
                return false;
            // The invisible and indoor states are refused without a log line.
            default:
                return false;
        }
    }

    /// <summary>
    /// Under EMP it returns before MayUse, so the press leaves no log line. The sender and event
    /// are not read, which lets the hold callback pass null for both.
    /// </summary>
    public void OnUseCraft(GameObject? sender, PointerEventData? eventData)
    {
        if (_craft is null || _player is null || _player.CheckSubState(HudSubState.emp)) return;
        if (MayUse()) _player.UseCraft(_craft);
    }

    /// <summary>
    /// Only arms the craft; the use follows on release through OnUseCraft, which runs MayUse again
    /// because the state may have changed meanwhile. Setting IsPreUse raises the event that shows
    /// the cancel button.
    /// </summary>
    public virtual void OnPreUseCraft(GameObject? sender, PointerEventData? eventData)
    {
        if (_craft is null || _player is null) return;
        if (MayUse()) _craft.IsPreUse = true;
    }

    // An armed release-to-use craft shows the current layout's instant-cancel button; disarmed, it hides it again.
    static void OnPreUseChanged(CraftBase craft)
    {
        if (!UIBattleScene.ExistInstance() || UIBattleScene.I.selectedControllerLayout is not { } layout) return;
        if (craft.IsPreUse) layout.ShowInstantCancelButton(craft);
        else layout.HideInstantCancelButton();
    }

    /// <summary>
    /// Fires only when the player's current craft is this slot's, so a release after a refused
    /// press does not fire some other craft.
    /// </summary>
    public void OnBtnFireDown(GameObject? sender, PointerEventData? eventData)
    {
        if (_craft is null || _player is null) return;
        if (_player.currentCraft == _craft.craftID) _player.OnBtnFireDown(sender, eventData);
    }

    /// <summary>
    /// Starts the bar for a craft that is ready and does nothing in other states, without a log
    /// line. The use itself comes from OnPressHoldingEndJob.
    /// </summary>
    public void OnPressHoldingStart(GameObject? sender, PointerEventData? eventData)
    {
        if (_craft is not { craftState: CraftState.activate }) return;
        Bar()?.StartProgress(pressHoldingTime, _craft.craftInitData, OnPressHoldingEndJob);
    }

    public void OnPressHoldingEnd(GameObject? sender, PointerEventData? eventData) => Bar()?.StopProgress();

    /// <summary>
    /// Checks craft and state again, as either may have changed during the hold, then takes the
    /// same path as a normal press, including the EMP check.
    /// </summary>
    public void OnPressHoldingEndJob(CommonCraftInitData record)
    {
        if (_craft is not null && _craft.craftID == record.craftID && _craft.craftState == CraftState.activate) OnUseCraft(null, null);
    }

    /// <summary>
    /// Prefers the battle scene's list over the one given to Init. With neither it returns null,
    /// and the callers then skip the bar.
    /// </summary>
    CraftUseProgress? Bar()
    {
        var list = UIBattleScene.ExistInstance() && UIBattleScene.I.CraftSlotList is { } shown ? shown : _list;
        return list?.craftUseProgress;
    }

    /// <summary>
    /// Reads the state from the craft rather than the argument; SetState stores it before calling,
    /// so both agree.
    /// </summary>
    public void OnChangeCraftState(CraftState state)
    {
        if (_craft is null || _player is null) return;
        bool shortOfGear = !_craft.IsEnuoughGear();
        var cost = shortOfGear ? clrCostUnable : clrCostAble;
        // The jump shoes are also masked while the player is indoors, even with enough gear.
        bool masked = shortOfGear || (_craft.craftID == Kestrune.Protocol.Game.CRAFT_ID.JUMP_SHOES && _player.isIndoor);
        switch (_craft.craftState)
        {
            case CraftState.craftUsing when _craft.type == CraftType.Buff:
                if (imgProgress is not null) imgProgress.fillAmount = 1;
                break;
            case CraftState.invisible:
                gameObject.SetActive(false);
                break;
            case CraftState.cooltime:
                // Skipped on an inactive or disabled slot.
                if (isActiveAndEnabled) StartCoroutine(Cooldown());
                break;
        }
        if (txtCost is not null) txtCost.color = cost;
        if (imgMask is not null) imgMask.gameObject.SetActive(masked);
        RefreshInfo();
    }

    IEnumerator Cooldown()
    {
        activeFX?.SetActive(false);
        // The craft tells its listener of cooltime before it sets the cooldown's end: read from the next frame,
        // or the display would find no time left and end at once.
        yield return null;
        while (_craft is not null)
        {
            // A share from 1 down to 0 of the cooldown in force. With a cooldownTime of 10 and the
            // half-cooldown factor of 0.25, the full time is 2.5 s, so 1 s left gives 0.4.
            float fill = _craft.remainCooldownProgress;
            if (imgProgress is not null) imgProgress.fillAmount = fill;
            if (fill <= 0)
            {
                activeFX?.SetActive(true);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// While an action buff is in use, the slot shows the action button and the action's cost;
    /// otherwise it shows the normal gear cost. The EMP effect is brought up to date here too, not
    /// in Update.
    /// </summary>
    public void RefreshInfo()
    {
        if (_craft is null) return;
        int cost = _craft.gearCost;
        bool action = _craft is CraftActionBuffBase && _craft.craftState == CraftState.craftUsing;
        if (action) cost = (_craft.craftInitData as CommonCraftActionBuffInitData)?.actionGearCost ?? cost;
        actionBtn?.SetActive(action);
        SetCost(cost);
        empFx?.SetActive(_player is not null && _player.CheckSubState(HudSubState.emp));
    }

    void SetCost(int cost)
    {
        if (txtCost is null || cost == shownCost) return;
        shownCost = cost;
        txtCost.text = cost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Ends the cooldown through the craft, which re-evaluates its state. A running Cooldown
    /// coroutine then reads 0 and stops by itself.
    /// </summary>
    public void CooltimeReset()
    {
        _craft?.ResetCooltime();
        if (imgProgress is not null) imgProgress.fillAmount = 0;
    }

    public override void Update()
    {
        if (_craft is null || _player is null) return;
        switch (_craft.type)
        {
            case CraftType.Weapon:
                // Ammunition is shown only while the weapon is in use and has rounds left, for
                // example 3/10; otherwise the text is cleared.
                if (_craft is CraftWeaponBase w && w.craftState == CraftState.craftUsing && w.ammoInClip > 0) SetClip(w.ammoInClip, w.maxAmmoInClip);
                else SetAmount("");
                break;
            case CraftType.Throwing:
            case CraftType.Action:
                SetAmount("");
                break;
            case CraftType.Buff:
                float? duration = _craft switch
                {
                    CraftBuffBase b => b.duration,
                    CraftActionBuffBase a => a.duration,
                    _ => null,
                };
                // A buff of neither base class has no duration and leaves the text as it is; a
                // duration of 0 or less clears it.
                if (duration is { } d)
                {
                    if (d > 0) SetTenths(d);
                    else SetAmount("");
                }
                break;
        }
        // Disarms a release-to-use craft. The setter raises its event only on a change, so holding
        // the key does not repeat it.
        if (TbVirtualInputModule.ExistInstance() && TbVirtualInputModule.I.IsKeyDown(eKey.aimCancel)) _craft.IsPreUse = false;
    }

    // PERF: texts are formatted only when the shown value changes.
    void SetClip(int clip, int size)
    {
        // The length test forces a redraw after the text was cleared, whatever the remembered
        // numbers say.
        if (clip == shownClip && size == shownClipSize && shownAmount.Length > 0) return;
        shownClip = clip;
        shownClipSize = size;
        SetAmount(string.Create(CultureInfo.InvariantCulture, $"{clip}/{size}"));
    }

    void SetTenths(float seconds)
    {
        // Compares in whole tenths: 2.31 and 2.34 both give 23, so the text stays "2.3" without
        // being formatted again.
        int tenths = (int)MathF.Round(seconds * 10f, MidpointRounding.AwayFromZero);
        if (tenths == shownTenths && shownAmount.Length > 0) return;
        shownTenths = tenths;
        SetAmount(seconds.ToString("0.0", CultureInfo.InvariantCulture));
    }

    void SetAmount(string text)
    {
        if (ReferenceEquals(text, shownAmount) || text == shownAmount) return;
        shownAmount = text;
        // Clearing also forgets the remembered numbers, so the next clip or time is written even
        // if it equals the last one shown.
        if (text.Length == 0)
        {
            shownClip = -1;
            shownTenths = -1;
        }
        for (int i = 0; i < txtAmount.Length; i++) txtAmount[i].text = text;
    }
}
