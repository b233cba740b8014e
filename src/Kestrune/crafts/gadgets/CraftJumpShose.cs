using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Crafts;

/// <summary>
/// The jump shoes (JUMP_SHOES): a carrying drone lifts the owner, the view picks a landing point within the
/// selection time, and the owner rides an arc to it and lands with an area attack. The owner's client runs
/// the jump and judges the landing; other clients replay it from the jump, fall, landing and cancel
/// messages. Refused indoors.
/// </summary>
public sealed class CraftJumpShose : CraftWeaponBase
{
    public enum JumpShoesState
    {
        None = 0,
        StartJump = 1,
        Jumping = 2,
        Fly = 3,
        Landing = 4,
        End = 5,
    }

    public const float DroneHeightOffset = 2.2716f;
    public const string IndoorNotice = "btmCantJumpIndoor";
    public const string SelectTerm = "Msg/JumpDroneSelectLending";
    public const float ProxyLandingDelay = 0.533f;
    /// <summary>The jump camera's events: the landing ride begins (and its speed, per second), the owner is down.</summary>
    public const string CameraLanding = "Landing", CameraLandingSpeed = "LandingSpeed", CameraTakeOff = "TakeOff";

    public JumpShoseDrone? drone;

    JumpShoseCraftData _record = new();
    ICraftOwner? _localPlayer;
    Vector3 _pointEnd;
    float _cameraUpLimitOri;
    GameObject? _selectPoint, _landingPoint;
    ParabolaAimSystem? _parabola;
    bool _isAttack;
    UITextProgressBar? __utp;
    IPooledEffect? _cameraFilterEffect;
    JumpShoesState _jumpState;
    eJumpEvent _lastJumpEvent = eJumpEvent.jump;
    // The selection routine: its start and the frames since Fly began (-1: not running).
    float _selectStart;
    int _flyFrames = -1;
    bool _selecting;
    // Each copy made from the template keeps its own: copied, they would act on the template.
    [NonSerialized] readonly IgEventDelegate _onIndoor, _onDead;
    [NonSerialized] readonly EndJob _onArrival, _onProxyArrival;

    public CraftJumpShose()
    {
        _onIndoor = OnIndoorValChange;
        _onArrival = g =>
        {
            if (g == _parabola) EndJumpShose();
        };
        _onProxyArrival = g =>
        {
            if (g == _parabola) ProxyArrival();
        };
        _onDead = _ =>
        {
            drone?.FadeOut();
            drone?.StopSyncPlayerPos();
        };
    }

    public JumpShoesState jumpState => _jumpState;

    public float jumpReadyTime => _record.jumpReadyTime;

    public float jumpHeight => _record.jumpHeight;

    public eJumpEvent lastJumpEvent => _lastJumpEvent;

    public Vector3 pointEnd => _pointEnd;

    public ParabolaAimSystem? guide => _parabola;

    public GameObject? landingMarker => _landingPoint;

    public GameObject? selectMarker => _selectPoint;

    public JumpShoseCraftData jsCraftInitData => _record;

    /// <summary>Longest a jump can hold its fly or ride state before the graph lets go by itself.</summary>
    public const float LongestJumpPhase = 30f;

    /// <summary>
    /// The jump shoes' states of the character graph: "Jump" holds the flight (its entry and exit raise the
    /// fly hooks), "JumpRide" the landing ride, "JumpLanding" the touch-down (the landing hooks). A jump that is
    /// cancelled leaves them when the next craft rebinds the animator, or at the end of their long pass.
    /// </summary>
    public static void AddJumpStates(CharacterGraphs.Builder b)
    {
        var fly = b.OneShot("Jump", LongestJumpPhase, "tgrJump", new JumpFly());
        var ride = b.OneShot("JumpRide", LongestJumpPhase, null);
        var landing = b.OneShot("JumpLanding", ProxyLandingDelay, null, new JumpLanding());
        fly.AddTransition(ride).AddCondition(Engine.Animation.AnimatorConditionMode.If, 0, "tgrJumpLandingAttack");
        ride.AddTransition(landing).AddCondition(Engine.Animation.AnimatorConditionMode.If, 0, "tgrJumpLandingFinish");
    }

    static IGadgetWorld World => GadgetWorld.Current;

    static ILocalSurroundings Surroundings => LocalSurroundings.Current;


    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        if (this.owner is not null) Unlink();
        base.Initialize(owner, id, level);
        transformShot = owner?.transform;
        _record = craftInitData as JumpShoseCraftData ?? new JumpShoseCraftData();
        drone ??= prefabs.Length > 3 ? prefabs[3].GetComponent<JumpShoseDrone>() : null;
        _localPlayer = owner is { IsLocalPlayer: true } ? owner : null;
        _landingPoint = prefabs.Length > 1 ? prefabs[1] : null;
        _selectPoint = prefabs.Length > 2 ? prefabs[2] : null;
        foreach (var m in new[] { _landingPoint, _selectPoint })
        {
            if (m is null) continue;
            m.transform.localScale = new Vector3(2 * _record.bombRange, m.transform.localScale.Y, 2 * _record.bombRange);
            m.SetActive(false);
        }
        if (_localPlayer is not null)
        {
            GadgetRules.Link(eIgEventType.indoor, owner, _onIndoor);
            _cameraUpLimitOri = Surroundings.CameraUpLimit;
        }
        else GadgetRules.Link(eIgEventType.dead, owner, _onDead);
        if (_record.reloadTime > 0) owner?.SetFloat("fJumpAfterDelay", 1 / _record.reloadTime);
        _jumpState = JumpShoesState.None;
    }

    // The carrying drone flies in the world on its own from the jump's start: taking the craft in hand mid-jump
    // re-hangs every piece on its bone by its local pose, which would carry the drone (and its passenger, pulled to
    // its handle) off with the hand. It keeps its place in the world instead.
    public override void LinkToOwner(ICraftOwner owner)
    {
        var flying = drone is { gameObject.activeSelf: true } d ? d.transform : null;
        var (position, rotation) = flying is null ? default : (flying.position, flying.rotation);
        base.LinkToOwner(owner);
        if (flying is null) return;
        flying.SetParent(null, true);
        flying.SetPositionAndRotation(position, rotation);
    }

    void Unlink()
    {
        GadgetRules.Unlink(eIgEventType.indoor, owner, _onIndoor);
        GadgetRules.Unlink(eIgEventType.dead, owner, _onDead);
    }

    public override void Return()
    {
        Unlink();
        base.Return();
    }

    public override bool CheckPrivateState(bool isWithErrorMsg)
    {
        if (owner is not { isIndoor: true }) return true;
        if (isWithErrorMsg) World.ShowBottomNotice(IndoorNotice);
        return false;
    }

    void OnIndoorValChange(IgEventMsgBase msg)
    {
        if (OnChangeCraftState is null) return;
        OnChangeCraftState(msg is IgEventMsgIndoor { isIndoor: true } ? CraftState.indoor : craftState);
    }

    public override bool CraftHitTest(Vector3 from, Vector3 direction, out RaycastHit hit) =>
        Physics.Raycast(from, direction, out hit, 1000, raycastLayerMask);

    /// <summary>How far along the view a landing that meets nothing is looked for, and the steps back from there.</summary>
    public const float FarAim = 50, FarAimStep = 2;

    /// <summary>
    /// The crosshair's point on the ground. A view that meets nothing lands on the ground under its far end;
    /// over the level's edge (no ground there) it comes back along the view to the last ground, else the
    /// owner lands where it is: never in the air.
    /// </summary>
    Vector3 AimPoint()
    {
        var ray = World.AimRay;
        var dir = ray.direction == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(ray.direction);
        if (CraftHitTest(ray.origin, dir, out var hit)) return hit.point;
        int ground = raycastLayerMask & ~GadgetRules.RemoteHitBit;
        for (float d = FarAim; d > 0; d -= FarAimStep)
        {
            var far = ray.origin + dir * d;
            if (GadgetRules.Ground(far + new Vector3(0, 0.5f, 0), 1000, ground, far, out var p, out _, out _)) return p;
        }
        return owner?.transform.position ?? ray.origin;
    }

    public override bool UseCraft()
    {
        if (!CheckPrivateState(true)) return false;
        if (!base.UseCraft() || owner is null) return false;
        MakeDummyObjectList(owner.gameObject);
        _jumpState = JumpShoesState.StartJump;
        if (_localPlayer is not null) owner.OnCraftEvent(new CraftEventMessageJump(craftID, eJumpEvent.jump, Vector3.Zero, false));
        SetState(CraftState.cooltime);
        owner.SetSubState(PlayerSubState.superArmor, 1);
        owner.SetSubState(PlayerSubState.aim, 1);
        owner.SetSubState(PlayerSubState.hold, 1);
        World.IgnoreSprint(true);
        Surroundings.SetCraftSlotsEnabled(false);
        drone?.FadeIn(this, owner, _record.jumpHeight + DroneHeightOffset, _record.jumpReadyTime);
        CraftSounds.Current.PlayAt("fx_jump_ready", owner.transform.position);
        _selectPoint?.SetActive(false);
        _isAttack = false;
        TakeGuide();
        if (_record.jumpReadyTime == 0) JumpReady();
        else TimeScheduler.Add(this, "JumpReady", _record.jumpReadyTime, JumpReady);
        return true;
    }

    public void JumpReady()
    {
        if (owner is null) return;
        owner.SetTrigger("tgrJump");
        CraftEffects.Play("FX_JumpShoes_Jump", owner.transform.position, owner.transform.rotation);
    }

    public override void OnStartJump(CRAFT_JUMP_TYPE type)
    {
        if (_localPlayer is null || type != CRAFT_JUMP_TYPE.FLY || _jumpState != JumpShoesState.StartJump) return;
        _jumpState = JumpShoesState.Jumping;
        _selectStart = Now;
        _selecting = true;
        _flyFrames = -1;
        Surroundings.CameraUpLimit = _record.angleLimit;
        Surroundings.SetPitch(_record.angleLimit);
        if (_selectPoint is not null) _selectPoint.transform.position = owner!.transform.position;
        CraftSounds.Current.Play2D("fx_jump");
    }

    public override void OnEndJump(CRAFT_JUMP_TYPE type)
    {
        if (_localPlayer is null || type != CRAFT_JUMP_TYPE.LANDING) return;
        owner?.ChangeDefaultCraft();
        owner?.ClearSubState(PlayerSubState.hold);
        World.IgnoreSprint(false);
        Surroundings.SetCraftSlotsEnabled(true);
    }

    public override void Update()
    {
        if (_selecting) StepSelection();
    }

    /// <summary>Each jump takes a guide of its own from the pool: ending a jump gives it back, so none is kept between jumps.</summary>
    ParabolaAimSystem? TakeGuide()
    {
        ReleaseGuide();
        return _parabola = CraftGuides.Take<ParabolaAimSystem>(AimGuideTemplates.JumpDrone);
    }

    void ReleaseGuide()
    {
        _parabola?.Release();
        _parabola = null;
    }

    /// <summary>Carries the owner along the guide; without one it is put at the point when the ride time is up.</summary>
    void Ride(Vector3 to, EndJob viaGuide, Action arrival)
    {
        if (owner is null) return;
        if (_parabola is { } g)
        {
            g.TakeIn(owner.gameObject, _record.curveDistance, _record.landingDurationAttack, viaGuide);
            return;
        }
        TimeScheduler.Add(this, "Ride", _record.landingDurationAttack, () =>
        {
            if (owner is null) return;
            owner.transform.position = to;
            arrival();
        });
    }

    /// <summary>Another client's replayed ride is down: the landing animation, and the copy's end a moment later.</summary>
    void ProxyArrival()
    {
        owner?.SetTrigger("tgrJumpLandingFinish");
        TimeScheduler.Add(this, "ProxyPlayerOnLanding", ProxyLandingDelay, ProxyPlayerOnLanding);
    }

    void StepSelection()
    {
        if (_jumpState == JumpShoesState.Jumping)
        {
            if (Now - _selectStart < _record.jumpTime) return;
            _jumpState = JumpShoesState.Fly;
            drone?.Select();
            ReleaseBar();
            __utp = BattleParts.Effects()?.GetUIEffect(UITextProgressBar.JumpProgress) as UITextProgressBar;
            if (__utp is not null)
            {
                __utp.Initialize(LocalizationManager.GetTermTranslation(SelectTerm) ?? SelectTerm, _record.selectionTime, false);
                __utp.Play(0);
            }
            _flyFrames = 0;
            return;
        }
        if (_jumpState != JumpShoesState.Fly) return;
        _flyFrames++;
        if (_flyFrames == 2)
        {
            if (_parabola is { } g)
            {
                g.cursor = _selectPoint;
                g.Play(() => owner!.transform.position, AimPoint, _record.curveHeight, 1, false);
            }
            _selectPoint?.transform.SetParent(null, true);
            _selectPoint?.SetActive(true);
            return;
        }
        if (_flyFrames < 3) return;
        if (World.Axis("JumpShoesStick") is { } look) World.RotateView(look * _record.vStickSensitive);
        if (!World.IsKeyDown(eKey.craftFire0) && Now - _selectStart <= _record.jumpTime + _record.selectionTime) return;
        _selecting = false;
        ReleaseBar();
        _isAttack = true;
        TestLending();
    }

    void ReleaseBar()
    {
        if (__utp is not null && __utp && __utp.gameObject.activeSelf) __utp.Release();
        __utp = null;
    }

    void TestLending()
    {
        if (owner is null) return;
        _jumpState = JumpShoesState.Landing;
        _pointEnd = AimPoint();
        var guide = _parabola ?? TakeGuide();
        if (guide is not null)
        {
            guide.cursor = _selectPoint;
            guide.Play(owner.transform.position, _pointEnd, _record.curveHeightAttack, 1, false);
        }
        drone?.FadeOut();
        World.CameraEvent(CameraLanding);
        if (guide is not null) guide.isSync = false;
        if (_record.landingDurationAttack > 0) World.CameraEvent(CameraLandingSpeed, 1 / _record.landingDurationAttack);
        owner.SetTrigger("tgrJumpLandingAttack");
        _selectPoint?.SetActive(false);
        if (_landingPoint is not null)
        {
            _landingPoint.transform.SetParent(null, true);
            _landingPoint.transform.position = _pointEnd;
            _landingPoint.SetActive(true);
        }
        owner.OnCraftEvent(new CraftEventMessageJump(craftID, eJumpEvent.fall, _pointEnd, true));
        _cameraFilterEffect = CraftEffects.CameraFilter("blur_radial_fast", 5);
        SetGravity(false);
        Ride(_pointEnd, _onArrival, EndJumpShose);
    }

    void SetGravity(bool on)
    {
        if (owner is LocalPlayer lp) lp.useGravity = on;
    }

    void EndJumpShose()
    {
        if (owner is null) return;
        SetGravity(true);
        World.CameraEvent(CameraTakeOff);
        if (_localPlayer is not null)
        {
            owner.OnCraftEvent(new CraftEventMessageJump(craftID, eJumpEvent.landing, Vector3.Zero, true));
            _cameraFilterEffect?.Release();
            _cameraFilterEffect = null;
        }
        owner.SetTrigger("tgrJumpLandingFinish");
        CraftSounds.Current.Play2D("fx_landing");
        Fire(owner.transform.position, Vector3.UnitY);
        _landingPoint?.SetActive(false);
        _selectPoint?.SetActive(false);
        ReleaseGuide();
        _jumpState = JumpShoesState.End;
    }

    /// <summary>The landing attack: every other character in range and in sight; the ground below gives the attack record and the effect.</summary>
    public override WeaponState Fire(Vector3 from, Vector3 direction)
    {
        if (BattleManager.ExistInstance()) BattleManager.I.RangeHitTestByRaycast(from, this, _record.bombRange, true, false, 0.5f, null, 1);
        int mask = raycastLayerMask;
        if (!Physics.Raycast(from + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 10, mask)) return WeaponState.ready;
        var m = CraftHit.LendFrom(this, hit);
        CraftHit.Attack(owner, m);
        CraftHit.GiveBack(m);
        ShowFireEffect(from, hit.normal);
        return base.Fire(from, direction);
    }

    public override void ShowFireEffect(Vector3 from, Vector3 to)
    {
        base.ShowFireEffect(from, to);
        if (!string.IsNullOrEmpty(_record.AttackEffectName)) CraftEffects.Play(_record.AttackEffectName, from, CraftEffects.Facing(GetGroundNormal(from)));
    }

    public Vector3 GetGroundNormal(Vector3 position)
    {
        GadgetRules.Ground(position + new Vector3(0, 0.5f, 0), 10, raycastLayerMask & ~GadgetRules.RemoteHitBit, position, out _, out var n, out _);
        return n;
    }

    /// <summary>A landing that reached this client: the decal, then the owner is put at the point.</summary>
    public override void StickDecal(Vector3 position, Vector3 decalNormal, Vector3 effectNormal)
    {
        base.StickDecal(position, decalNormal, effectNormal);
        if (owner is not null) owner.transform.position = position;
    }

    public override void UnlinkFromOwner()
    {
        base.UnlinkFromOwner();
        if (owner is null) return;
        if (_localPlayer is not null)
        {
            switch (_jumpState)
            {
                case JumpShoesState.StartJump:
                    owner.ResetTrigger("tgrJump");
                    TimeScheduler.Remove(this, "JumpReady");
                    break;
                case JumpShoesState.Jumping:
                case JumpShoesState.Fly:
                    _selecting = false;
                    if (_jumpState == JumpShoesState.Fly)
                    {
                        ReleaseBar();
                        _selectPoint?.SetActive(false);
                    }
                    break;
                case JumpShoesState.Landing:
                    _landingPoint?.SetActive(false);
                    _parabola?.StopRide();
                    TimeScheduler.Remove(this, "Ride");
                    _cameraFilterEffect?.Release();
                    _cameraFilterEffect = null;
                    SetGravity(true);
                    break;
            }
            if (_jumpState is JumpShoesState.StartJump or JumpShoesState.Jumping or JumpShoesState.Fly or JumpShoesState.Landing)
            {
                owner.ClearSubState(PlayerSubState.hold);
                World.IgnoreSprint(false);
                Surroundings.SetCraftSlotsEnabled(true);
                owner.OnCraftEvent(new CraftEventMessageJump(craftID, eJumpEvent.cancel, Vector3.Zero, false));
            }
            World.FollowCamera(null);
            Surroundings.SetCameraPreset(eLocalPlayerCameraTarget.basic);
            Surroundings.CameraUpLimit = _cameraUpLimitOri;
            Surroundings.SetPitch(3);
            ReleaseBar();
        }
        if (drone is not null && drone.state != JumpShoseDrone.eJumpShoseDroneState.FadeOut) drone.Stop();
        owner.ClearSubState(PlayerSubState.ignoreSync);
        owner.ClearSubState(PlayerSubState.superArmor);
        owner.ClearSubState(PlayerSubState.aim);
        ShowCraft(false);
        _jumpState = JumpShoesState.None;
        _selecting = false;
        ReleaseGuide();
        if (owner is AbstractPlayer ap) ap.isRebindAnimatorWhenStartIdle = true;
    }

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg)
    {
        if (msg is not CraftEventMessageJump m || owner is null) return;
        if (!Enum.IsDefined(m.jumpEvent))
        {
            CDebug.LogWarning($"Jump shoes of player {owner.playerID}: jump event {(int)m.jumpEvent} dropped");
            return;
        }
        _isAttack = m.isAttack;
        switch (m.jumpEvent)
        {
            case eJumpEvent.jump:
                ShowCraft(true);
                MakeDummyObjectList(owner.gameObject);
                owner.SetInteger("nCraftID", (int)craftAnimationID);
                owner.SetTrigger("tgrChangeCraft");
                TimeScheduler.Remove(this, "JumpReady");
                TimeScheduler.Add(this, "JumpReady", _record.jumpReadyTime, JumpReady);
                drone?.FadeIn(this, owner, _record.jumpHeight + DroneHeightOffset, _record.jumpReadyTime);
                if (drone is not null)
                {
                    var d = drone;
                    TimeScheduler.Remove(d.gameObject, "Select");
                    TimeScheduler.Add(d.gameObject, "Select", _record.jumpTime + _record.jumpReadyTime + 1, d.Select);
                }
                owner.SetSubState(PlayerSubState.superArmor, 1);
                CraftSounds.Current.PlayAt("fx_jump", owner.transform.position);
                _lastJumpEvent = eJumpEvent.jump;
                break;
            case eJumpEvent.fall:
                owner.SetTrigger("tgrJumpLandingAttack");
                drone?.FadeOut();
                if (TakeGuide() is { } g)
                {
                    // The line shows at the end of every play: a replay hides it after.
                    g.Play(owner.transform.position, m.warningPos, _record.curveHeightAttack, 1, false);
                    g.isGhost = true;
                }
                Ride(m.warningPos, _onProxyArrival, ProxyArrival);
                _lastJumpEvent = eJumpEvent.fall;
                break;
            case eJumpEvent.landing:
                CraftSounds.Current.PlayAt("fx_landing", owner.transform.position);
                _lastJumpEvent = eJumpEvent.none;
                break;
            case eJumpEvent.cancel:
                if (_lastJumpEvent == eJumpEvent.fall)
                {
                    TimeScheduler.Remove(this, "ProxyPlayerOnLanding");
                    ProxyPlayerOnLanding();
                }
                else if (_lastJumpEvent == eJumpEvent.jump)
                {
                    TimeScheduler.Remove(this, "JumpReady");
                    if (drone is not null) TimeScheduler.Remove(drone.gameObject, "Select");
                    drone?.FadeOut();
                    ProxyPlayerOnLanding();
                }
                _lastJumpEvent = eJumpEvent.none;
                ShowCraft(false);
                break;
        }
    }

    /// <summary>Another client's end of the replayed jump: back to the default craft's animation, the guide released.</summary>
    public void ProxyPlayerOnLanding()
    {
        if (owner is null) return;
        owner.SetInteger("nCraftID", (int)(owner.DefaultCraft?.craftAnimationID ?? CRAFT_ANIMATION_ID.NONE));
        owner.SetTrigger("tgrChangeCraft");
        owner.ClearSubState(PlayerSubState.ignoreSync);
        owner.ClearSubState(PlayerSubState.superArmor);
        TimeScheduler.Remove(this, "Ride");
        ReleaseGuide();
        ShowCraft(false);
    }
}
