using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;
using RaycastHit = Kestrune.Engine.Physics.RaycastHit;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// What the wire hook and the tracking dart share: held readiness on the slot (relayed as -100 and -200),
/// the use, the link that holds the thrower, the aim that picks a target, the relayed throw, the flight
/// along the record's curves, and the cancel on being hit. The thrower's client picks and judges; every
/// client flies the throw. Both need a flame thrower as their owner's default craft.
/// </summary>
[NeedsDefaultCraft(typeof(CraftFlameThrower), "a flame thrower")]
public abstract class CraftHookBase : CraftWeaponBase, IWireHookCraft
{
    public const int AimEvent = -100;
    public const int CancelEvent = -200;
    public const int NoTarget = -1;
    public const string LauncherBone = nameof(WEAPON_DUMMY_TYPE.dummy_wirehook);

    public WirehookCraftData? wirehookCraft;
    protected bool isLocalPlayer;
    protected GameObject? _launcher;
    protected Vector3 _throwEp;
    protected CraftFlameThrower? _flameThrowerCraft;
    protected Transform? _targetAimpointTranseform;
    protected Transform? _targetTransefrom;
    protected ICraftOwner? _targetPlayer;
    /// <summary>The flying piece (hook or dart) and its holder on the launcher.</summary>
    protected Transform? _flyer, _flyerHolder;
    Coroutine? __blendValCo;
    IgEventDelegate? _underAttackLink;
    int _linkedPlayer;
    bool _preUseLinked;
    // the target's gravity, super armour and sync are ours to give back until the routine ends
    protected ICraftOwner? _heldTarget;

    protected IWeaponOwner? Owner => owner as IWeaponOwner;

    public ICraftOwner? target => _targetPlayer;

    public Vector3 throwEndPoint => _throwEp;

    public Transform? flyer => _flyer;

    /// <summary>Where the flyer rests on the launcher; the throw starts there.</summary>
    public Transform? flyerHolder => _flyerHolder;

    /// <summary>The bone of the owner the launcher sits on.</summary>
    protected abstract string FlyerName { get; }

    public override void Awake()
    {
        base.Awake();
        _flyer = Child(FlyerName);
        _flyerHolder = Child(FlyerName + "Pos_w");
    }

    protected Transform Child(string name)
    {
        if (GameObjectFinder.Find(gameObject, name) is { } found) return found.transform;
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        return go.transform;
    }

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        wirehookCraft = craftInitData as WirehookCraftData;
        Housing();
        isLocalPlayer = owner is { IsLocalPlayer: true };
        _launcher = prefabs.Length > 1 ? prefabs[1] : prefabs.Length > 0 ? prefabs[0] : null;
        if (owner is not null)
        {
            MakeDummyObjectList(owner.gameObject);
            if (_launcher is not null && GameObjectFinder.Find(owner.gameObject, LauncherBone) is { } bone)
                _launcher.transform.SetParent(bone.transform, false);
        }
        base.ShowCraft(true);
        ShowLauncher(false);

        // one link per craft: a craft reused from its pool would otherwise keep cancelling for its old owner
        Unlink();
        if (owner is not null && IgEventSystem.ExistInstance())
        {
            _linkedPlayer = owner.playerID;
            _underAttackLink = _ => OnOwnerUnderAttack();
            IgEventSystem.I.LinkEvent(eIgEventType.underAttack, _linkedPlayer, _underAttackLink);
        }
        if (isLocalPlayer)
        {
            OnCrafftPreUse += OnPreUse;
            _preUseLinked = true;
        }
    }

    void Unlink()
    {
        if (_underAttackLink is not null && IgEventSystem.ExistInstance())
            IgEventSystem.I.UnlinkEvent(eIgEventType.underAttack, _linkedPlayer, _underAttackLink);
        _underAttackLink = null;
        if (_preUseLinked) OnCrafftPreUse -= OnPreUse;
        _preUseLinked = false;
    }

    public override void Return()
    {
        Unlink();
        StopAllCoroutines();
        GiveBackTarget();
        base.Return();
    }

    /// <summary>A routine cut short (the owner went away) still gives the victim back what the throw took.</summary>
    public override void OnDisable()
    {
        GiveBackTarget();
        base.OnDisable();
    }

    protected void GiveBackTarget()
    {
        if (_heldTarget is not { } t) return;
        _heldTarget = null;
        if (t is IWeaponOwner w && t.IsLocalPlayer) w.useGravity = true;
        t.ClearSubState(PlayerSubState.superArmor);
        t.ClearSubState(PlayerSubState.ignoreSync);
    }

    /// <summary>The flying piece back on its holder.</summary>
    protected void Housing()
    {
        if (_flyer is null || _flyerHolder is null) return;
        _flyer.SetParent(_flyerHolder, false);
        _flyer.localPosition = Vector3.Zero;
        _flyer.localRotation = Quaternion.Identity;
    }

    protected virtual void ShowLauncher(bool show) => _launcher?.SetActive(show);

    /// <summary>Refused, with a log line, when the default craft is no flame thrower: the kit borrows its hands.</summary>
    protected bool HasFlameThrower()
    {
        _flameThrowerCraft = owner?.DefaultCraft as CraftFlameThrower;
        if (DefaultCraftRules.Refusal(this, owner?.DefaultCraft) is not { } refusal) return true;
        CDebug.LogError("{0} {1}; use refused", craftID.ToString(), refusal);
        return false;
    }

    public override bool UseCraft()
    {
        if (!HasFlameThrower()) return false;
        bool used = base.UseCraft();
        if (!used && !(craftState == CraftState.craftUsing && ammoInClip > 0)) return false;
        owner?.SetTrigger("tgrWireHook");
        owner?.SetSubState(PlayerSubState.hold, 1);
        IsPreUse = false;
        return true;
    }

    /// <summary>Readiness follows <see cref="CraftBase.IsPreUse"/>: the launcher out and the flame thrower away, or back.</summary>
    public void OnPreUse(CraftBase craft)
    {
        if (__blendValCo is not null) StopCoroutine(__blendValCo);
        __blendValCo = null;
        _flameThrowerCraft = owner?.DefaultCraft as CraftFlameThrower;
        _flameThrowerCraft?.OnEndAim();
        if (IsPreUse)
        {
            _flameThrowerCraft?.ShowCraft(false);
            ShowLauncher(true);
            if (isActiveAndEnabled) __blendValCo = StartCoroutine(ChangeBlendVal(0, 1));
            if (isLocalPlayer) CraftSounds.Current.PlayAt("fx_hook_ready", owner!.transform.position);
        }
        else
        {
            _flameThrowerCraft?.ShowCraft(true);
            if (craftState != CraftState.craftUsing) ShowLauncher(false);
            owner?.SetFloat("fCraft1BlendVal", 0);
        }
        if (isLocalPlayer) owner!.OnCraftEvent(new CraftEventMessageWirehook(Vector3.Zero, IsPreUse ? AimEvent : CancelEvent, craftID));
    }

    IEnumerator ChangeBlendVal(float from, float to)
    {
        float v = from;
        while (v != to)
        {
            v = v < to ? MathF.Min(v + 8 * Time.deltaTime, to) : MathF.Max(v - 8 * Time.deltaTime, to);
            owner?.SetFloat("fCraft1BlendVal", v);
            yield return null;
        }
        __blendValCo = null;
    }

    void OnOwnerUnderAttack()
    {
        if (!IsPreUse) return;
        IsPreUse = false;
        OnPreUse(this);
        if (crossHair is not null && (isLocalPlayer || this is CraftWirehook)) (crossHair as IFlameCrossHair)?.CancelWire();
    }

    public override void ShowCraft(bool show)
    {
        base.ShowCraft(show);
        if (show && owner is not null) LinkToOwner(owner);
    }

    /// <summary>The thrower held: no flame, no aim, super armour; the pieces are not moved to the bones.</summary>
    public override void LinkToOwner(ICraftOwner owner)
    {
        this.owner = owner;
        transform.SetParent(owner.transform, false);
        _flameThrowerCraft = owner.DefaultCraft as CraftFlameThrower;
        _flameThrowerCraft?.OnEndAim();
        _flameThrowerCraft?.ShowCraft(false);
        if (owner.IsLocalPlayer)
        {
            WeaponScene.Current.CancelAim();
            owner.ClearSubState(PlayerSubState.aim);
            owner.SetSubState(PlayerSubState.rotationHold, 1);
            WeaponScene.Current.ShowAimButtonGraphic(false);
        }
        owner.SetSubState(PlayerSubState.superArmor, 1);
        if (Owner is { } w && w.GetBool("isShield")) owner.SetTrigger("tgrStopShield");
    }

    public override void UnlinkFromOwner()
    {
        base.ShowCraft(true);
        SetState(CraftState.cooltime);
        TimeScheduler.Remove(this);
    }

    /// <summary>The aim ray: the crosshair's camera ray, else along the owner's facing from head height.</summary>
    protected Ray AimRay()
    {
        if (crossHair is not null)
        {
            var r = crossHair.GetAimRay();
            float ahead = owner is null ? 0 : Vector3.Distance(r.origin, owner.transform.position);
            return new Ray(r.origin + r.direction * ahead, r.direction);
        }
        var t = owner?.transform ?? transform;
        return new Ray(t.position + new Vector3(0, 1.2f, 0), t.forward);
    }

    /// <summary>Reports a target only when the first collider met is an enemy's; the point is always the first hit (or the ray's end).</summary>
    public override bool CraftHitTest(Vector3 from, Vector3 direction, out RaycastHit hit)
    {
        // trigger volumes (zones, gear points) are nothing the thrower sees: the hook passes through them
        bool found = Physics.Raycast(new Ray(from, direction), out hit, maxRange, Physics.DefaultRaycastLayers, Kestrune.Engine.Physics.QueryTriggerInteraction.Ignore);
        return found && hit.collider.tag is BattleLayers.TagEnemy or BattleLayers.TagEnemyHead;
    }

    /// <summary>The shot of the owner's animation: the thrower's client picks the target and relays the throw.</summary>
    public override void OnStartShooting()
    {
        if (!isLocalPlayer) return;
        var ray = AimRay();
        bool enemy = CraftHitTest(ray.origin, ray.direction, out var hit);
        var end = hit.collider is not null ? hit.point : ray.origin + ray.direction * maxRange;
        _targetPlayer = null;
        if (enemy && WeaponEffects.VictimOf(hit) is { } victim && !ReferenceEquals(victim, owner)
            && !victim.HasSubState(PlayerSubState.invincible) && !victim.HasSubState(PlayerSubState.superArmor))
            TakeTarget(victim);
        StartCoroutine(StartThrowing(end));
        (crossHair as IFlameCrossHair)?.WireFire(_targetPlayer is not null);
        owner!.OnCraftEvent(new CraftEventMessageWirehook(end, _targetPlayer?.playerID ?? NoTarget, craftID));
    }

    protected void TakeTarget(ICraftOwner victim)
    {
        _targetPlayer = victim;
        _targetTransefrom = victim.transform;
        _targetAimpointTranseform = (victim as IWeaponOwner)?.wirehookCatchTransform ?? victim.transformForAutoTarget;
    }

    protected void ForgetTarget()
    {
        _targetPlayer = null;
        _targetTransefrom = null;
        _targetAimpointTranseform = null;
    }

    protected Quaternion CatchRotation => _targetAimpointTranseform?.rotation ?? Quaternion.Identity;

    protected Vector3 CatchOffset => (_targetPlayer as IWeaponOwner)?.wirehookCatchOffset ?? Vector3.Zero;

    /// <summary>The thrower's client, or the one that drives the thrower as a bot: it judges the hit.</summary>
    protected bool JudgesHits => isLocalPlayer || Owner is { IsAiPlayer: true };

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg)
    {
        if (msg is not CraftEventMessageWirehook m || owner is null) return;
        if (m.targetId is AimEvent or CancelEvent)
        {
            IsPreUse = m.targetId == AimEvent;
            OnPreUse(this);
            return;
        }
        LinkToOwner(owner);
        ForgetTarget();
        owner.SetInteger("nCraftID", (int)craftAnimationID);
        owner.SetTrigger("tgrChangeCraft");
        owner.SetTrigger("tgrWireHook");
        // an id this client has not registered is a throw with no target
        if (m.targetId != NoTarget && BattleManager.ExistInstance() && BattleManager.I.GetPlayerWithPlayerID(m.targetId) is ICraftOwner t)
            TakeTarget(t);
        StartCoroutine(StartThrowing(m.pullingPos));
    }

    protected abstract IEnumerator StartThrowing(Vector3 endPoint);

    protected static float Way(AnimationCurve? c, float t) => c is null || c.length == 0 ? t : c.Evaluate(t);

    protected static float Height(AnimationCurve? c, float t) => c is null || c.length == 0 ? 0 : c.Evaluate(t);

    /// <summary>One frame of the flight: the flyer between its holder and the end point (following the catch point).</summary>
    protected float FlyStep(float startTime)
    {
        var sp = _flyerHolder?.position ?? transform.position;
        if (_targetAimpointTranseform is not null) _throwEp = _targetAimpointTranseform.position;
        float tp = MathF.Min((Now - startTime) / MathF.Max(wirehookCraft!.throwTime, 1e-4f), 1);
        var way = (_throwEp - sp) * Way(wirehookCraft.throwCurveD, tp);
        if (_flyer is not null)
        {
            _flyer.position = sp + way + Vector3.UnitY * Height(wirehookCraft.throwCurveH, tp);
            if (way != Vector3.Zero) _flyer.rotation = Quat.FromToRotation(Vector3.UnitX, Vector3.Normalize(way));
        }
        return tp;
    }

    /// <summary>The hit on the target, judged on the thrower's client: at its catch point, facing it.</summary>
    protected void HitTarget()
    {
        var t = _targetPlayer!;
        var m = CraftHit.LendAt(this, _targetAimpointTranseform?.position ?? t.transform.position, t.transform.forward);
        m.targetObject = t.gameObject;
        CraftHit.Hit(t, m);
        CraftHit.Attack(owner, m);
        CraftHit.GiveBack(m);
        (crossHair as IFlameCrossHair)?.WireHit();
    }

    /// <summary>The owner back to the default weapon, out of super armour and rotation hold.</summary>
    protected void EndOwner()
    {
        if (owner is null) return;
        owner.SetBool("isHooking", false);
        owner.SetTrigger("tgrChangeCraft");
        owner.ClearSubState(PlayerSubState.superArmor);
        if (isLocalPlayer) WeaponScene.Current.ShowAimButtonGraphic(true);
        owner.ChangeDefaultCraft();
        owner.ClearSubState(PlayerSubState.rotationHold);
    }

    public virtual void OnTimeOver()
    {
        _flameThrowerCraft?.ShowCraft(true);
        if (owner?.DefaultCraft is { } d) owner.SetInteger("nCraftID", (int)d.craftAnimationID);
        owner?.SetTrigger("tgrChangeCraft");
        owner?.ClearSubState(PlayerSubState.hold);
        ShowLauncher(false);
    }

    /// <summary>The victim's reaction: out of super armour, kicked on a head shot, the record's reaction from the thrower towards it.</summary>
    public override void SetShotEffect(ICraftOwner targetPlayer, CraftHit hitMessage)
    {
        targetPlayer.ClearSubState(PlayerSubState.superArmor);
        if (hitMessage.isHeadShot) targetPlayer.SetTrigger("tgrStunWithKick");
        else targetPlayer.ResetTrigger("tgrStunWithKick");
        var w = craftWeaponInitData;
        if (w is null) return;
        var from = owner?.transform.position ?? transform.position;
        var d = targetPlayer.transform.position - from;
        SetShotEffectFromHitEffectData(hitMessage, hitMessage.isHeadShot ? w.hitEffectData1 : w.hitEffectData0, targetPlayer,
            d == Vector3.Zero ? d : Vector3.Normalize(d));
    }

    protected void NoRecord() => CDebug.LogError("[SENTRY-82] WireHookCraft is null");

    /// <summary>Seconds of one pass of the thrower's hooking pose; the hook (or dart) leaves as it starts.</summary>
    public const float ThrowPose = 0.3f;

    /// <summary>
    /// The throw in the character graph: "tgrWireHook" (fired by the use and by a replayed throw) enters it, and
    /// the thrower stays in it until he is back on another craft's animation: going back to Idle earlier would
    /// take his super armour in the middle of the pull.
    /// </summary>
    public static void AddHookStates(Kestrune.Characters.CharacterGraphs.Builder b)
    {
        var s = b.Layer.AddState("WireHook", ThrowPose, true);
        s.tag = "WireHook";
        s.AddStateMachineBehaviour(new HookShot());
        var enter = b.Layer.AddAnyStateTransition(s);
        enter.canTransitionToSelf = false;
        enter.AddCondition(AnimatorConditionMode.If, 0, "tgrWireHook");
        s.AddTransition(b.IdleState).AddCondition(AnimatorConditionMode.NotEqual, (int)CRAFT_ANIMATION_ID.WIRE_HOOK, "nCraftID");
    }
}

/// <summary>The shot of the hook's throwing pose: the craft in hand picks its target and throws (only the thrower's own client does).</summary>
public sealed class HookShot : Kestrune.Characters.PlayerStateHook
{
    public override void OnStateEnter(Kestrune.Engine.Animation.Animator animator, Kestrune.Engine.Animation.AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        _player?.OnStartShooting();
    }
}
