using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts.Buffs;

/// <summary>
/// The attack shield: raised on the shield hand for the holding time; blocks earn gear; the paid action
/// is a dash that damages the first enemy struck, or holds the owner's rotation for a penalty after a
/// miss. Only the owner's client runs the dash, its hit test and the reward; the others replay it from
/// the buff calls and the shield's craft events. Its timed steps are scheduler items owned by the craft
/// object, cancelled when the buff ends or the craft goes back to its pool.
/// </summary>
public class CraftAttackShield : CraftActionBuffBase
{
    /// <summary>The remote players' hit colliders: all a dash can strike.</summary>
    public const int DashMask = 1 << BattleLayers.RemoteHit;
    public const float DashCastDistance = 0.15f;
    public const string ShieldTag = "Shield";
    const string DashLineJob = "DashLine";
    public const string DashLineEffect = "FX_Shield_DashLine";
    /// <summary>The screen filter of the local dash.</summary>
    public const string DashFilter = "blur_radial_fast";
    const string EndJob = "EndBuff";
    protected const string FinishJob = "AttackFinish";

    public AnimationCurve shieldScaleAnimationCurveWhenEnable = AnimationCurve.Linear(0, 0, 0.2f, 1);
    public AnimationCurve shieldScaleAnimationCurveWhenDisable = AnimationCurve.Linear(0, 1, 0.2f, 0);

    protected AttackShieldCraftData? _attackShieldCraftData;
    protected ICraftOwner? _player;
    protected bool _isLocal;
    protected IHandSwapCraft? _flameThrowerCraft;
    protected GameObject? _attackShield;
    protected Transform? _shieldHand;
    protected ICraftOwner? _target;
    IPooledEffect? _cameraFilterEffect;
    IParticleEffect? _dashEffect;
    bool __LastShieldEnable;
    float __LastShieldEnableTime;

    /// <summary>The player struck by the last local dash; none after a miss.</summary>
    public ICraftOwner? target => _target;

    /// <summary>Where the local dash aims: the default crosshair's ray. Without a crosshair, the owner's forward.</summary>
    public static Func<ICraftOwner, Ray> AimRay { get; set; } = static o => new Ray(o.transform.position, o.transform.forward);

    /// <summary>The largest damage of any record: a peer's block value above it is not believed.</summary>
    static float LargestDamage()
    {
        float max = 0;
        foreach (var r in CraftSettingsManager.I.records)
            if (r is CommonCraftWeaponInitData w) max = MathF.Max(max, MathF.Max(w.damage, w.damageHeadShot));
        return max;
    }

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        _player = owner;
        _isLocal = owner is { IsLocalPlayer: true };
        // Only a default craft that can swap hands is moved; a bow owner's bow stays where it is.
        _flameThrowerCraft = owner?.DefaultCraft as IHandSwapCraft;
        _attackShieldCraftData = craftInitData as AttackShieldCraftData;
    }

    /// <summary>A block of <paramref name="weapon"/>'s shot by the shield of the player on <paramref name="hitObject"/> or one of its parents.</summary>
    public static void FireBlockEvent(GameObject hitObject, CraftWeaponBase weapon)
    {
        var player = hitObject.GetComponentInParent<ICraftOwner>();
        if (player is null)
        {
            CDebug.LogError("CraftAttackShield Error : call dravo~");
            return;
        }
        FireBlockEvent(player, weapon);
    }

    /// <summary>
    /// Relays a block for <paramref name="player"/>'s shield craft with the blocked damage as the battle's damage rule
    /// rounds it. A player without a shield (a blast stopped by a wall in front of him) has no block to report.
    /// </summary>
    public static void FireBlockEvent(ICraftOwner player, CraftWeaponBase weapon)
    {
        var id = player.GetCraft(CRAFT_ID.ATTACK_SHIELD) is not null ? CRAFT_ID.ATTACK_SHIELD
            : player.GetCraft(CRAFT_ID.ATTACK_SHIELD_HEAL) is not null ? CRAFT_ID.ATTACK_SHIELD_HEAL
            : CRAFT_ID.NONE;
        if (id == CRAFT_ID.NONE) return;
        int value = GameFormula.GetDamage(weapon.damage, player as IBattleCharacter, out _);
        player.OnCraftEvent(new CraftEventMessageAttackShield(id, eAttackShieldEvent.Block, value));
    }

    public override void Update()
    {
        base.Update();
        if (duration <= 0) return;
        float s = 0;
        if (_attackShield.Exists())
        {
            var curve = __LastShieldEnable ? shieldScaleAnimationCurveWhenEnable : shieldScaleAnimationCurveWhenDisable;
            s = curve.Evaluate(Now - __LastShieldEnableTime);
            _attackShield.transform.localScale = new Vector3(s);
        }
        if (_player is null) return;
        if (_player.CurrentStateHasTag(ShieldTag))
        {
            if (!__LastShieldEnable) StartShield();
            __LastShieldEnable = true;
        }
        else
        {
            if (__LastShieldEnable) EndShield();
            __LastShieldEnable = false;
        }
    }

    void StartShield()
    {
        battleCraftSummary.shootCount++;
        _flameThrowerCraft?.ChangeWeaponToHand();
        __LastShieldEnableTime = Now;
        if (_isLocal) CraftSounds.Current.Play2D("fx_shield_start");
    }

    void EndShield()
    {
        _flameThrowerCraft?.ReturnWeaponToChangeHand();
        __LastShieldEnableTime = Now;
        if (_isLocal) CraftSounds.Current.Play2D("fx_shield_end");
    }

    public override void StartBuff()
    {
        base.StartBuff();
        if (_player is null) return;
        _player.SetBool("isShield", true);
        foreach (var p in prefabs) p.SetActive(false);
        int model = _isLocal ? 0 : 1;
        _attackShield = model < prefabs.Length ? prefabs[model] : null;
        var bone = dummyTypes.Length > 0 ? GameObjectFinder.Find(_player.gameObject, dummyTypes[0].ToString()) : null;
        _shieldHand = bone?.transform ?? _player.transform;
        if (!_attackShield.Exists()) return;
        var t = _attackShield.transform;
        t.SetParent(_shieldHand, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.Zero;
        __LastShieldEnableTime = Now;
        transformShot = t;
        _attackShield.SetActive(true);
    }

    public override void EndBuff()
    {
        if (_attackShield is null)
        {
            CDebug.LogError("Not started buff (CraftAttackShield)");
            return;
        }
        if (_isLocal && _target is not null && _player is not null)
        {
            var d = _target.transform.position - _player.transform.position;
            d.Y = 0;
            if (d != Vector3.Zero) _player.SetRotationY(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z)));
        }
        CancelJobs();
        base.EndBuff();
        _player?.ResetTrigger("tgrHeadHit");
        _player?.SetBool("isShield", false);
        if (_attackShield.Exists())
        {
            _attackShield.transform.SetParent(transform, false);
            _attackShield.transform.localScale = Vector3.Zero;
        }
        __LastShieldEnable = false;
        EndShield();
        ReleaseCameraFilter();
        ReleaseDashLine();
    }

    public override void Return()
    {
        CancelJobs();
        base.Return();
    }

    /// <summary>The dash's timed steps and routines end with the buff: none may run after a death or the return to the pool.</summary>
    void CancelJobs()
    {
        TimeScheduler.Remove(this, DashLineJob);
        TimeScheduler.Remove(this, EndJob);
        TimeScheduler.Remove(this, FinishJob);
        StopAllCoroutines();
    }

    public override void StartBuffNetwork(ICraftOwner agent, long useTime)
    {
        base.StartBuffNetwork(agent, useTime);
        StartBuff();
    }

    public override void EndBuffNetwork(ICraftOwner agent, long useTime)
    {
        base.EndBuffNetwork(agent, useTime);
        EndBuff();
    }

    public override void StartAction()
    {
        base.StartAction();
        _isOnAction = true;
        AttackStart();
    }

    protected void Send(eAttackShieldEvent e) => _player?.OnCraftEvent(new CraftEventMessageAttackShield(craftID, e, 0));

    protected void ScheduleEnd(float delay) => TimeScheduler.Add(this, EndJob, delay, EndBuff);

    public virtual void AttackStart()
    {
        if (_player is null) return;
        _player.SetTrigger("tgrShieldAttackStart");
        if (_isLocal)
        {
            _player.SetSubState(PlayerSubState.hold, 1);
            StartCoroutine(Dash());
            Send(eAttackShieldEvent.AttackStart);
        }
        else
        {
            if (!gameObject.activeInHierarchy) return;
            StartCoroutine(RemoteDash());
        }
        TimeScheduler.Add(this, DashLineJob, 0.4f, () =>
        {
            if (_player.gameObject.activeInHierarchy) ShowDashLine();
        });
    }

    public virtual void AttackFinish()
    {
        ReleaseDashLine();
        _player?.SetTrigger("tgrShieldAttackFinish");
        if (!_isLocal)
        {
            // The remote copy's dash ran on its own animation; it ends where the owner's state stream last put it.
            _player?.SnapToTargetPosition();
            return;
        }
        _player?.ClearSubState(PlayerSubState.hold);
        ScheduleEnd(0.5f);
        Send(eAttackShieldEvent.AttackFinish);
    }

    /// <summary>A hook for the character's animation data: ends the buff.</summary>
    public void AttackFail() => EndBuff();

    /// <summary>The dash line: on the owner, turned as the owner is, from the owner's position.</summary>
    void ShowDashLine()
    {
        if (_player is null) return;
        ReleaseDashLine();
        _dashEffect = CraftEffects.PlayUnder(DashLineEffect, _player.transform, _player.transform.position);
    }

    protected void ReleaseDashLine()
    {
        _dashEffect?.Release();
        _dashEffect = null;
    }

    void ReleaseCameraFilter()
    {
        _cameraFilterEffect?.Release();
        _cameraFilterEffect = null;
    }

    IEnumerator RemoteDash()
    {
        yield return new WaitForSeconds(0.3f);
        _player?.SetTrigger("tgrShieldAttackRun");
    }

    IEnumerator Dash()
    {
        var p = _player!;
        yield return new WaitForSeconds(0.3f);
        CraftSounds.Current.PlayAt("fx_shield_rush", p.transform.position);
        ReleaseCameraFilter();
        _cameraFilterEffect = CraftEffects.CameraFilter(DashFilter, 5);
        p.SetTrigger("tgrShieldAttackRun");
        float distance = limitDistance;
        float speed = _attackShieldCraftData?.bulletSpeed ?? 0;
        var ray = AimRay(p);
        var dir = ray.origin + ray.direction * (2 * distance) - p.transform.position;
        dir.Y = 0;
        dir = dir == Vector3.Zero ? p.transform.forward : Vector3.Normalize(dir);
        var destination = p.transform.position + dir * distance;
        bool struck = false;
        _target = null;
        bool first = true;
        while (true)
        {
            if (!first && !struck) struck = DashHitTest(p, dir);
            first = false;
            var old = p.transform.position;
            if (!struck)
            {
                var pos = p.transform.position;
                var to = destination - pos;
                float step = speed * Time.smoothDeltaTime;
                var next = to.Length() <= step ? destination : pos + Vector3.Normalize(to) * step;
                p.Move(next - pos + new Vector3(0, -9.81f, 0) * Time.smoothDeltaTime * 2);
            }
            if (struck || Vector3.Distance(p.transform.position, destination) <= 0.1f || Vector3.Distance(p.transform.position, old) <= 0.1f) break;
            yield return new WaitForEndOfFrame();
        }
        ReleaseCameraFilter();
        if (struck) AttackFinish();
        else StartCoroutine(FailPenalty());
    }

    /// <summary>A sphere of radius <c>maxRange</c> cast 0.15 ahead at the shield's height on the remote hit layer; a tag holding "Enemy" is a hit, damage only on a remote player.</summary>
    bool DashHitTest(ICraftOwner p, Vector3 dir)
    {
        var from = p.transform.position;
        if (_attackShield.Exists()) from.Y = _attackShield.transform.position.Y;
        if (!Physics.SphereCast(from, maxRange, p.transform.forward, out var hit, DashCastDistance, DashMask)) return false;
        if (!hit.collider.tag.Contains(BattleLayers.TagEnemy, StringComparison.Ordinal)) return false;
        if (hit.collider.GetComponentInParent<ICraftOwner>() is { IsLocalPlayer: false } victim)
        {
            var message = CraftHit.Lend();
            message.attackerUserID = p.playerID;
            message.craftID = craftID;
            message.point = victim.transformForAutoTarget.position;
            message.normal = dir;
            message.damage = damage;
            message.isHeadShot = hit.collider.CompareTag(BattleLayers.TagEnemyHead);
            message.targetObject = victim.gameObject;
            CraftHit.Hit(victim, message);
            CraftHit.GiveBack(message);
            _target = victim;
        }
        return true;
    }

    IEnumerator FailPenalty()
    {
        ReleaseDashLine();
        _player?.SetTrigger("tgrShieldAttackFail");
        if (_isLocal) Send(eAttackShieldEvent.AttackFail);
        _player?.SetSubState(PlayerSubState.rotationHold, 1);
        yield return new WaitForSeconds(_attackShieldCraftData?.attackFailPanelty ?? 0);
        _player?.ClearSubState(PlayerSubState.rotationHold);
        _player?.ClearSubState(PlayerSubState.hold);
        EndBuff();
    }

    /// <summary>The dash victim's reaction, pushed along the dash (the hit's normal).</summary>
    public override void SetShotEffect(ICraftOwner targetPlayer, CraftHit hitMessage)
    {
        var w = craftWeaponInitData!;
        SetShotEffectFromHitEffectData(hitMessage, hitMessage.isHeadShot ? w.hitEffectData1 : w.hitEffectData0, targetPlayer, hitMessage.normal);
    }

    /// <summary>
    /// Another client's shield event. A block pays the local owner gear; the value comes from a peer,
    /// so only a finite value within 0 and the largest damage of any record is believed.
    /// </summary>
    public override void OnNetworkMsgTaken(CraftEventMessageBase msg)
    {
        if (msg is not CraftEventMessageAttackShield m) return;
        switch (m.attackShieldEvent)
        {
            case eAttackShieldEvent.Block:
                if (!_isLocal || _player is null) return;
                if (!float.IsFinite(m.value) || m.value < 0 || m.value > LargestDamage())
                {
                    if (PeerFaults.FirstOf(m.senderUserID, nameof(CraftAttackShield))) CDebug.LogWarning($"CraftAttackShield: a block of {m.value} from player {m.senderUserID} is dropped");
                    return;
                }
                _player.AddGear(transform.position, (int)(m.value * (_attackShieldCraftData?.gearPerDamageWhenBlock ?? 0)));
                break;
            case eAttackShieldEvent.AttackStart: AttackStart(); break;
            case eAttackShieldEvent.AttackFinish: AttackFinish(); break;
            case eAttackShieldEvent.AttackFail: StartCoroutine(FailPenalty()); break;
        }
    }
}
