using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts.Buffs;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// The base of every craft held in the hand or thrown: pieces on the owner's bones, clip and reserve,
/// busy time, the fire entry points and the hit reaction of its record. Each weapon overrides
/// <see cref="Fire(Vector3, Vector3)"/> with its own hit test. Busy times are level-load seconds. The
/// battle's range tests take it as their weapon.
/// </summary>
public abstract class CraftWeaponBase : CraftBase, IRangeWeapon
{
    public int ammoInClip;
    protected int _ammoInWeapon;
    protected float _busy;
    protected float _firing;

    /// <summary>The record seen as a weapon record; none when it is not one.</summary>
    public CommonCraftWeaponInitData? craftWeaponInitData { get; protected set; }

    CommonCraftWeaponInitData W => craftWeaponInitData ?? throw new InvalidOperationException($"{craftID} is not tuned by a weapon record.");

    public int ammoInWeapon => _ammoInWeapon;

    public float timeReload => W.reloadTime;

    public int maxAmmoInClip => W.clipSize;

    public int maxAmmoInWeapon => W.ammoSize;

    public string hitEffectName => W.hitEffectName;

    public string headShotEffectName => W.headShotEffectName;

    public string decalName => W.decalName;

    public string decalEffectName => W.decalEffectName;

    public virtual float maxRange => W.range;

    public virtual float limitDistance => W.limitDistance;

    public virtual float damage => W.damage;

    public virtual float damageHeadShot => W.damageHeadShot;

    /// <summary>Layers this instance's hit test sees beyond its record's (a bot's shots add layer 27); the shared record stays as it is.</summary>
    [NonSerialized] public int extraRaycastLayers;

    /// <summary>The layers the hit test sees, resolved from the record's layer names, plus <see cref="extraRaycastLayers"/>.</summary>
    public int raycastLayerMask => W.raycastLayerMask.value | extraRaycastLayers;

    IBattleCharacter? IRangeWeapon.Owner => owner as IBattleCharacter;

    IRangeHit IRangeWeapon.CreateHit(in RaycastHit hit) => CraftHit.From(this, hit);

    IRangeHit IRangeWeapon.CreateHit(Vector3 point, Vector3 normal) => CraftHit.At(this, point, normal);

    /// <summary>A range test's shot at <paramref name="target"/> ended on a shield or a wall in front of it.</summary>
    void IRangeWeapon.FireBlockEvent(IBattleCharacter target)
    {
        if (target is ICraftOwner player) CraftAttackShield.FireBlockEvent(player, this);
        else CDebug.LogError("CraftAttackShield Error : call dravo~");
    }

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        craftWeaponInitData = craftInitData as CommonCraftWeaponInitData;
        Reset(false);
        _rangeGuide?.Release();
        _rangeGuide = null;
        if (owner is { IsLocalPlayer: true } && craftWeaponInitData is { isShowRangeGuide: true })
        {
            _rangeGuide = Kestrune.Effects.AimGuideTemplates.Take<Kestrune.Effects.RangeGuideEffect>(Kestrune.Effects.RangeGuideEffect.Name);
            _rangeGuide?.Play(owner, this);
        }
    }

    /// <summary>The ground ring at the weapon's reach the own player sees while it holds this weapon.</summary>
    [NonSerialized] Kestrune.Effects.RangeGuideEffect? _rangeGuide;

    public Kestrune.Effects.RangeGuideEffect? rangeGuide => _rangeGuide;

    // The guide goes back to its pool with the weapon, not left following a craft that is gone.
    public override void OnDestroy()
    {
        base.OnDestroy();
        if (_rangeGuide is { } guide && ReferenceEquals(guide.craft, this)) guide.Release();
        _rangeGuide = null;
    }

    /// <summary>A weapon-derived craft in use may be used again while its clip holds shots.</summary>
    public override bool UseCraft()
    {
        bool used = base.UseCraft();
        if (craftState == CraftState.craftUsing && ammoInClip > 0) return true;
        return used;
    }

    public override void Reset(bool unlink)
    {
        if (unlink) UnlinkFromOwner();
        if (craftWeaponInitData is null) return;
        ammoInClip = W.clipSize;
        _ammoInWeapon = W.ammoSize;
    }

    public override void Return()
    {
        base.Return();
        UnlinkFromOwner();
        ShowCraft(false);
    }

    /// <summary>The owner's bones named by <see cref="CraftBase.dummyTypes"/>, in order; missing bones are skipped.</summary>
    public virtual List<Transform> MakeDummyObjectList(GameObject ownerObject)
    {
        _dummyObjList = CraftBones.Find(ownerObject, dummyTypes);
        return _dummyObjList;
    }

    /// <summary>Puts the craft in the owner's hand: piece i on bone i; pieces without a bone are hidden.</summary>
    public virtual void LinkToOwner(ICraftOwner owner)
    {
        this.owner = owner;
        transform.SetParent(owner.transform, false);
        var bones = MakeDummyObjectList(owner.gameObject);
        int n = Math.Min(bones.Count, prefabs.Length);
        for (int i = 0; i < n; i++) prefabs[i].transform.SetParent(bones[i], false);
        for (int i = n; i < prefabs.Length; i++) prefabs[i].SetActive(false);
        ShowCraft(true);
        ChangeControllerCraftLayout();
        owner.RebindAnimator();
        if (W.reloadTime > 0) owner.SetFloat("fReloadSpeed", 1 / W.reloadTime);
    }

    public virtual void UnlinkFromOwner()
    {
        var pool = CraftManager.ExistInstance() ? CraftManager.I.GetCraftPoolTransform() : null;
        transform.SetParent(pool, false);
        foreach (var p in prefabs) p.transform.SetParent(transform, false);
        (crossHair as IAimCrossHair)?.EndAim();
        ShowCraft(false);
        if (craftInitData.limitType == CraftLimitConditionType.COUNT && ammoInClip == 0) SetState(CraftState.cooltime);
        if (craftInitData.craftType == CraftType.Weapon && owner is not null) CraftHitLists.RemoveFromAllPlayers(owner.playerID, craftID);
        IsPreUse = false;
    }

    public virtual void OnAimReady() { }

    /// <summary>The named decal effect at a point facing the normal; none for no name, and a log line when there is no such effect.</summary>
    public virtual IParticleEffect? StickDecalEx(Vector3 position, Vector3 normal, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var e = CraftEffects.Play(name, position, CraftEffects.Facing(normal));
        if (e is null) CDebug.LogError("Can't Instantiate StickDecal : {0} - {1}", name, craftID.ToString());
        return e;
    }

    public void StickDecal(Vector3 position, Vector3 normal) => StickDecal(position, normal, normal);

    public virtual void StickDecal(Vector3 position, CraftHit hit) => StickDecal(position, hit.normal, hit.normal);

    /// <summary>The record's decal facing one normal, its decal effect facing the other, and its decal sound there.</summary>
    public virtual void StickDecal(Vector3 position, Vector3 decalNormal, Vector3 effectNormal)
    {
        if (!string.IsNullOrEmpty(decalName)) CraftEffects.Play(decalName, position, CraftEffects.Facing(decalNormal));
        if (!string.IsNullOrEmpty(decalEffectName)) CraftEffects.Play(decalEffectName, position, CraftEffects.Facing(effectNormal));
        if (!string.IsNullOrEmpty(soundInfo.Decal)) CraftSounds.Current.PlayAt(soundInfo.Decal, position);
    }

    /// <summary>An extra effect on a player this weapon hit; none in the base.</summary>
    public virtual void ShowExtraUnderAttackEffect(CraftHit hit, ICraftOwner victim, IParticleEffect? effect) { }

    /// <summary>A shot that arrived from elsewhere: its fire sound at the craft.</summary>
    public virtual void ShowFireEffect(Vector3 from, Vector3 to) => CraftSounds.Current.PlayAt(soundInfo.Fire, transform.position);

    /// <summary>2D head or body sound when the local player was hit, else at the craft; death does not change the choice.</summary>
    public override void PlayHitSound(bool isHitMe, bool isDead, bool isHeadShot)
    {
        var s = soundInfo;
        if (isHitMe) CraftSounds.Current.Play2D(isHeadShot ? s.HitMyHead : s.HitMyBody);
        else CraftSounds.Current.PlayAt(isHeadShot ? s.HitYourHead : s.HitYourBody, transform.position);
    }

    public virtual WeaponState Fire(Vector3 direction) => Fire(transformShot?.position ?? transform.position, direction);

    /// <summary>Counts the shot, sets the busy time when ready and takes one shot from the clip (also when out of ammunition).</summary>
    public virtual WeaponState Fire(Vector3 from, Vector3 direction)
    {
        battleCraftSummary.shootCount++;
        var s = isFireReady();
        if (s == WeaponState.ready)
        {
            SetBusy(W.fireTime);
            SetFiring(W.fireTime);
        }
        DecreaseAmmo();
        return s;
    }

    public WeaponState FireToPoint(Vector3 point)
    {
        var from = transformShot?.position ?? transform.position;
        return Fire(Vector3.Normalize(point - from));
    }

    public virtual WeaponState isFireReady() =>
        craftInitData.limitType == CraftLimitConditionType.COUNT && ammoInClip == 0 && _ammoInWeapon == 0 ? WeaponState.noAmmo : WeaponState.ready;

    public virtual void Reload()
    {
        SetBusy(W.reloadTime);
        Reset(false);
    }

    public virtual void DecreaseAmmo() => ammoInClip = Math.Max(ammoInClip - 1, 0);

    /// <summary>-1 refills clip and reserve; otherwise the reserve grows up to its size and the clip is untouched.</summary>
    public virtual void AddAmmo(int ammo)
    {
        if (ammo == -1)
        {
            ammoInClip = W.clipSize;
            _ammoInWeapon = W.ammoSize;
            return;
        }
        _ammoInWeapon = Math.Min(_ammoInWeapon + ammo, W.ammoSize);
    }

    public void SetAmmo(int inClip, int inWeapon)
    {
        ammoInClip = inClip;
        _ammoInWeapon = inWeapon;
    }

    public void SetBusy(float t) => _busy = MathF.Max(Now + t, _busy);

    public void SetFiring(float t) => _firing = MathF.Max(Now + t, _firing);

    public float GetBusyTime() => _busy - Now;

    public bool IsBusy() => _busy > Now;

    /// <summary>The hit reaction of the record on a player this weapon hit (head-shot reaction for a head shot).</summary>
    public virtual void SetShotEffect(ICraftOwner targetPlayer, CraftHit hitMessage)
    {
        var from = transformShot?.position ?? transform.position;
        var dir = targetPlayer.transform.position - from;
        dir = dir == Vector3.Zero ? dir : Vector3.Normalize(dir);
        SetShotEffectFromHitEffectData(hitMessage, hitMessage.isHeadShot ? W.hitEffectData1 : W.hitEffectData0, targetPlayer, dir);
    }

    /// <summary>The reaction table; a super-armoured or dead target gets nothing at all. The knock-back itself is the effects' (<see cref="CraftKnockBack"/>).</summary>
    public void SetShotEffectFromHitEffectData(CraftHit hitMessage, HitEffectData data, ICraftOwner target, Vector3 direction)
    {
        float hp = target.hp;
        bool busy = target.IsOnShotOrReload;
        if (target.HasSubState(PlayerSubState.superArmor) || !target.IsAlive) return;
        if (data.isCancelAim)
        {
            target.SetAsDefaultWeapon();
            busy = false;
        }
        var effect = data.hitEffectType == HitEffectType.None && hp == 0 ? HitEffectType.Tick : data.hitEffectType;
        switch (effect)
        {
            case HitEffectType.Tick: target.SetTrigger("tgrBodyHit"); break;
            case HitEffectType.Down: target.SetTrigger("tgrHeadHit"); break;
            case HitEffectType.Shock0: target.SetSubState(PlayerSubState.shock0, hitMessage.attackPointPow); break;
            case HitEffectType.Shock1: target.SetSubState(PlayerSubState.shock1, hitMessage.attackPointPow); break;
            case HitEffectType.Burning:
                target.SetSubState(PlayerSubState.burning, 1);
                target.SetFlame(hitMessage);
                break;
            case HitEffectType.Stun: target.SetSubState(PlayerSubState.stun, 1); break;
            case HitEffectType.Slow:
                target.SetSubState(PlayerSubState.slow, hitMessage.attackPointPow);
                target.SetSlow(hitMessage);
                break;
            case HitEffectType.Emp: target.SetSubState(PlayerSubState.emp, hitMessage.attackPointPow); break;
        }
        if (!data.isBound || busy || !target.gameObject.activeInHierarchy) return;
        var end = CraftKnockBack.Current.Play(data.boundDataName, target, direction, data.boundDistance, effect == HitEffectType.Down, KnockBackEnd(target));
        if (hitMessage.boundPosition == Vector3.Zero) hitMessage.boundPosition = end;
        else CraftKnockBack.Current.MoveEnd(target, hitMessage.boundPosition);
        target.SetSubState(PlayerSubState.ignoreSync, 1);
        if (target.IsLocalPlayer)
        {
            // The flight carries the own character; gravity would pull it off the arc.
            target.SetSubState(PlayerSubState.hold, 1);
            if (target is IWeaponOwner w) w.useGravity = false;
        }
    }

    // PERF: a knocked-back target is knocked back again and again in a round; its end call is made once and
    // kept while the target lives.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ICraftOwner, Action> knockBackEnds = new();

    static Action KnockBackEnd(ICraftOwner target) => knockBackEnds.GetValue(target, static t => () => EndKnockBack(t));

    // The flight's end gives the own character back its camera, movement and gravity; a gone one has nothing to restore.
    static void EndKnockBack(ICraftOwner target)
    {
        if (target.IsLocalPlayer)
        {
            if (!target.gameObject) return;
            var around = LocalSurroundings.Current;
            if (!around.KillCameraRunning) around.SetCameraPreset(Kestrune.Characters.eLocalPlayerCameraTarget.basic);
            target.ClearSubState(PlayerSubState.hold);
            if (target is IWeaponOwner w) w.useGravity = true;
        }
        target.ClearSubState(PlayerSubState.ignoreSync);
    }
}
