using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// A buff held in the hand with a paid second use, the action, while it runs. The holding time does
/// not end the buff while an action runs. End times are level-load seconds.
/// </summary>
public abstract class CraftActionBuffBase : CraftWeaponBase
{
    public string[] fxSoundList = [];
    protected float _timeOfEnd;
    protected bool _endBuff = true;
    protected bool _isOnAction;

    public event Action<CraftBase, long>? OnEndBuf;

    /// <summary>The record seen as an action-buff record; none otherwise.</summary>
    public CommonCraftActionBuffInitData? actionBuffInitData { get; private set; }

    public float duration => MathF.Max(_timeOfEnd - Now, 0);

    /// <summary>1 at the start, 0 at the end.</summary>
    public float durationPercent => holdingTime > 0 ? duration / holdingTime : 0;

    public bool isOnAction => _isOnAction;

    int actionGearCost => actionBuffInitData?.actionGearCost ?? 0;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        actionBuffInitData = craftInitData as CommonCraftActionBuffInitData;
    }

    /// <summary>First use as a weapon; in use, the action: free while the clip holds shots, else paid with the action cost.</summary>
    public override bool UseCraft()
    {
        if (craftState != CraftState.craftUsing) return base.UseCraft();
        if (base.UseCraft() && ammoInClip > 0) return true;
        if (_isOnAction || owner is null) return false;
        if (owner.IsLocalPlayer)
        {
            if (owner.gear < actionGearCost) return false;
            owner.SubGear(actionGearCost);
        }
        return true;
    }

    public override bool IsEnuoughGear() =>
        owner is { IsLocalPlayer: true } && craftState == CraftState.craftUsing ? owner.gear >= actionGearCost : base.IsEnuoughGear();

    public override void OnCraftStateChangeEvent()
    {
        if (craftState == CraftState.craftUsing) OnChangeCraftState?.Invoke(CraftState.craftUsing);
        base.OnCraftStateChangeEvent();
    }

    public override void Update() => CheckHoldingTime();

    public virtual void CheckHoldingTime()
    {
        if (duration <= 0 && !_endBuff && !_isOnAction) EndBuff();
    }

    public virtual void StartBuff()
    {
        _timeOfEnd = Now + holdingTime;
        if (owner is not null) transform.SetParent(owner.transform, false);
        gameObject.SetActive(true);
        _endBuff = false;
        _isOnAction = false;
        SetState(CraftState.craftUsing);
        if (fxSoundList.Length >= 1) CraftSounds.Current.Play2D(fxSoundList[0]);
        owner?.AddBuff(craftID);
    }

    public virtual void EndBuff()
    {
        OnEndBuf?.Invoke(this, CraftClock.UtcTicks());
        _timeOfEnd = Now;
        transform.SetParent(CraftManager.ExistInstance() ? CraftManager.I.GetCraftPoolTransform() : null, false);
        gameObject.SetActive(false);
        SetState(CraftState.cooltime);
        if (fxSoundList.Length >= 2) CraftSounds.Current.Play2D(fxSoundList[1]);
        owner?.RemoveBuff(craftID);
        _endBuff = true;
    }

    public virtual void StartBuffNetwork(ICraftOwner agent, long useTime) => owner?.AddBuff(craftID);

    public virtual void EndBuffNetwork(ICraftOwner agent, long useTime) => owner?.RemoveBuff(craftID);

    /// <summary>Reports the action; subclasses run it and set <see cref="_isOnAction"/> while it runs.</summary>
    public virtual void StartAction() => CraftServer.Current.UseActionCraft(craftID);

    public override void ResetCooltime()
    {
        if (gameObject.activeSelf && !_endBuff) EndBuff();
        else _timeOfEnd = Now;
        CooldownEndTime = Now;
        CheckCooldownEndTime();
    }
}
