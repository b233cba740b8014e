/*
 * Runs one charge weapon from frame to frame: Update asks the owner whether it aims with this
 * craft, and Step turns the answer into either a rising chargeStep or battery refill. Fire then
 * spends that state: it reads the shock, casts the ray, lets HitBy build the hit message, shows
 * the effects, sends the attack and pays the step's cost. chargeStep is the shared key, an index
 * into the record's chargeInfos and into _chargeEffect, with -1 for no charge, so it must stay set
 * until the effects and the attack are done. Initialize has to run first because it loads the
 * record and sizes the effect array to it.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// The taser gun (TASER_GUN): a battery that refills while the owner does not aim, and a charge that rises
/// in steps while the owner aims with it; the reached step sets the shock, effects, sounds and the cost of
/// the shot. Every client follows the charge from the owner's aiming; only the owner's client fires.
/// </summary>
[DefaultWeapon]
public class CraftTaserGun : CraftWeaponBase, ITaserCraft
{
    public string muzzleEffectName = "FX_Taser_Muzzle";
    public bool isFullCharging;
    /// <summary>
    /// Index of the reached step, or -1 while there is none; isFireReady, shockTime, the shot
    /// effects and the hit sounds all depend on it.
    /// </summary>
    public int chargeStep = -1;
    /// <summary>
    /// Set when Fire is refused; it stops charging until Step sees a second frame in a row without
    /// aiming.
    /// </summary>
    public bool isFired;

    protected ICraftOwner? _ownerPlayer;
    protected float _battery;
    protected TaserGunCraftData _record = new();
    protected bool _isCharging;
    protected float _startChargeTime;
    protected float _totalChargeTime;
    /// <summary>
    /// Parallel to the record's chargeInfos; an entry stays null when its step names no effect or
    /// the effect could not be taken.
    /// </summary>
    protected IParticleEffect?[] _chargeEffect = [];
    ICraftCrossHair? _crossHair;

    public float battery => _battery;

    public float batteryMax => _record.battery;

    /// <summary>
    /// Whole cells only: a battery of 250 with cells of 100 gives 2. A charge below zero but
    /// smaller than one cell gives 0, and a cell size of zero or less avoids the division.
    /// </summary>
    public int batteryCount => _record.batteryCell > 0 ? (int)(_battery / _record.batteryCell) : 0;

    /// <summary>
    /// Exact float equality works here because Step caps the refill with Min and SetMaxBattery
    /// assigns the same record value.
    /// </summary>
    public bool IsMaxBattery => _battery == _record.battery;

    public int chargeMax => _record.chargeInfos.Length - 1;

    public bool isCharging => _isCharging;

    /// <summary>The step's shock, grown with the aim over the sum of the steps' times; a zero sum gives the full shock.</summary>
    public float shockTime
    {
        get
        {
            if (chargeStep < 0 || chargeStep >= _record.chargeInfos.Length) return 0;
            // With step times 0, 1 and 2 the sum is 3, so 1.5 seconds into the aim the share is
            // 0.5 and the current step gives half its shock. The value keeps growing between steps
            // and stops at the full shock after 3 seconds.
            float share = _totalChargeTime > 0 ? MathF.Min((Now - _startChargeTime) / _totalChargeTime, 1) : 1;
            return _record.chargeInfos[chargeStep].shockTime * share;
        }
    }

    public override WeaponState isFireReady() => chargeStep == -1 ? WeaponState.reloading : WeaponState.ready;

    public void SetMaxBattery() => _battery = _record.battery;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        _record = craftInitData as TaserGunCraftData ?? new TaserGunCraftData();
        // The speed is the inverse of the duration, so a shorter aimDuration gives a faster aim:
        // 0.25 becomes 4.
        if (owner is { IsLocalPlayer: true }) WeaponScene.Current.SetAimSpeed(1 / _record.aimDuration);
        // The effects of an earlier Initialize are released before the array is replaced, as the
        // references to them are lost afterwards.
        foreach (var e in _chargeEffect) e?.Release();
        var steps = _record.chargeInfos;
        _chargeEffect = new IParticleEffect?[steps.Length];
        _totalChargeTime = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            _totalChargeTime += steps[i].time;
            if (string.IsNullOrEmpty(steps[i].effectNameCharge)) continue;
            // a missing effect costs only that step's effect, not the battery or the later steps
            var e = CraftEffects.Take(steps[i].effectNameCharge);
            if (e is null)
            {
                CDebug.LogError("[SENTRY-367] Not exist effect name : {0}", steps[i].effectNameCharge);
                continue;
            }
            var at = transformShot ?? transform;
            e.transform.SetParent(at, false);
            e.transform.localPosition = Vector3.Zero;
            _chargeEffect[i] = e;
        }
        _battery = _record.startBattery;
        isFired = false;
        chargeStep = -1;
        isFullCharging = false;
        _isCharging = false;
    }

    /// <summary>Keeps the crosshair; a taser crosshair's charge animation is set to last the full charge.</summary>
    public override void setCrossHair(ICraftCrossHair? crossHair)
    {
        base.setCrossHair(crossHair);
        _crossHair = crossHair;
        // Step compares each time with the seconds since aiming began, so the last entry's time
        // alone, not the sum, is when the last step is reached. The record is read only at this
        // call, so Initialize must have loaded it before.
        if (crossHair is ITaserCrossHair taser && _record.chargeInfos.Length > 0) taser.SetChargetime(_record.chargeInfos[^1].time);
    }

    int ITaserCraft.chargeStep => chargeStep;

    ChargeInfo[] ITaserCraft.chargeInfos => _record.chargeInfos;

    public override void LinkToOwner(ICraftOwner owner)
    {
        base.LinkToOwner(owner);
        _ownerPlayer = owner;
        enabled = true;
    }

    public override void OnEndReload()
    {
        base.OnEndReload();
        SetState(CraftState.cooltime);
    }

    /// <summary>
    /// Before LinkToOwner has run the owner is null, which counts as not aiming, so the battery
    /// refills.
    /// </summary>
    public override void Update() => Step(_ownerPlayer is IAimingOwner a && a.IsAimingWith(this), Time.deltaTime);

    /// <summary>One frame of charging while aimed, or of recharging otherwise.</summary>
    public void Step(bool aiming, float deltaTime)
    {
        bool was = _isCharging;
        _isCharging = aiming;
        if (aiming)
        {
            if (isFired) return;
            // First frame of a new aim: the clock and step restart here, so charge from an earlier
            // aim is not carried over.
            if (!was)
            {
                chargeStep = -1;
                _startChargeTime = Now;
                isFullCharging = false;
                CraftSounds.Current.PlayAt(soundInfo.Show, transform.position);
            }
            if (isFullCharging) return;
            float elapsed = Now - _startChargeTime;
            var steps = _record.chargeInfos;
            // Searches from the last step down and takes the first whose time has passed, which
            // relies on times that rise with the index. With times 0, 1 and 2 and 1.2 seconds
            // elapsed, step 2 is too late and step 1 is taken. A long frame can jump over a step,
            // whose effect is then not played; if no time has passed yet, chargeStep stays -1.
            for (int i = steps.Length - 1; i >= 0; i--)
            {
                if (steps[i].time > elapsed) continue;
                if (i != chargeStep) _chargeEffect[i]?.Play(transform.position, transform.rotation);
                chargeStep = i;
                break;
            }
            if (chargeStep == chargeMax) isFullCharging = true;
            return;
        }
        // The first frame after aiming only hides the charge effects. chargeStep and isFired
        // survive it, and refilling and the reset start with the next frame that is not aimed.
        if (was)
        {
            foreach (var e in _chargeEffect) e?.transform.gameObject.SetActive(false);
            return;
        }
        _battery = MathF.Min(_battery + _record.secPerRechargeAmount * deltaTime, _record.battery);
        chargeStep = -1;
        isFired = false;
    }

    public override bool CraftHitTest(Vector3 from, Vector3 direction, out RaycastHit hit)
    {
        var ray = _record.checkFromMuzzle || _crossHair is null ? new Ray(from, direction) : _crossHair.GetAimRay();
        return Physics.Raycast(ray, out hit, maxRange, raycastLayerMask);
    }

    public override WeaponState Fire(Vector3 from, Vector3 direction)
    {
        var state = base.Fire(from, direction);
        if (state != WeaponState.ready)
        {
            isFired = true;
            return state;
        }
        // Shock and last are taken before the shot is played out, since both depend on chargeStep,
        // which is cleared at the end.
        float shock = shockTime;
        bool last = chargeStep == chargeMax;
        var end = from + direction * maxRange;
        var d = end - (transformShot?.position ?? transform.position);
        // Points from the muzzle to the end of the range, not to the hit point. Normalizing a zero
        // vector would give NaN, hence the fallback to the given direction.
        var shotDir = d == Vector3.Zero ? direction : Vector3.Normalize(d);
        var impact = end;
        CraftHit? message = null;
        if (CraftHitTest(from, direction, out var hit))
        {
            impact = hit.point;
            message = HitBy(hit, shock, shotDir, last);
        }
        // Reached on a miss and also when HitBy returns null for a tag it does not handle; the
        // attack is still sent, with the impact point and the shock.
        if (message is null)
        {
            message = CraftHit.LendAt(this, impact, shotDir);
            message.attackPointPow = shock;
        }
        // Must come before chargeStep is cleared, because the effects look up their names by the
        // step.
        ShowFireEffect(from, impact);
        CraftHit.Attack(owner, message);
        // The message is lent, so it goes back only after Attack and must not be used below this
        // line.
        CraftHit.GiveBack(message);
        _crossHair?.Fire();
        _battery -= _record.chargeInfos[chargeStep].cost;   // may go below zero; it refills from there
        chargeStep = -1;
        return WeaponState.ready;
    }

    /// <summary>
    /// Returns null for other tags, which makes Fire build a plain message at the impact. A
    /// subclass can override it to change who is hit and how, and still gets the shock and whether
    /// the last step was reached.
    /// </summary>
    protected virtual CraftHit? HitBy(in RaycastHit hit, float shock, Vector3 shotDir, bool last)
    {
        var tag = hit.collider.tag;
        if (tag is not (BattleLayers.TagAttackShield or BattleLayers.TagUntagged or BattleLayers.TagMap
            or BattleLayers.TagPlayer or BattleLayers.TagEnemy or BattleLayers.TagEnemyHead)) return null;
        var m = CraftHit.LendFrom(this, hit);
        m.attackPointPow = shock;
        switch (tag)
        {
            case BattleLayers.TagAttackShield:
                CraftEffects.Play(WeaponEffects.ShieldHitEffect, hit.point, CraftEffects.Facing(-shotDir));
                WeaponEffects.ShieldBlock(this, hit);
                break;
            case BattleLayers.TagUntagged or BattleLayers.TagMap:
                StickDecal(hit.point, hit.normal, hit.normal);
                break;
            default:
                // For players and enemies the charge decides the head shot, not the collider: a
                // hit on the head tag below the last step does not count as one.
                m.isHeadShot = last;
                // When the owner itself is hit, the message is still returned, but without a
                // target and without a Hit call.
                if (WeaponEffects.VictimOf(hit) is { } victim && !ReferenceEquals(victim, owner))
                {
                    m.targetObject = victim.gameObject;
                    CraftHit.Hit(victim, m);
                }
                break;
        }
        return m;
    }

    /// <summary>The step's shot: its sound, the muzzle and its electric trail; nothing once the charge has ended here.</summary>
    public override void ShowFireEffect(Vector3 from, Vector3 to)
    {
        if (chargeStep < 0 || chargeStep >= _record.chargeInfos.Length) return;
        var step = _record.chargeInfos[chargeStep];
        if (!string.IsNullOrEmpty(step.fxSoundName)) CraftSounds.Current.PlayAt(step.fxSoundName, transform.position);
        CraftEffects.Play(muzzleEffectName, from, CraftEffects.Facing(to - from));
        WeaponEffects.Trail(step.effectNameShot, from, to);
    }

    public override void PlayHitSound(bool isHitMe, bool isDead, bool isHeadShot)
    {
        // Fire clears the step once the attack is sent, so a call after that plays nothing.
        if (chargeStep < 0 || chargeStep >= _record.chargeInfos.Length) return;
        var step = _record.chargeInfos[chargeStep];
        if (isHitMe) CraftSounds.Current.Play2D(step.fxSoundHitMe);
        else CraftSounds.Current.PlayAt(step.fxSoundHitYour, transform.position);
    }
}
