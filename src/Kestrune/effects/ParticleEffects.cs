using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Effects;

/// <summary>A timed effect: it plays for <see cref="playTime"/> seconds of game time (0 or less: until its caller releases it).</summary>
public class ParticleEffect : AbstractEffect, IParticleEffect
{
    public float playTime = 1f;
    /// <summary>When not 0, the effect ends by a delayed release of that many seconds instead of at once.</summary>
    public float releasDealayTime;
    /// <summary>The caller's payload (the burning reads its hit record from it).</summary>
    [NonSerialized] public object? arg;

    public override eEffectType effectType => eEffectType.ParticleEffect;

    /// <summary>Plays at the point looking along the normal.</summary>
    public virtual void Play(Vector3 position, Vector3 normal) => Play(position, LookAlong(normal));

    public virtual void Play(Vector3 position, Quaternion rotation) => Play(position, rotation, playTime);

    public virtual void Play(Vector3 position, Quaternion rotation, float time)
    {
        playTime = time;
        transform.SetPositionAndRotation(position, rotation);
        gameObject.SetActive(true);
        if (!(time > 0f)) return;
        // Under an inactive parent the timer could never run: such an effect ends at once.
        if (!gameObject.activeInHierarchy) Release();
        else EndAfter(time);
    }

    /// <summary>Plays at its own pose under its parent (local position zeroed first).</summary>
    public void Play()
    {
        transform.localPosition = Vector3.Zero;
        Play(transform.position, transform.rotation, playTime);
    }

    /// <summary>Stops every particle system of the effect with its children.</summary>
    public void Stop()
    {
        foreach (var p in particleSystems)
            if (p.Exists()) p.Stop(true);
    }

    protected override void OnPlayTimeEnded()
    {
        if (releasDealayTime != 0f) InvokeRelease(releasDealayTime);
        else Release();
    }

    /// <summary>The rotation whose forward axis is <paramref name="normal"/>.</summary>
    public static Quaternion LookAlong(Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-8f || !float.IsFinite(normal.LengthSquared())) return Quaternion.Identity;
        var f = Vector3.Normalize(normal);
        var up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        return Quat.LookRotation(f, up);
    }
}

/// <summary>A timed effect that never goes back to a pool: each instance serves once.</summary>
public class DeactiveParticleEffect : ParticleEffect
{
    public override void Release()
    {
        gameObject.SetActive(false);
        ClearEvent();
    }
}

/// <summary>One child effect an attacher puts on a named part of its host.</summary>
public sealed class ParticleAttacherItem
{
    public string effectName = "";
    public string targetName = "";
    public Vector3 offset;
}

/// <summary>An effect that also puts child effects on named parts of a character.</summary>
public class ParticleAttacher : ParticleEffect
{
    public List<ParticleAttacherItem> attacheList = [];
    [NonSerialized] protected List<ParticleEffect> _attachedParticles = [];

    public override eEffectType effectType => eEffectType.ParticleAttacher;

    public virtual void Play(GameObject host, float time)
    {
        playTime = time;
        transform.SetParent(host.transform, false);
        foreach (var item in attacheList)
        {
            if (!EffectManager.ExistInstance() || EffectManager.I.Instantiate<ParticleEffect>(item.effectName) is not { } child) continue;
            var target = GameObjectFinder.Find(host, item.targetName);
            if (target is null)
            {
                CDebug.LogError($"ParticleAttacher: {host.name} has no {item.targetName}");
                child.Release();
                continue;
            }
            child.playTime = time;
            child.transform.SetParent(target.transform, false);
            child.Play();
            child.transform.localPosition = item.offset;
            child.transform.localRotation = Quaternion.Identity;
            _attachedParticles.Add(child);
        }
        Play();
    }

    public override void Release()
    {
        foreach (var c in _attachedParticles)
            if (c.Exists()) c.InvokeRelease(1f);
        _attachedParticles.Clear();
        base.Release();
    }
}

/// <summary>
/// The burning: it deals the burn ticks on the attacker's client (the local player or a bot driven here)
/// and flashes the flame material on the burning character.
/// </summary>
public sealed class FlameParticleAttacher : ParticleAttacher
{
    public const string TimerName = "OnTimerRepeat";

    [NonSerialized] public FlameEffectMaterialFactory? flameEffectMaterialFactory;
    [NonSerialized] public bool isStart;
    [NonSerialized] public AbstractPlayer? owner;
    [NonSerialized] Coroutine? flash;

    public void SetFlameEffectMaterial(FlameEffectMaterialFactory factory, float delay, float keep)
    {
        flameEffectMaterialFactory = factory;
        if (flash is not null) StopCoroutine(flash);
        flash = gameObject.activeInHierarchy ? StartCoroutine(Flash(delay, keep)) : null;
    }

    IEnumerator Flash(float delay, float keep)
    {
        if (delay != 0f) yield return new WaitForSeconds(delay);
        if (flameEffectMaterialFactory is not { } f) yield break;
        if (!isStart)
        {
            isStart = true;
            Change(f);
        }
        if (keep != 0f) yield return new WaitForSeconds(keep);
        isStart = false;
        Restore(f);
    }

    static void Change(EffectMaterialFactory f)
    {
        if (BattleManager.ExistInstance()) BattleManager.I.ChangePlayerMaterial(f);
        else f.Owner?.ChangeMaterial(f.CreateInstance());
    }

    static void Restore(EffectMaterialFactory f)
    {
        if (BattleManager.ExistInstance()) BattleManager.I.RestorePlayerMaterial(f);
        else f.Owner?.RestoreMaterial(f.InstID);
    }

    public void StartTimer(AbstractPlayer burning, float time, float repeatRate)
    {
        owner = burning;
        TimeScheduler.AddRepeat(gameObject, TimerName, time, repeatRate, OnTimerRepeat);
    }

    void OnTimerRepeat()
    {
        if (!gameObject.activeInHierarchy)
        {
            TimeScheduler.Remove(gameObject, TimerName);
            return;
        }
        BurnTick();
    }

    /// <summary>One tick: the burning character takes the marked copy of the hit, then the flame flashes again.</summary>
    public void BurnTick()
    {
        if (owner is null || !owner.IsAlive)
        {
            Release();
            return;
        }
        if (arg is HitMessage hit && IsDrivenHere(hit.attackerUserID))
        {
            hit.point = transform.position;
            owner.UnderAttack(hit);
        }
        if (flameEffectMaterialFactory is { } f && owner.CharInitData is { } d && gameObject.activeInHierarchy)
            SetFlameEffectMaterial(f, d.flameMaterialDelay, d.flameMaterialKeep);
    }

    static bool IsDrivenHere(int attackerId) =>
        NetBattleRoom.ExistInstance() && (NetBattleRoom.I.LocalPlayerID == attackerId || NetBattleRoom.I.IsAiPlayer(attackerId));

    public override void Release()
    {
        flash = null;
        base.Release();
        if (!isStart || flameEffectMaterialFactory is not { } f) return;
        isStart = false;
        Restore(f);
    }
}
