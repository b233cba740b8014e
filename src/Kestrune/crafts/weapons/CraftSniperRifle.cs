using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// The sniper rifles (SNIPER_RIFLE, SNIPER_RIFLE_RAPID): kept on the owner's back, loaded by a paid use,
/// and in hand ready to fire only after the record's aim-ready time. No craft events: other clients see
/// its shots through the relayed attacks.
/// </summary>
public sealed class CraftSniperRifle : CraftWeaponBase, ISniperRifleCraft
{
    public const string SetReadyJob = "SetReady";

    public string muzzleEffectName = "FX_Sniper_Muzzle";
    public string hitDecalEffectName = "FX_Sniper_HitDecal";
    public string trailName = "FX_Sniper_Trail";
    public string trailNameForOther = "FX_Sniper_Trail_Other";

    Transform? _backTransform;
    bool _isReadyToUse;
    ICraftCrossHair? _crossHair;

    public SniperRifleCraftData sniperRifleCraftData { get; private set; } = new();

    public float rotationPenaltyEx { get; set; } = 1;

    public bool isReadyToUse => _isReadyToUse;

    public Transform? backTransform => _backTransform;

    int ISniperRifleCraft.ammoInClip => ammoInClip;

    public int ammoSize => maxAmmoInWeapon;

    public float aimingFov => sniperRifleCraftData.aimingFov;

    public float zoomFov => sniperRifleCraftData.zoomFov;

    public float zoomRotationAcc => sniperRifleCraftData.zoomRotationAcc;

    public float shotAfterFov => sniperRifleCraftData.shotAfterFov;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        sniperRifleCraftData = craftInitData as SniperRifleCraftData ?? new SniperRifleCraftData();
        if (owner is not null) MakeDummyObjectList(owner.gameObject);
        GotoBack();
        ammoInClip = 0;   // a new rifle starts unloaded: the first use pays
    }

    public override void setCrossHair(ICraftCrossHair? crossHair)
    {
        base.setCrossHair(crossHair);
        _crossHair = crossHair;
    }

    /// <summary>The weapon's bones; the second is the back holder, or the owner itself on a model with fewer bones.</summary>
    public override List<Transform> MakeDummyObjectList(GameObject ownerObject)
    {
        var list = base.MakeDummyObjectList(ownerObject);
        if (list.Count >= 2) _backTransform = list[1];
        else
        {
            _backTransform = ownerObject.transform;
            CDebug.LogError("CraftSniperRifle: no back bone on {0}", ownerObject.name);
        }
        return list;
    }

    /// <summary>The rifle and its pieces on the back, shown.</summary>
    public void GotoBack()
    {
        if (_backTransform.Exists())
        {
            transform.SetParent(_backTransform, false);
            foreach (var p in prefabs) p.transform.SetParent(_backTransform, false);
        }
        ShowCraft(true);
        if (craftInitData.limitType == CraftLimitConditionType.COUNT && ammoInClip == 0) SetState(CraftState.cooltime);
    }

    /// <summary>The owner's default weapon: it has no craft slot, so no use ever loads it.</summary>
    bool IsDefaultWeapon => owner is not null && ReferenceEquals(owner.DefaultCraft, this);

    public override void LinkToOwner(ICraftOwner owner)
    {
        base.LinkToOwner(owner);
        // Taking the default rifle in hand is its use, free of gear: it comes loaded and in use.
        if (IsDefaultWeapon && ammoInClip == 0)
        {
            Reset(false);
            SetState(CraftState.craftUsing);
        }
        _isReadyToUse = false;
        TimeScheduler.Add(gameObject, SetReadyJob, sniperRifleCraftData.aimReadyTime, SetReady);
        if (owner.IsLocalPlayer) InHand(true);
    }

    public override void UnlinkFromOwner()
    {
        GotoBack();
        _isReadyToUse = false;
        TimeScheduler.Remove(gameObject, SetReadyJob);
        if (owner is { IsLocalPlayer: true }) InHand(false);
    }

    // In hand and back alike the turning is smoothed again; in hand the other craft slots are masked.
    static void InHand(bool inHand)
    {
        WeaponScene.Current.PauseRotationLerp(false);
        LocalSurroundings.Current.SetCraftSlotsEnabled(!inHand);
    }

    public void SetReady() => _isReadyToUse = true;

    // The default rifle never goes back to a slot to be loaded again: it reloads in hand and is ready once the reload is over.
    void ReloadInHand()
    {
        Reload();
        _isReadyToUse = false;
        TimeScheduler.Add(gameObject, SetReadyJob, timeReload, SetReady);
    }

    public override bool IsEnuoughGear() => ammoInClip > 0 || base.IsEnuoughGear();

    public override void ResetCooltime()
    {
        // unloaded so the next use pays; the default rifle has no use to pay, it stays loaded
        if (!IsDefaultWeapon) ammoInClip = 0;
        base.ResetCooltime();
    }

    /// <summary>The record's cooldown; only the zero-cooldown power-up changes it.</summary>
    public override float coolTime =>
        owner is not null && (owner.cheatState & PlayerCheatState.craftCoolTimeZero) != 0 ? 0 : craftInitData.cooldownTime;

    public override float rotationPenaltyX => craftInitData.rotationPenaltyX * rotationPenaltyEx;

    public override float rotationPenaltyY => craftInitData.rotationPenaltyY * rotationPenaltyEx;

    public override bool CraftHitTest(Vector3 from, Vector3 direction, out RaycastHit hit)
    {
        var ray = sniperRifleCraftData.checkFromMuzzle || _crossHair is null ? new Ray(from, direction) : _crossHair.GetAimRay();
        return Physics.Raycast(ray, out hit, maxRange, raycastLayerMask);
    }

    public override WeaponState Fire(Vector3 from, Vector3 direction)
    {
        if (!_isReadyToUse)
        {
            if (UIBattleScene.ExistInstance() && UIBattleScene.I.selectedControllerLayout is VirtualControllerLayoutSniperRifle layout) layout.SetAsDefaultWeapon();
            return WeaponState.reloading;
        }
        if (ammoInClip == 0) return WeaponState.noAmmo;
        var state = base.Fire(from, direction);
        if (state != WeaponState.ready) return state;
        var end = from + direction * maxRange;
        var d = end - (transformShot?.position ?? transform.position);
        var shotDir = d == Vector3.Zero ? direction : Vector3.Normalize(d);
        var impact = end;
        CraftHit? message = null;
        if (CraftHitTest(from, direction, out var hit))
        {
            impact = hit.point;
            message = HitBy(hit, shotDir);
        }
        message ??= CraftHit.LendAt(this, impact, shotDir);
        ShowFireEffect(from, impact);
        CraftHit.Attack(owner, message);
        CraftHit.GiveBack(message);
        _crossHair?.Fire();
        if (ammoInClip == 0 && IsDefaultWeapon) ReloadInHand();
        return WeaponState.ready;
    }

    CraftHit? HitBy(in RaycastHit hit, Vector3 shotDir)
    {
        switch (hit.collider.tag)
        {
            case BattleLayers.TagUntagged or BattleLayers.TagMap:
            {
                var m = CraftHit.LendFrom(this, hit);
                StickDecal(hit.point, m.normal, shotDir);
                return m;
            }
            case BattleLayers.TagAttackShield:
            {
                var m = CraftHit.LendFrom(this, hit);
                CraftEffects.Play(WeaponEffects.ShieldHitEffect, hit.point, CraftEffects.Facing(shotDir));
                WeaponEffects.ShieldBlock(this, hit);
                return m;
            }
            case BattleLayers.TagEnemy or BattleLayers.TagEnemyHead:
            {
                var m = CraftHit.LendFrom(this, hit);
                m.isHeadShot = hit.collider.tag == BattleLayers.TagEnemyHead;
                if (WeaponEffects.VictimOf(hit) is { } victim)
                {
                    m.targetObject = victim.gameObject;
                    CraftHit.Hit(victim, m);
                }
                return m;
            }
            default:
                return null;
        }
    }

    /// <summary>The shooter (and local play) sees its own trail, other clients the other one.</summary>
    public override void ShowFireEffect(Vector3 from, Vector3 to)
    {
        base.ShowFireEffect(from, to);
        CraftEffects.Play(muzzleEffectName, from, CraftEffects.Facing(to - from));
        bool own = !(NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsNetConneted) || owner is { IsLocalPlayer: true };
        WeaponEffects.Trail(own ? trailName : trailNameForOther, from, to);
    }

    public override void StickDecal(Vector3 position, CraftHit hit) => StickDecal(position, hit.normal, hit.normal);

    public override void ShowExtraUnderAttackEffect(CraftHit hit, ICraftOwner victim, IParticleEffect? effect)
    {
        if (!string.IsNullOrEmpty(hitDecalEffectName)) CraftEffects.Play(hitDecalEffectName, hit.point, CraftEffects.Facing(hit.normal));
    }
}
