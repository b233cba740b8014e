using Kestrune.Battle;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework;
using Kestrune.Framework.Tables;

namespace Kestrune.Characters;

// Sub-state flags and crowd control: setting passes the filter that drops what the character resists and
// starts the reactions; super armour and invincibility bring their glow layers.
public abstract partial class AbstractPlayer
{
    public const string ShockEffect = "FX_TaserGun_Shock";
    public const string FlameEffect = "FX_Flamedamage";
    public const string StunEffect = "FX_WireHook_Stun";
    public const string EmpEffect = "FX_Emp_debuff";
    public const string SlowEffect = "FX_mine_gas_debuff";

    public virtual void SetSubState(PlayerSubState flags, float value) => SetSubStateImpl(CheckCrowdControl(flags, value), value);

    public virtual void SetSubStateImpl(PlayerSubState flags, float value)
    {
        if ((flags & PlayerSubState.superArmor) != 0 && !IsAppliedEffectMaterial(EffectMaterialType.SuperArmor))
        {
            superamorMaterialFactory ??= new SuperArmorEffectMaterialFactory(this, Curve(Table?.superArmorAniCurve), ColorOf(Table?.superArmorColor));
            ApplyMaterial(superamorMaterialFactory);
        }
        if ((flags & PlayerSubState.invincible) != 0 && !IsAppliedEffectMaterial(EffectMaterialType.Invincible))
        {
            invincibleMaterialFactory ??= new InvincibleEffectMaterialFactory(this, Curve(Table?.invincibleAniCurve), ColorOf(Table?.invincibleColor));
            ApplyMaterial(invincibleMaterialFactory);
        }
        _subState |= flags;
        if (IsLocal) RefreshSlots();
    }

    public virtual void UnsetSubState(PlayerSubState flags)
    {
        if ((flags & PlayerSubState.superArmor) != 0 && IsAppliedEffectMaterial(EffectMaterialType.SuperArmor) && superamorMaterialFactory is not null)
            RemoveMaterial(superamorMaterialFactory);
        if ((flags & PlayerSubState.invincible) != 0 && IsAppliedEffectMaterial(EffectMaterialType.Invincible) && invincibleMaterialFactory is not null)
            RemoveMaterial(invincibleMaterialFactory);
        _subState &= ~flags;
        if (IsLocal && enabled) RefreshSlots();
    }

    /// <summary>The HUD craft slots show the new state (the local player's).</summary>
    protected virtual void RefreshSlots() { }

    public virtual void ResetSubState()
    {
        if (_subState != PlayerSubState.none) UnsetSubState(_subState);
    }

    public virtual bool CheckSubState(PlayerSubState flags) => (_subState & flags) != 0;

    void ApplyMaterial(EffectMaterialFactory factory)
    {
        if (BattleManager.ExistInstance()) BattleManager.I.ChangePlayerMaterial(factory);
        else ChangeMaterial(factory.CreateInstance());
    }

    void RemoveMaterial(EffectMaterialFactory factory)
    {
        if (BattleManager.ExistInstance()) BattleManager.I.RestorePlayerMaterial(factory);
        else RestoreMaterial(factory.InstID);
    }

    static AnimationCurve Curve(CurveKey[]? keys)
    {
        var curve = new AnimationCurve { postWrapMode = WrapMode.PingPong };
        if (keys is null || keys.Length == 0)
        {
            curve.AddKey(new Keyframe(0f, 0.2f));
            curve.AddKey(new Keyframe(0.5f, 0.9f));
            return curve;
        }
        foreach (var k in keys) curve.AddKey(new Keyframe(k.time, k.value));
        return curve;
    }

    static Color ColorOf(System.Numerics.Vector4? v) => v is { } c ? new Color(c.X, c.Y, c.Z, c.W) : Color.white;

    /// <summary>Filters the flags to set (super armour resists shock and stun; a light shock while busy is dropped) and starts the reactions.</summary>
    public virtual PlayerSubState CheckCrowdControl(PlayerSubState flags, float value)
    {
        if (IsSuperArmor) return flags & ~SubStates.Resisted;
        var d = CharInitData;
        if ((flags & PlayerSubState.shock0) != 0 && IsOnShotOrReload)
        {
            flags &= ~PlayerSubState.shock0;
        }
        else if ((flags & (PlayerSubState.shock0 | PlayerSubState.shock1)) != 0)
        {
            SetAsDefaultWeapon();
            SetTrigger(flags == PlayerSubState.shock0 ? "tgrShock0" : "tgrShock1");
            SetBool("isShocking", true);
            int level = (flags & PlayerSubState.shock0) != 0 ? 0 : 1;
            float time = d is not null && d.shockTime.Length > level ? d.shockTime[level] * value : 0f;
            var shock = PlayChild<ParticleEffect>(ShockEffect, taserShorkParent.Exists() ? taserShorkParent! : transform, time);
            if (shock is not null)
                shock.OnEnd += _ =>
                {
                    SetBool("isShocking", false);
                    gameObject.SendMessage("SetPlayerCameraTarget", 0, SendMessageOptions.DontRequireReceiver);
                };
        }
        if ((flags & PlayerSubState.burning) != 0)
        {
            bool lowered = false;
            if (!IsOnShotOrReload)
            {
                SetAsDefaultWeapon();
                lowered = true;
            }
            if (CheckSubState(PlayerSubState.burning))
            {
                if (lowered) SetTrigger("tgrBodyHit");
                var old = AbstractModelPlayer.FindChildByName(transform, FlameEffect)?.GetComponent<FlameParticleAttacher>();
                if (old is null) CDebug.LogError("[KESTRUNE-BURN] {0}: no burning effect to restart", name);
                else old.Release();
            }
            else if (lowered)
            {
                SetTrigger("tgrFlameHit");
                SetSubState(PlayerSubState.hold, 1f);
            }
        }
        if ((flags & PlayerSubState.stun) != 0)
        {
            SetAsDefaultWeapon();
            SetTrigger("tgrStun");
            SetBool("isStun", true);
            var stun = PlayChild<ParticleEffect>(StunEffect, transform, d?.stunTime ?? 0f);
            if (stun is not null)
                stun.OnEnd += _ =>
                {
                    SetBool("isStun", false);
                    UnsetSubState(PlayerSubState.stun);
                };
        }
        if ((flags & PlayerSubState.emp) != 0)
        {
            stemina = 0f;
            var emp = PlayChild<ParticleEffect>(EmpEffect, transform, value);
            if (emp is not null) emp.OnEnd += _ => UnsetSubState(PlayerSubState.emp);
        }
        return flags;
    }

    /// <summary>A pooled effect under <paramref name="parent"/> at local zero, playing for <paramref name="time"/>; none when the registry has none.</summary>
    T? PlayChild<T>(string effect, Transform parent, float time) where T : ParticleEffect
    {
        if (!EffectManager.ExistInstance()) return null;
        var e = EffectManager.I.Instantiate<T>(effect);
        if (e is null) return null;
        e.transform.SetParent(parent, false);
        e.transform.localPosition = System.Numerics.Vector3.Zero;
        e.transform.localRotation = System.Numerics.Quaternion.Identity;
        e.playTime = time;
        e.Play();
        return e;
    }

    // A burning's end, made once for the character: a burning starts on every flame hit.
    [NonSerialized] Action<AbstractEffect>? _endBurning;

    /// <summary>Starts burning: the burn effect deals the ticks (copies of the hit marked as burns) and flashes the flame material.</summary>
    public void SetFlame(HitMessage hit)
    {
        if (!EffectManager.ExistInstance()) return;
        var flame = EffectManager.I.Instantiate<FlameParticleAttacher>(FlameEffect);
        if (flame is null) return;
        var d = CharInitData;
        // The burning keeps its own copy for its ticks: the hit it started from is lent for its application only.
        // A pooled burning refills the copy it kept from its last use.
        var burn = flame.arg as HitMessage ?? new HitMessage();
        burn.CopyFrom(hit);
        burn.isBurnTick = true;
        flame.arg = burn;
        flame.OnEnd += _endBurning ??= _ => UnsetSubState(PlayerSubState.burning);
        flame.Play(gameObject, (d?.flameTime ?? 0f) + 0.1f);
        float cycle = d?.flameCycleTime ?? 0f;
        if (cycle > 0f) flame.StartTimer(this, cycle, cycle);
        if (flameEffectMaterialFactory is not null) flame.SetFlameEffectMaterial(flameEffectMaterialFactory, d?.flameMaterialDelay ?? 0f, d?.flameMaterialKeep ?? 0f);
    }

    /// <summary>
    /// Slows the character by the hit's factor for the class's slow time × the craft's holding time. A
    /// factor of 0 or less (or not a number) is refused: it could not be divided back out.
    /// </summary>
    public void SetSlow(HitMessage hit)
    {
        float pow = hit.attackPointPow;
        if (!float.IsFinite(pow) || pow <= 0f)
        {
            CDebug.LogError("[KESTRUNE-SLOW] {0}: slow factor {1} refused", name, pow);
            UnsetSubState(PlayerSubState.slow);
            return;
        }
        if (!EffectManager.ExistInstance()) return;
        var slow = EffectManager.I.Instantiate<ParticleEffect>(SlowEffect);
        if (slow is null) return;
        slow.transform.SetParent(transform, false);
        slow.transform.localPosition = System.Numerics.Vector3.Zero;
        slow.playTime = (CharInitData?.slowTime ?? 1f) * (hit.craftWeapon?.holdingTime ?? 0f);
        _buffStatus.Apply(PlayerBuffStatus.eStatus.walkSpeed, pow);
        _buffStatus.Apply(PlayerBuffStatus.eStatus.sprintSpeed, pow);
        slow.OnEnd += _ =>
        {
            UnsetSubState(PlayerSubState.slow);
            _buffStatus.Restore(PlayerBuffStatus.eStatus.walkSpeed, pow);
            _buffStatus.Restore(PlayerBuffStatus.eStatus.sprintSpeed, pow);
        };
        slow.Play();
    }
}
