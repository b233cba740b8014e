using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// A charged hit-scan bow (BOW, BOW_MARKS_MAN; the flame bow builds on it). The draw shown by the crosshair
/// becomes a power factor on the arrow's damage; a full charge is relayed so the other clients see it.
/// Only the owner's client fires and judges hits.
/// </summary>
[DefaultWeapon]
public class CraftBow : CraftWeaponBase
{
    /// <summary>The arrow nocked on the bow, on one of its pieces; the last found wins.</summary>
    public const string ArrowPieceName = "bow_arrow";
    public const string ShotBlurFilter = "CF_BowShotBlur";

    public string muzzleEffectName = "FX_Bow_Muzzle";
    public string trailName = "FX_Bow_Trail";
    public string arrowEffectName = "FX_Bow_Arrow";

    protected GameObject? _bowArrowModel;
    protected BowCraftData _bowCraftInitData = new();
    protected bool _isHasExFunc;
    protected bool _isActiveExFunc;
    ICraftCrossHair? _crossHair;

    public BowCraftData record => _bowCraftInitData;

    public bool isActiveExFunc => _isActiveExFunc;

    public GameObject? bowArrowModel => _bowArrowModel;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        // the pieces are set on the template after the component is made, so they are looked up here
        _bowArrowModel = null;
        foreach (var p in prefabs)
        {
            if (!p.Exists()) continue;
            if ((p.name == ArrowPieceName ? p : GameObjectFinder.Find(p, ArrowPieceName)) is { } arrow) _bowArrowModel = arrow;
        }
        _bowCraftInitData = craftInitData as BowCraftData ?? new BowCraftData();
        if (owner is { IsLocalPlayer: true }) WeaponScene.Current.SetAimSpeed(1 / _bowCraftInitData.aimDuration);
        _isHasExFunc = _bowCraftInitData.aimDurationEx > 0;
        _isActiveExFunc = false;
    }

    public override void setCrossHair(ICraftCrossHair? crossHair)
    {
        base.setCrossHair(crossHair);
        _crossHair = crossHair;
        if (crossHair is IBowCrossHair bow) bow.SetAimTime(_bowCraftInitData.aimDuration, _bowCraftInitData.aimDurationEx);
    }

    /// <summary>The draw, 0..1: full without a crosshair; a bow with an extra stage reaches full power at half the bar.</summary>
    public float progress
    {
        get
        {
            if (_crossHair is null) return 1;
            float p = _crossHair.progress;
            return _isHasExFunc ? MathF.Min(1, 2 * p) : p;
        }
    }

    public float pow => Pow(progress, _bowCraftInitData.constantB);

    /// <summary>
    /// The power curve in single precision, in this evaluation order, rounded half to even on a 0.0001
    /// grid: B/100 undrawn, exactly 1 at full draw. Peers compute the same figure, so keep the order.
    /// </summary>
    public static float Pow(float progress, float constantB)
    {
        float p = progress * 100f;
        float b = constantB;
        float a = (100f - b) / 10100f;
        float v = (p * (a * p) + p * a + b) * 100f;
        return MathF.Round(v, MidpointRounding.ToEven) / 10000f;
    }

    public virtual float damageEx => _bowCraftInitData.damageEx;

    public virtual float damageHeadShotEx => _bowCraftInitData.damageHeadShotEx;

    public override float damage => _isActiveExFunc ? damageEx : base.damage;

    public override float damageHeadShot => _isActiveExFunc ? damageHeadShotEx : base.damageHeadShot;

    /// <summary>A ray; when it finds no enemy, a sphere of the aim radius may find an enemy or player body; else the ray's result.</summary>
    public override bool CraftHitTest(Vector3 from, Vector3 direction, out RaycastHit hit)
    {
        var ray = _bowCraftInitData.checkFromMuzzle || _crossHair is null ? new Ray(from, direction) : _crossHair.GetAimRay();
        bool found = Physics.Raycast(ray, out hit, maxRange, raycastLayerMask);
        if (found && hit.collider.tag.Contains(BattleLayers.TagEnemy, StringComparison.Ordinal)) return true;
        if (_bowCraftInitData.aimRadius > 0
            && Physics.SphereCast(ray.origin, _bowCraftInitData.aimRadius, ray.direction, out var sphere, maxRange, raycastLayerMask)
            && sphere.collider.tag is BattleLayers.TagEnemy or BattleLayers.TagPlayer)
        {
            hit = sphere;
            return true;
        }
        return found;
    }

    public override WeaponState Fire(Vector3 from, Vector3 direction)
    {
        if (_isActiveExFunc) return FireEx(from, direction);
        var state = base.Fire(from, direction);
        if (state != WeaponState.ready) return state;
        float power = pow;
        var shotDir = ShotDirection(from, direction, out var impact);
        CraftHit? message = null;
        if (CraftHitTest(from, direction, out var hit))
        {
            impact = hit.point;
            message = HitBy(hit, power, shotDir, true, out _);
        }
        message ??= Miss(impact, shotDir, power);
        ShowFireEffect(from, impact);
        Finish(message);
        return WeaponState.ready;
    }

    /// <summary>The extra arrow; an ordinary bow has none.</summary>
    public virtual WeaponState FireEx(Vector3 from, Vector3 direction) => WeaponState.ready;

    protected Vector3 ShotDirection(Vector3 from, Vector3 direction, out Vector3 end)
    {
        end = from + direction * maxRange;
        var d = end - (transformShot?.position ?? transform.position);
        return d == Vector3.Zero ? direction : Vector3.Normalize(d);
    }

    protected CraftHit Miss(Vector3 impact, Vector3 shotDir, float power)
    {
        var m = CraftHit.LendAt(this, impact, shotDir);
        m.attackPointPow = power;
        return m;
    }

    /// <summary>The owner's attack, the crosshair's shot and the arrow off the bow; the shot's record is given back.</summary>
    protected void Finish(CraftHit message)
    {
        CraftHit.Attack(owner, message);
        _crossHair?.Fire();
        _bowArrowModel?.SetActive(false);
        CraftHit.GiveBack(message);
    }

    /// <summary>
    /// The message of an arrow that hit, by the collider's tag; none for a tag that takes no arrow.
    /// <paramref name="ordinary"/>: a "Player" body counts too, and the owner takes no damage (the flame arrow does neither).
    /// </summary>
    protected CraftHit? HitBy(in RaycastHit hit, float power, Vector3 shotDir, bool ordinary, out bool direct)
    {
        direct = false;
        var tag = hit.collider.tag;
        switch (tag)
        {
            case BattleLayers.TagAttackShield:
            {
                var m = CraftHit.LendFrom(this, hit);
                m.attackPointPow = power;
                CraftEffects.Play(WeaponEffects.ShieldHitEffect, hit.point, CraftEffects.Facing(shotDir));
                // an arrow stuck in the shield moves with it; without an arrow effect there is nothing to stick
                var arrow = CraftEffects.Play(arrowEffectName, hit.point, CraftEffects.Facing(shotDir));
                arrow?.transform.SetParent(hit.collider.transform, true);
                WeaponEffects.ShieldBlock(this, hit);
                return m;
            }
            case BattleLayers.TagUntagged or BattleLayers.TagMap:
            {
                var m = CraftHit.LendFrom(this, hit);
                m.attackPointPow = power;
                StickDecal(hit.point, hit.normal, shotDir);
                return m;
            }
            case BattleLayers.TagPlayer or BattleLayers.TagEnemy or BattleLayers.TagEnemyHead:
            {
                if (!ordinary && tag == BattleLayers.TagPlayer) return null;
                var m = CraftHit.LendFrom(this, hit);
                m.attackPointPow = power;
                m.isHeadShot = tag == BattleLayers.TagEnemyHead && power == 1f;
                if (WeaponEffects.VictimOf(hit) is not { } victim) return m;
                direct = true;
                if (ordinary && ReferenceEquals(victim, owner)) return m;
                m.targetObject = victim.gameObject;
                CraftHit.Hit(victim, m);
                return m;
            }
            default:
                return null;
        }
    }

    /// <summary>A full draw: the extra function for the next arrow, or the full-draw sound; relayed from the owner's client.</summary>
    public virtual void OnFullCharge()
    {
        bool local = owner is { IsLocalPlayer: true };
        if (_isHasExFunc) _isActiveExFunc = true;
        else if (local) CraftSounds.Current.Play2D("fx_bow_fullzoom");
        if (local) owner!.OnCraftEvent(new CraftEventMessageBase(_bowCraftInitData.craftID, eEventType.bowFbiWarning));
    }

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg)
    {
        if (msg.eventType == eEventType.bowFbiWarning) OnFullCharge();
    }

    public override void OnAimReady()
    {
        base.OnAimReady();
        _isActiveExFunc = false;
    }

    public override void OnStartShooting() => _bowArrowModel?.SetActive(false);

    public override void OnEndReload() => _bowArrowModel?.SetActive(true);

    public override void ShowFireEffect(Vector3 from, Vector3 to)
    {
        base.ShowFireEffect(from, to);
        owner?.SetBool("isAiming", false);
        if (owner is { IsLocalPlayer: true }) CraftEffects.FlashCameraFilter(ShotBlurFilter, 0.3f);
        if (_isActiveExFunc)
        {
            ShowFireEffectEx(from, to);
            return;
        }
        var d = to - from;
        CraftEffects.Play(muzzleEffectName, from, CraftEffects.Facing(d));
        WeaponEffects.Trail(trailName, from, to);
    }

    public virtual void ShowFireEffectEx(Vector3 from, Vector3 to) { }

    public override void StickDecal(Vector3 position, CraftHit hit) => StickDecal(position, hit.normal, hit.normal);

    public override void StickDecal(Vector3 position, Vector3 decalNormal, Vector3 effectNormal)
    {
        if (!string.IsNullOrEmpty(decalName)) CraftEffects.Play(decalName, position, CraftEffects.Facing(decalNormal));
        if (!string.IsNullOrEmpty(decalEffectName)) CraftEffects.Play(decalEffectName, position, CraftEffects.Facing(effectNormal));
        if (!string.IsNullOrEmpty(arrowEffectName)) CraftEffects.Play(arrowEffectName, position, CraftEffects.Facing(effectNormal));
        if (!string.IsNullOrEmpty(soundInfo.Decal)) CraftSounds.Current.PlayAt(soundInfo.Decal, position);
    }

    /// <summary>The stuck arrow on the hit player's collider the arrow met.</summary>
    public override void ShowExtraUnderAttackEffect(CraftHit hit, ICraftOwner victim, IParticleEffect? effect)
    {
        if (string.IsNullOrEmpty(arrowEffectName)) return;
        var child = GameObjectFinder.Find(victim.gameObject, hit.colliderName);
        if (child is null) return;
        CraftEffects.PlayUnder(arrowEffectName, child.transform, child.transform.position + hit.localPointFromCollider);
    }
}
