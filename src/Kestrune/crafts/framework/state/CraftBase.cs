using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>The single listener of a craft's state changes.</summary>
public delegate void ChangeCraftStateDelegate(CraftState state);

/// <summary>
/// The root of every craft a player carries: owner and record, state and its change event, gear check
/// and use report, and the cooldown. Cooldown ends are kept in level-load seconds
/// (<see cref="Time.timeSinceLevelLoad"/>); the scheduled end runs on the scheduler's real-time clock.
/// Main thread only.
/// </summary>
public abstract class CraftBase : MonoBehaviour
{
    public const string FirePosName = "dummy_firepos";

    /// <summary>Cooldown factor while the owner holds the half-cooldown power-up.</summary>
    public float craftCoolTimeHalfVal = 0.25f;
    /// <summary>Model pieces, attached to the owner's bones by weapons.</summary>
    public GameObject[] prefabs = [];
    /// <summary>Bone of each piece, same order as <see cref="prefabs"/>.</summary>
    public WEAPON_DUMMY_TYPE[] dummyTypes = [];
    public BattleCraftSummary battleCraftSummary = new();
    public ChangeCraftStateDelegate? OnChangeCraftState;
    /// <summary>End of the cooldown, in level-load seconds.</summary>
    public float CooldownEndTime;
    public bool isUsed;
    public int cooltimeScheduleID;

    protected List<Transform> _dummyObjList = [];
    CraftState _craftState = CraftState.deactivate;
    bool _isPreUse;

    public event Action<CraftBase>? OnCrafftPreUse;

    public ICraftOwner? owner { get; set; }

    public CommonCraftInitData craftInitData { get; set; } = new();

    /// <summary>The muzzle: the descendant "dummy_firepos", when present.</summary>
    public Transform? transformShot { get; set; }

    public CraftState craftState => _craftState;

    protected static float Now => Time.timeSinceLevelLoad;

    public override void Awake()
    {
        transformShot = GameObjectFinder.Find(gameObject, FirePosName)?.transform;
        isUsed = false;
        battleCraftSummary = new BattleCraftSummary();
    }

    bool Has(PlayerCheatState bit) => owner is not null && (owner.cheatState & bit) != 0;

    public virtual float remainCooldownTime => Has(PlayerCheatState.craftCoolTimeZero) ? 0 : MathF.Max(CooldownEndTime - Now, 0);

    public virtual float remainCooldownProgress
    {
        get
        {
            if (craftInitData.cooldownTime == 0) return 0;
            float full = craftInitData.cooldownTime * (Has(PlayerCheatState.craftCoolTimeHalf) ? craftCoolTimeHalfVal : 1);
            return remainCooldownTime / full;
        }
    }

    public virtual float coolTime =>
        Has(PlayerCheatState.craftCoolTimeZero) ? 0
        : Has(PlayerCheatState.craftCoolTimeHalf) ? craftInitData.cooldownTime * craftCoolTimeHalfVal
        : craftInitData.cooldownTime;

    public virtual float holdingTime => craftInitData.holdingTime;

    public virtual CRAFT_ID craftID => craftInitData.craftID;

    public virtual CRAFT_ANIMATION_ID craftAnimationID => craftInitData.craftAnimationID;

    public virtual CraftType type => craftInitData.craftType;

    public virtual float movePenalty => craftInitData.movePenalty;

    public virtual float rotationPenaltyX => craftInitData.rotationPenaltyX;

    public virtual float rotationPenaltyY => craftInitData.rotationPenaltyY;

    public UIControllerLayerType controllerLayer => craftInitData.controllerLayer;

    /// <summary>The record's cost, halved by a shift under the half-cost power-up (31 becomes 15).</summary>
    public int gearCost => Has(PlayerCheatState.craftCostHalf) ? craftInitData.gearCost >> 1 : craftInitData.gearCost;

    public CrossHairPrefab crossHairType => craftInitData.crossHairType;

    public string crossHairName => craftInitData.crossHairType.ToString();

    public string virtualControllerName => craftInitData.virtualControllerType.ToString();

    public Kestrune.Framework.Tables.SoundsInfo soundInfo => craftInitData.soundSetup;

    public bool IsPreUse
    {
        get => _isPreUse;
        set
        {
            if (_isPreUse == value) return;
            _isPreUse = value;
            OnCrafftPreUse?.Invoke(this);
        }
    }

    /// <summary>Takes the record of the level and starts in <c>deactivate</c>. Called by the pool on each allocation.</summary>
    public virtual void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        this.owner = owner;
        craftInitData = CraftSettingsManager.I.GetWithLevel(id, level);
        SetState(CraftState.deactivate);
    }

    /// <summary>
    /// Uses the craft on the local player's client: checks gear and state, reports the use and pays.
    /// A weapon already in use may be used again (true) with no second report.
    /// </summary>
    public virtual bool UseCraft()
    {
        if (!IsEnuoughGear()) return false;
        if (_craftState != CraftState.activate) return _craftState == CraftState.craftUsing && craftInitData.craftType == CraftType.Weapon;
        Reset(false);
        CraftServer.Current.UseCraft(craftID);
        owner?.SubGear(gearCost);
        SetState(CraftState.craftUsing);
        if (craftInitData.limitType == CraftLimitConditionType.ONCE) isUsed = true;
        return true;
    }

    public virtual void Reset(bool unlink) { }

    /// <summary>Runs before the craft goes back to its pool; drops a pending cooldown end, which would otherwise reach the craft's next use.</summary>
    public virtual void Return() => CancelCooldownEnd();

    /// <summary>The crosshair linked to the craft (the own player's crafts only), or none.</summary>
    public ICraftCrossHair? crossHair { get; private set; }

    /// <summary>Keeps the crosshair that belongs to the craft; crafts that talk to their crosshair add their own step.</summary>
    public virtual void setCrossHair(ICraftCrossHair? crossHair) => this.crossHair = crossHair;

    /// <summary>Shows or hides the craft; its crosshair serves it while it is shown.</summary>
    public virtual void ShowCraft(bool show)
    {
        gameObject.SetActive(show);
        (crossHair as IAimCrossHair)?.SetCraft(show ? this : null);
    }

    /// <summary>The local player's touch layout becomes this craft's, when its record names a control layer.</summary>
    public void ChangeControllerCraftLayout()
    {
        if (owner is { IsLocalPlayer: true } && controllerLayer != UIControllerLayerType.Nothing && Kestrune.Hud.UIBattleScene.ExistInstance())
            Kestrune.Hud.UIBattleScene.I.ChangeControllerCraftLayout(craftID, 0);
    }

    public bool CraftHitTest(Vector3 point, out RaycastHit hit)
    {
        var from = transformShot?.position ?? transform.position;
        return CraftHitTest(from, Vector3.Normalize(point - from), out hit);
    }

    public virtual bool CraftHitTest(Vector3 from, Vector3 direction, out RaycastHit hit) =>
        throw new NotImplementedException($"{GetType().Name} has no hit test.");

    /// <summary>Starts the cooldown: ends at once without cooldown time, else schedules the end (replacing a pending one).</summary>
    public virtual void SetCoolDown()
    {
        CancelCooldownEnd();
        if (coolTime == 0)
        {
            CheckCooldownEndTime();
            return;
        }
        CooldownEndTime = Now + coolTime;
        cooltimeScheduleID = TimeScheduler.Add(coolTime, CheckCooldownEndTime);
    }

    void CancelCooldownEnd()
    {
        if (cooltimeScheduleID == 0) return;
        TimeScheduler.Remove(cooltimeScheduleID);
        cooltimeScheduleID = 0;
    }

    public virtual void CheckCooldownEndTime()
    {
        SetState(CraftState.deactivate);
        OnCraftStateChangeEvent();
        CancelCooldownEnd();
    }

    public virtual void ResetCooltime()
    {
        CooldownEndTime = Now;
        CheckCooldownEndTime();
    }

    /// <summary>A craft's own use condition, asked by the HUD slot before use.</summary>
    public virtual bool CheckPrivateState(bool isWithErrorMsg) => true;

    /// <summary>Re-evaluates the state after a cooldown or a gear change; nothing changes while in use or cooling down.</summary>
    public virtual void OnCraftStateChangeEvent()
    {
        if (_craftState is CraftState.craftUsing or CraftState.cooltime) return;
        if (craftInitData.limitType == CraftLimitConditionType.ONCE && isUsed) SetState(CraftState.invisible);
        else SetState(IsEnuoughGear() ? CraftState.activate : CraftState.notEnoughGear);
    }

    public virtual bool IsEnuoughGear() => owner is not { IsLocalPlayer: true } || owner.gear >= gearCost;

    public virtual void OnStartShooting() { }

    public virtual void OnEndShooting() { }

    /// <summary>The reload sound, for the local player's craft.</summary>
    public virtual void OnStartReload()
    {
        if (owner is { IsLocalPlayer: true }) CraftSounds.Current.Play2D(soundInfo.Reload);
    }

    public virtual void OnEndReload() { }

    /// <summary>The owner's jump animation entered its fly or landing state (the jump shoes answer).</summary>
    public virtual void OnStartJump(Kestrune.Characters.CRAFT_JUMP_TYPE type) { }

    public virtual void OnEndJump(Kestrune.Characters.CRAFT_JUMP_TYPE type) { }

    public virtual void OnNetworkMsgTaken(CraftEventMessageBase msg) { }

    public virtual void PlayHitSound(bool isHitMe, bool isDead, bool isHeadShot) { }

    /// <summary>
    /// Stores the state; the listener hears a change, or every call when forced; <c>cooltime</c> then
    /// (re)starts the cooldown, so a cooldown of 0 is heard as cooltime followed by the re-evaluated state.
    /// </summary>
    public void SetState(CraftState state, bool isForce = false)
    {
        bool changed = _craftState != state;
        _craftState = state;
        if (changed || isForce) OnChangeCraftState?.Invoke(state);
        if (state == CraftState.cooltime) SetCoolDown();
    }
}
