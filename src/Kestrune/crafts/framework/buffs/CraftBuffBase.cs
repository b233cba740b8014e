using Kestrune.Framework;

namespace Kestrune.Crafts;

/// <summary>
/// A timed self-buff: shown while it runs, ended by the per-frame check once its holding time has
/// passed, then cooled down. Other clients follow it through the player's buff start and end calls.
/// End times are level-load seconds.
/// </summary>
public abstract class CraftBuffBase : CraftBase
{
    /// <summary>Sound groups: entry 0 plays at the start, entry 1 at the end.</summary>
    public string[] fxSoundList = [];
    protected float _timeOfEnd;
    protected bool _endBuff = true;

    /// <summary>Raised once per use when the buff ends, with the craft and the UTC ticks of the end.</summary>
    public event Action<CraftBase, long>? OnEndBuf;

    public float duration => MathF.Max(_timeOfEnd - Now, 0);

    public override void Update() => CheckHoldingTime();

    public virtual void CheckHoldingTime()
    {
        if (duration <= 0 && !_endBuff)
        {
            EndBuff();
            _endBuff = true;
        }
    }

    public virtual void StartBuff()
    {
        _timeOfEnd = Now + holdingTime;
        gameObject.SetActive(true);
        _endBuff = false;
        SetState(CraftState.craftUsing);
        if (fxSoundList.Length >= 1) CraftSounds.Current.Play2D(fxSoundList[0]);
        owner?.AddBuff(craftID);
        battleCraftSummary.craftUseCount++;
    }

    public virtual void EndBuff()
    {
        OnEndBuf?.Invoke(this, CraftClock.UtcTicks());
        _timeOfEnd = Now;
        gameObject.SetActive(false);
        SetState(CraftState.cooltime);
        if (fxSoundList.Length >= 2) CraftSounds.Current.Play2D(fxSoundList[1]);
        owner?.RemoveBuff(craftID);
    }

    /// <summary>Back to its pool: the end listeners of this use go, so the next owner's end is not announced for this one.</summary>
    public override void Return()
    {
        base.Return();
        OnEndBuf = null;
    }

    public virtual void StartBuffNetwork(ICraftOwner agent, long useTime) => owner?.AddBuff(craftID);

    public virtual void EndBuffNetwork(ICraftOwner agent, long useTime) => owner?.RemoveBuff(craftID);

    /// <summary>A power-up reset ends a running buff and its cooldown at once.</summary>
    public override void ResetCooltime()
    {
        if (gameObject.activeSelf && !_endBuff)
        {
            EndBuff();
            _endBuff = true;
        }
        else _timeOfEnd = Now;
        CooldownEndTime = Now;
        CheckCooldownEndTime();
    }
}
