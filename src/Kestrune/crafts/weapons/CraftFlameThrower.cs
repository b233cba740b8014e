using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts.Buffs;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// The flame thrower (FLAME_THROWER, FLAME_THROWER_PILLAR), a default weapon that fires no shots: while its
/// owner aims with it, it warms up and then flames, on every client from the owner's replicated "isAiming".
/// Flame contacts burn players; only the owner's client (or the one driving a bot) judges them. The gas is
/// counted on the local player's client only. State switches take effect at the machine's next tick.
/// </summary>
[DefaultWeapon]
public sealed class CraftFlameThrower : CraftWeaponBase, IHandSwapCraft, IFlameThrowerCraft
{
    public enum FlameThrowerState { idle = 0, wormUp = 1, flame = 2 }

    public sealed class HitObject(ICraftOwner player, float time)
    {
        public readonly ICraftOwner player = player;
        public readonly float time = time;
    }

    public const string OnFlameName = "OnFlame";
    public const string FlameItemEffect = "FX_FlameThrowerItem_zint";

    public ParticleShooter? flameParticleShooter;
    public string warmUpEffectName = "FX_FlameThrower_WarmUp";

    Transform? _handTransform, _backTransform;
    GameObject? _model;
    FlameThrowerCraftData _flameThrowerCraft = new();
    float _gas = 1;
    bool _isBack;
    StateMachine? craftFSM;
    public readonly List<HitObject> HitOjbectList = [];
    bool _isLocalPlayer;
    IWeaponOwner? _ownerPlayer;
    IParticleEffect? _warmUpEffect;
    IgEventDelegate? _deadLink;
    int _deadLinkPlayer;

    public float gas => _gas;

    public float gasMax => _flameThrowerCraft.gas;

    public float gasPercent => gasMax > 0 ? MathF.Min(1, _gas / gasMax) : 0;

    public bool isFlaming => craftFSM?.GetCurrentState<FlameThrowerState>() == FlameThrowerState.flame;

    public bool isBack => _isBack;

    public FlameThrowerState state => craftFSM?.GetCurrentState<FlameThrowerState>() ?? FlameThrowerState.idle;

    public override void Awake()
    {
        base.Awake();
        _model = prefabs.Length > 0 ? prefabs[0] : null;
        var at = (transformShot ?? transform).gameObject;
        flameParticleShooter ??= at.GetComponent<ParticleShooter>() ?? at.AddComponent<ParticleShooter>();
        flameParticleShooter.effectName = FlameItemEffect;
    }

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        _model ??= prefabs.Length > 0 ? prefabs[0] : null;
        _flameThrowerCraft = craftInitData as FlameThrowerCraftData ?? new FlameThrowerCraftData { gas = 1 };
        _gas = _flameThrowerCraft.gas;
        _isLocalPlayer = owner is { IsLocalPlayer: true };
        _ownerPlayer = owner as IWeaponOwner;

        StateMachineManager.Destroy(craftFSM);
        craftFSM = StateMachineManager.CreateStateMachine();
        craftFSM.DisableLog();
        craftFSM.AddState(FlameThrowerState.idle, null, IdleStep, null);
        craftFSM.AddState(FlameThrowerState.wormUp, null, WarmUpStep, null);
        craftFSM.AddState(FlameThrowerState.flame, null, FlameStep, null);
        craftFSM.StartStateMachine(FlameThrowerState.idle);

        if (flameParticleShooter is { } shooter)
        {
            shooter.isEnalbe = false;
            shooter.OnCollision -= OnFireHit;
            shooter.OnCollision += OnFireHit;
            shooter.distance = maxRange;
        }
        if (_isLocalPlayer) WeaponScene.Current.SetAimSpeed(1 / _flameThrowerCraft.aimDuration);

        // one handler per craft: a craft reused from its pool would otherwise end its aim once per earlier use
        UnlinkDead();
        if (owner is not null && IgEventSystem.ExistInstance())
        {
            _deadLink = _ => OnEndAim();
            _deadLinkPlayer = owner.playerID;
            IgEventSystem.I.LinkEvent(eIgEventType.dead, _deadLinkPlayer, _deadLink);
        }
        _isBack = false;
    }

    void UnlinkDead()
    {
        if (_deadLink is null) return;
        if (IgEventSystem.ExistInstance()) IgEventSystem.I.UnlinkEvent(eIgEventType.dead, _deadLinkPlayer, _deadLink);
        _deadLink = null;
    }

    public override void Return()
    {
        UnlinkDead();
        OnEndAim();
        StateMachineManager.Destroy(craftFSM);
        craftFSM = null;
        base.Return();
    }

    public override void OnDestroy()
    {
        StateMachineManager.Destroy(craftFSM);
        base.OnDestroy();
    }

    public override List<Transform> MakeDummyObjectList(GameObject ownerObject)
    {
        var list = base.MakeDummyObjectList(ownerObject);
        _handTransform = list.Count > 0 ? list[0] : null;
        _backTransform = list.Count > 1 ? list[1] : null;
        return list;
    }

    /// <summary>
    /// Keeps the muzzle on the nozzle in the hand, pointed where its owner aims: the craft's own object stays
    /// where it was made while only its model rides the hand bone, so the flames, the warm-up glow and the hit
    /// rays would otherwise start from that spot.
    /// </summary>
    public override void LateUpdate()
    {
        base.LateUpdate();
        if (transformShot is { } muzzle && NozzlePose() is var (at, facing)) muzzle.SetPositionAndRotation(at, facing);
    }

    (Vector3 At, Quaternion Facing)? NozzlePose()
    {
        if (_model is null || !_model.activeInHierarchy || _isBack || owner is null) return null;
        var model = _model.transform;
        var centre = model.position;
        Vector3 forward;
        if (_isLocalPlayer && crossHair is not null)
        {
            // towards the spot the aim ray reaches one flame reach past the nozzle
            var ray = crossHair.GetAimRay();
            var aimed = ray.origin + ray.direction * (Vector3.Dot(centre - ray.origin, ray.direction) + MathF.Max(maxRange, 1f));
            forward = aimed - centre;
        }
        else
        {
            forward = owner.transform.forward;
        }
        if (forward.LengthSquared() < 1e-6f) return null;
        // the tip is the end of the barrel (its local Y axis) that points the way of the aim
        var half = model.TransformPoint(Vector3.UnitY) - centre;
        var at = centre + (Vector3.Dot(half, forward) >= 0 ? half : -half);
        return (at, Quat.LookRotation(Vector3.Normalize(forward)));
    }

    /// <summary>Does nothing: once linked, the flame thrower stays on its owner for the battle.</summary>
    public override void UnlinkFromOwner() { }

    public override void ShowCraft(bool show)
    {
        base.ShowCraft(show);
        _model?.SetActive(show);
    }

    /// <summary>The fire button does nothing; the aim flames.</summary>
    public override WeaponState Fire(Vector3 from, Vector3 direction) => WeaponState.noAmmo;

    public override bool CraftHitTest(Vector3 from, Vector3 direction, out Kestrune.Engine.Physics.RaycastHit hit)
    {
        var ray = _flameThrowerCraft.checkFromMuzzle || crossHair is null ? new Ray(from, direction) : crossHair.GetAimRay();
        return Physics.Raycast(ray, out hit, maxRange, raycastLayerMask);
    }

    public override void OnStartReload()
    {
        base.OnStartReload();
        ChangeWeaponToHand();
    }

    public override void OnEndReload()
    {
        base.OnEndReload();
        ReturnWeaponToChangeHand();
    }

    public void ChangeWeaponToHand()
    {
        if (_model is not null && _backTransform is not null) _model.transform.SetParent(_backTransform, false);
        ReleaseWarmUp();
        _isBack = true;
    }

    public void ReturnWeaponToChangeHand()
    {
        if (_model is not null && _handTransform is not null) _model.transform.SetParent(_handTransform, false);
        _isBack = false;
    }

    bool OwnerAlive => owner is { IsAlive: true };

    bool AimHolds =>
        _ownerPlayer is { } p && p.GetBool("isAiming") && p.CurrentCraft?.craftAnimationID == CRAFT_ANIMATION_ID.FLAME_THROWER
        && OwnerAlive && !_isBack;

    void IdleStep()
    {
        bool inHand = _model is null || _handTransform is null || _model.transform.parent == _handTransform;
        if (AimHolds && inHand) OnStartAim();
        if (_isLocalPlayer) _gas = MathF.Min(_gas + _flameThrowerCraft.secPerRechargeAmount * Time.deltaTime, gasMax);
    }

    void WarmUpStep()
    {
        if (!AimHolds) OnEndAim();
    }

    void FlameStep()
    {
        if (!AimHolds) OnEndAim();
        if (!_isLocalPlayer) return;
        float f = _ownerPlayer?.flameThrowerCostReduce ?? 1;
        _gas = MathF.Max(_gas - f * _flameThrowerCraft.cost * Time.deltaTime, 0);
    }

    public void OnStartAim()
    {
        if (!OwnerAlive)
        {
            OnEndAim();
            return;
        }
        OnWarmUp();
        craftFSM?.SetState(FlameThrowerState.wormUp);
    }

    void OnWarmUp()
    {
        var at = transformShot ?? transform;
        ReleaseWarmUp();
        _warmUpEffect = CraftEffects.PlayUnder(warmUpEffectName, at, at.position);
        CraftSounds.Current.PlayAt("fx_fire_shoot_start", at.position);
        TimeScheduler.Add(this, OnFlameName, _flameThrowerCraft.wormUptTime, OnFlame);
    }

    void OnFlame()
    {
        if (!AimHolds) return;
        ReleaseWarmUp();
        CraftSounds.Current.PlayAt("fx_fire_shoot", (transformShot ?? transform).position);
        if (flameParticleShooter is not null) flameParticleShooter.isEnalbe = true;
        craftFSM?.SetState(FlameThrowerState.flame);
    }

    /// <summary>Stops the flame: the shooter off with its end sound, a pending flame start cancelled, back to idle.</summary>
    public void OnEndAim()
    {
        if (flameParticleShooter is { isEnalbe: true } shooter)
        {
            CraftSounds.Current.PlayAt("fx_fire_shoot_end", (transformShot ?? transform).position);
            shooter.isEnalbe = false;
        }
        TimeScheduler.Remove(this);
        craftFSM?.SetState(FlameThrowerState.idle);
        ReleaseWarmUp();
    }

    void ReleaseWarmUp()
    {
        _warmUpEffect?.Release();
        _warmUpEffect = null;
    }

    /// <summary>A flame touched an object: burns the player on it at most once per re-hit delay, unless a shield stands between.</summary>
    public void OnFireHit(ParticleShooterItem? effect, GameObject touched)
    {
        if (touched.tag is not (BattleLayers.TagPlayer or BattleLayers.TagEnemy or BattleLayers.TagEnemyHead)) return;
        if (owner is null || touched == owner.gameObject) return;
        if (touched.GetComponentInParent<ICraftOwner>() is not { } player || ReferenceEquals(player, owner)) return;
        if (NetBattleRoom.ExistInstance() && NetBattleRoom.I.isTeamBattle
            && player is IWeaponOwner wp && _ownerPlayer is { } me && wp.teamIdx == me.teamIdx) return;

        float now = Now;
        // a plain search: every flame's contact comes here, most of them inside the re-hit delay
        int i = HitOjbectList.Count - 1;
        while (i >= 0 && !ReferenceEquals(HitOjbectList[i].player, player)) i--;
        if (i >= 0)
        {
            if (now - HitOjbectList[i].time <= _flameThrowerCraft.damageDelay) return;
            HitOjbectList.RemoveAt(i);
        }
        HitOjbectList.Add(new HitObject(player, now));

        var from = (transformShot ?? transform).position;
        var to = player.transform.position - from;
        float dist = to.Length();
        if (dist > 0 && Physics.Raycast(from, to / dist, out var block, dist + 0.2f)
            && block.collider.tag == BattleLayers.TagAttackShield)
        {
            // Every client plays the flame, but only the shooter's reports the block, as only it reports the burn:
            // each block reported pays the shield's owner.
            if (_isLocalPlayer || _ownerPlayer is { IsAiPlayer: true }) CraftAttackShield.FireBlockEvent(block.collider.gameObject, this);
            return;
        }

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * touched.transform.rotation;
        if (_isLocalPlayer || _ownerPlayer is { IsAiPlayer: true })
        {
            var right = Vector3.Transform(Vector3.UnitX, turned);
            var m = CraftHit.LendAt(this, touched.transform.position, right);
            m.targetObject = player.gameObject;
            CraftHit.Hit(player, m);
            CraftHit.Attack(owner, m);
            CraftHit.GiveBack(m);
        }
        if (CraftEffects.Take(hitEffectName) is { } fx)
        {
            fx.transform.SetParent(touched.transform, false);
            fx.Play(touched.transform.position, turned);
        }
    }
}
