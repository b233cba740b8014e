using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// The grenade (GRENADE): held like a gun and thrown along a bouncing arc computed at the throw. The
/// thrower's client numbers each throw, flies it with the enemy test and judges the blast (everyone in the
/// radius but the thrower, through walls); the other clients replay the throw from its Throw event and end
/// it where the Explosion event says. At most <see cref="MaxRemoteFlights"/> replayed flights live at once.
/// </summary>
public sealed class CraftGrenade : CraftWeaponBase, IGrenadeCraft
{
    public const string GrenadeEffect = "TestGrenade";
    public const string ExplosionEffect = "FX_Explosion_Arrow";
    /// <summary>Replayed flights of one thrower beyond this are dropped: a peer cannot make this client hold guides without end.</summary>
    public const int MaxRemoteFlights = 8;

    public readonly Dictionary<int, ParabolaAimSystemBound> grenadeList = [];
    readonly Dictionary<ParabolaAimSystemBound, IParticleEffect?> _flying = [];
    // replayed flights whose time ran out before their Explosion event: the event still shows its blast, on no guide
    readonly List<int> _landed = [];
    GrenadeCraftData? _grenadeCraftData;
    public string parbolaAimSystemName = AimGuideTemplates.Grenade;
    ParabolaAimSystemBound? _parabolaAimSystem;
    public Vector3 finalBaseRot;
    public Vector3 baseRot = new(-45, 0, 0);
    public Vector3 baseRotForCollider = new(-45, 0, 0);
    public float[] rangeList = [15, 3, 1];
    public float[] rangeListForCollider = [10, 2, 1];
    public bool isShowGuide = true;
    public float[] finalPowerTable = [];
    public float[] powerTable = [];
    public float[] powerTableForCollider = [];
    public Vector3 aimPoint;
    public Quaternion aimRotation = Quaternion.Identity;
    public int nextGranadeID;
    bool _isLocalPlayer;
    Coroutine? _startParabola;
    IAimCrossHair? _targetSource;

    public ParabolaAimSystemBound? aimingGuide => _parabolaAimSystem;

    int IGrenadeCraft.ammoInClip => ammoInClip;

    float ThrowTime => _grenadeCraftData?.bulletSpeed ?? 1;

    /// <summary>The thrower's client, or the one driving the thrower as a bot: it tests enemies and judges the blast.</summary>
    bool JudgesHits => _isLocalPlayer || owner is IWeaponOwner { IsAiPlayer: true };

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        _grenadeCraftData = craftInitData as GrenadeCraftData;
        _isLocalPlayer = owner is { IsLocalPlayer: true };
        InitializePrabola();
    }

    void InitializePrabola()
    {
        if (rangeList.Length > 0) rangeList[0] = limitDistance;
        if (rangeListForCollider.Length > 0) rangeListForCollider[0] = _grenadeCraftData?.limitDistanceForCollider ?? limitDistance;
        powerTable = Powers(rangeList);
        powerTableForCollider = Powers(rangeListForCollider);
        if (_parabolaAimSystem is not null) _parabolaAimSystem.isGhost = !isShowGuide;
        finalPowerTable = powerTable;
        finalBaseRot = baseRot;
    }

    static float[] Powers(float[] ranges)
    {
        var p = new float[ranges.Length];
        for (int i = 0; i < ranges.Length; i++) p[i] = ParabolaAimSystemEx.CalculatePowerFromRange(ranges[i]);
        return p;
    }

    public override void setCrossHair(ICraftCrossHair? crossHair)
    {
        base.setCrossHair(crossHair);
        if (_targetSource is not null) _targetSource.OnTargetChanged -= OnTrargetChanded;
        _targetSource = crossHair as IAimCrossHair;
        if (_targetSource is null) return;
        _targetSource.OnTargetChanged += OnTrargetChanded;
        _targetSource.maxRange = limitDistance;
    }

    void OnTrargetChanded(GameObject? target) => ChangeAimValue(target is not null);

    /// <summary>Collider mode when the aim ray meets something within reach, else open mode.</summary>
    public void ChangeAimValue(bool isCollision)
    {
        if (_parabolaAimSystem is null) return;
        finalPowerTable = isCollision ? powerTableForCollider : powerTable;
        finalBaseRot = isCollision ? baseRotForCollider : baseRot;
        _parabolaAimSystem.powerTable = finalPowerTable;
    }

    /// <summary>The grenade has no hit-scan shot.</summary>
    public override bool CraftHitTest(Vector3 from, Vector3 direction, out Kestrune.Engine.Physics.RaycastHit hit)
    {
        hit = default;
        return false;
    }

    public override WeaponState isFireReady() => IsBusy() ? WeaponState.reloading : ammoInClip == 0 ? WeaponState.noAmmo : WeaponState.ready;

    Vector3 ShotPosition => (transformShot ?? transform).position;

    public override void Update()
    {
        if (!_isLocalPlayer || owner is null) return;
        owner.ClearSubState(PlayerSubState.aim);
        owner.ClearSubState(PlayerSubState.aimReady);
        aimPoint = (crossHair as IAimCrossHair)?.GetAimPointInWorld()
            ?? owner.transform.position + owner.transform.forward * limitDistance + new Vector3(0, 1.2f, 0);
        aimRotation = AimRotation(aimPoint - ShotPosition, finalBaseRot);
    }

    /// <summary>The launch rotation: facing the aim point, then tilted by the Euler angles (degrees; x below 0 tilts up).</summary>
    public static Quaternion AimRotation(Vector3 toAim, Vector3 tilt) => Quat.LookRotation(toAim) * Quat.Euler(tilt);

    public override void LinkToOwner(ICraftOwner owner)
    {
        base.LinkToOwner(owner);
        if (!_isLocalPlayer) return;
        if (_startParabola is not null) StopCoroutine(_startParabola);
        _startParabola = StartCoroutine(StartParabola());
        if (_parabolaAimSystem is not null) _parabolaAimSystem.isGhost = !isShowGuide;
    }

    IEnumerator StartParabola()
    {
        yield return new WaitForSeconds(0.1f);
        _startParabola = null;
        ReleaseAimingGuide();
        _parabolaAimSystem = CraftGuides.Take<ParabolaAimSystemBound>(parbolaAimSystemName);
        if (_parabolaAimSystem is null) yield break;
        _parabolaAimSystem.powerTable = finalPowerTable;
        _parabolaAimSystem.Play(() => ShotPosition, () => aimRotation, finalPowerTable.Length > 0 ? finalPowerTable[0] : 0, raycastLayerMask);
        _parabolaAimSystem.isGhost = true;
    }

    void ReleaseAimingGuide()
    {
        _parabolaAimSystem?.Release();
        _parabolaAimSystem = null;
    }

    public override void UnlinkFromOwner()
    {
        base.UnlinkFromOwner();
        if (_startParabola is not null) StopCoroutine(_startParabola);
        _startParabola = null;
        ReleaseAimingGuide();
    }

    public override void Return()
    {
        foreach (var g in _flying.Keys.ToList()) EndFlightObjects(g);
        grenadeList.Clear();
        _landed.Clear();
        base.Return();
    }

    /// <summary>A throw: busy for the fire time, one grenade from the clip, the flight and its Throw event; a refill when the clip empties.</summary>
    public override WeaponState Fire(Vector3 from, Vector3 direction)
    {
        // a refused throw keeps its grenade: the base would take one from the clip even while busy
        var ready = isFireReady();
        if (ready != WeaponState.ready)
        {
            battleCraftSummary.shootCount++;
            return ready;
        }
        var state = base.Fire(from, direction);
        if (state != WeaponState.ready) return state;
        if (_isLocalPlayer && owner is not null)
        {
            int id = nextGranadeID++;
            OnThrowGreanade(id, ShotPosition, aimRotation);
            owner.OnCraftEvent(new CraftEventMessageGrenade(craftID, eGrenadeEvent.Throw, id, ShotPosition, aimRotation));
        }
        if (ammoInClip == 0) Reload();
        return WeaponState.ready;
    }

    /// <summary>Starts a flight on every client; a number already in flight is replaced and its objects released.</summary>
    public void OnThrowGreanade(int id, Vector3 position, Quaternion rotation)
    {
        if (grenadeList.Remove(id, out var old)) EndFlightObjects(old);
        _landed.Remove(id);
        if (!JudgesHits && grenadeList.Count >= MaxRemoteFlights)
        {
            CDebug.LogError("Grenade throw {0} of player {1} dropped: {2} flights already in the air", id, owner?.playerID ?? 0, MaxRemoteFlights);
            return;
        }
        var grenade = CraftEffects.Take(GrenadeEffect);
        grenade?.Play(position, rotation, ThrowTime + 1);
        var guide = CraftGuides.Take<ParabolaAimSystemBound>(parbolaAimSystemName);
        if (guide is null)
        {
            grenade?.Release();
            return;
        }
        guide.powerTable = finalPowerTable;
        // set before the path is computed, so the path records its bounce points
        guide.UseBoundEventEnable = true;
        guide.Play(position, rotation, finalPowerTable.Length > 0 ? finalPowerTable[0] : 0, raycastLayerMask);
        guide.isGhost = true;
        guide.isEnemyHitTestWhenRide = JudgesHits;
        guide.arg = id;
        grenadeList[id] = guide;
        _flying[guide] = grenade;
        guide.OnRideEvent -= OnBound;
        guide.OnRideEvent += OnBound;
        var rider = grenade?.transform.gameObject ?? new GameObject(GrenadeEffect);
        var curve = _grenadeCraftData?.throwCurveD is { length: > 0 } c ? c : null;
        guide.TakeIn(rider, curve, ThrowTime, _grenadeCraftData?.layerMaskForExplosion.value ?? 0, EndFlight, _grenadeCraftData?.grenadeSize ?? 0);
        owner?.SetTrigger("tgrThrowing");
        CraftSounds.Current.PlayAt(soundInfo.Show, owner?.transform.position ?? position);
    }

    void OnBound(ParabolaAimSystemEx guide) =>
        CraftSounds.Current.PlayAt(soundInfo.Decal, guide.passenger?.transform.position ?? guide.aimPoint);

    void EndFlight(AbstractEffect effect)
    {
        if (effect is not ParabolaAimSystemBound guide) return;
        int id = guide.arg is int n ? n : -1;
        if (JudgesHits)
        {
            var at = guide.passenger?.transform.position ?? guide.aimPoint;
            if (grenadeList.TryGetValue(id, out var g) && g == guide) OnExplosion(id, at);
        }
        // a replayed flight that times out leaves its guide's entry, so a late Explosion cannot stop a reused guide
        else if (grenadeList.TryGetValue(id, out var g) && g == guide)
        {
            grenadeList.Remove(id);
            if (_landed.Count >= MaxRemoteFlights) _landed.RemoveAt(0);
            _landed.Add(id);
        }
        EndFlightObjects(guide);
    }

    void EndFlightObjects(ParabolaAimSystemBound guide)
    {
        guide.OnRideEvent -= OnBound;
        if (_flying.Remove(guide, out var grenade)) grenade?.Release();
        guide.StopRide();
        guide.Release();
    }

    /// <summary>The blast: effect and sound on every client; on the thrower's client the hits and the Explosion event.</summary>
    public void OnExplosion(int id, Vector3 position)
    {
        CraftEffects.Play(ExplosionEffect, position, Quaternion.Identity);
        grenadeList.Remove(id);
        if (JudgesHits && owner is not null)
        {
            if (BattleManager.ExistInstance())
            {
                var thrower = owner as IBattleCharacter;
                BattleManager.I.RangeHitTestByRaycast(position, this, W.range, true, true, 0, p => !ReferenceEquals(p, thrower), 1f);
            }
            if (_isLocalPlayer) owner.OnCraftEvent(new CraftEventMessageGrenade(craftID, eGrenadeEvent.Explosion, id, position, Quaternion.Identity));
        }
        CraftSounds.Current.PlayAt(soundInfo.Fire, position);
    }

    CommonCraftWeaponInitData W => craftWeaponInitData ?? new CommonCraftWeaponInitData();

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg)
    {
        if (msg is not CraftEventMessageGrenade m) return;
        switch (m.GrenadeEvent)
        {
            case eGrenadeEvent.Throw:
                OnThrowGreanade(m.Id, m.postion, m.rotation);
                break;
            case eGrenadeEvent.Explosion:
                if (grenadeList.TryGetValue(m.Id, out var guide)) guide.StopRide();
                else if (!_landed.Remove(m.Id)) return;
                OnExplosion(m.Id, m.postion);
                break;
        }
    }
}
