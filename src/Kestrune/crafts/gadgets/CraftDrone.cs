/*
 * Drives one drone flight along two separate paths that both end in OnExplosion. On the flying
 * player's client LinkToOwner enters afterburning, Update moves the drone, and CheckEndState calls
 * SetDroneState whenever the current state has run out. On other clients SetDroneState returns at
 * once; there Update only eases the drone toward the received pose, and OnNetworkMsgTaken sets
 * drop itself and schedules the blast. Both paths rely on _pointDropEnd being set before the
 * blast. Return has to reset the state and the link so that a pooled instance carries nothing
 * over.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Crafts;

/// <summary>
/// The self-destruct drone (SELF_DESTRUCTS_DRONE): the owner stands while flying a drone with the drone
/// stick or pad until its fuel ends or the fire key, then it circles to the point under the crosshair and
/// explodes. The owner's client runs the states; every other client shows the warning from the drop message,
/// times the blast itself and echoes the message, which pulls the owner's blast earlier. Each client judges
/// the blast for its own player and its bots; the owner is never hit.
/// </summary>
public sealed class CraftDrone : RiddenCraft<CraftDrone.eState>, IDroneCraft, Kestrune.Hud.IDroneTargetView
{
    /// <summary>
    /// The order matters: CheckEndState moves on by adding one to the state, so a new state must
    /// sit at its place in the sequence.
    /// </summary>
    public enum eState
    {
        housing = 0,
        afterburning = 1,
        takeOff = 2,
        flying = 3,
        drop = 4,
        boom = 5,
    }

    public const string DroneObjectName = "drone";
    /// <summary>
    /// Seconds the owner's drop lasts beyond its holding time, leaving room for another client's
    /// echo to arrive and pull the end earlier.
    /// </summary>
    public const float DropExtraTime = 0.5f;

    /// <summary>Angle (radians) of the circling offset against drop progress.</summary>
    public AnimationCurve curveAngle = new(new Keyframe(0, 0), new Keyframe(1, MathF.PI * 2));
    /// <summary>Radius of the circling offset against drop progress.</summary>
    public AnimationCurve curveRadius = new(new Keyframe(0, 0), new Keyframe(0.5f, 3), new Keyframe(1, 0));
    /// <summary>Share of the way from the drop start to the point above the target.</summary>
    public AnimationCurve curveDropSpeed = AnimationCurve.Linear(0, 0, 1, 1);
    /// <summary>Height of the drop path over the minimap's world height.</summary>
    public float dropPathHeight = 2;
    public GameObject[] Effects = [];
    public GameObject? DronModel;

    /// <summary>
    /// Where the owner's drop end is heading. It starts equal to _stateEndTime, an echo can only
    /// lower it, and StepDrop closes the gap over several frames so the drone does not jump.
    /// </summary>
    float _syncedStateEndTime;
    bool _layoutMissingLogged;
    /// <summary>
    /// Counts the links of this instance, so a blast scheduled in one use can tell that the pooled
    /// drone has since been linked again.
    /// </summary>
    int _linkSerial;
    Vector3 _pointDropStart;
    Vector3 _pointDropEnd;
    public GameObject? bombWarningGameobject;
    public GameObject? playerCameraDummy;
    public Animator? bombWarningAnimator;
    /// <summary>The warning marker's animation speed: the time left to the blast spans it.</summary>
    public float warningAnimSpeed;

    protected override eState Housing => eState.housing;

    protected override eState Boom => eState.boom;

    /// <summary>
    /// Matches the six eState values, whose times are read through HoldingTime.
    /// </summary>
    protected override int HoldingTimesNeeded => 6;

    /// <summary>
    /// True from afterburning on, while the drone is still beside its owner, because only housing
    /// is excluded.
    /// </summary>
    public bool IsAirborne => _state != eState.housing;

    public bool IsDropping => _state == eState.drop;

    public float bombRange => _record.bombRange;

    public Vector3 pointDropEnd => _pointDropEnd;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        // The base call comes first because the lines below read the record, the pieces and the
        // local-player flag. A record curve without keys leaves the field's own curve in place.
        base.Initialize(owner, id, level);
        if (_record.curveAngle.length > 0) curveAngle = _record.curveAngle;
        if (_record.curveRadius.length > 0) curveRadius = _record.curveRadius;
        if (_record.curveDropSpeed.length > 0) curveDropSpeed = _record.curveDropSpeed;
        bombWarningGameobject = prefabs.Length > 3 ? prefabs[3] : null;
        if (bombWarningGameobject is not null)
        {
            // The range is a radius and the scale a diameter: a bombRange of 5 gives a scale of
            // 10.
            bombWarningGameobject.transform.localScale = new Vector3(2 * _record.bombRange);
            bombWarningAnimator = bombWarningGameobject.GetComponentInChildren<Animator>(true);
        }
        playerCameraDummy = prefabs.Length > 4 ? prefabs[4] : null;
        if (_isLocalPlayer)
        {
            foreach (var e in Effects) e.SetActive(false);
            DronModel?.SetActive(false);
        }
    }

    public override void OnEndReload() { }

    public override void LinkToOwner(ICraftOwner owner)
    {
        base.LinkToOwner(owner);
        _linked = true;
        _linkSerial++;
        // Cleared before SetDroneState, which skips the camera change while it is set.
        isPrecancel = false;
        SetDroneState(eState.afterburning);
        bombWarningGameobject?.SetActive(false);
        if (!_isLocalPlayer)
        {
            // Detached with the world pose kept, so the owner's movement no longer carries the
            // drone. Until a new pose arrives, the cleared flag keeps Update from easing toward
            // one left from an earlier use.
            drone?.transform.SetParent(null, true);
            bombWarningGameobject?.transform.SetParent(null, true);
            _hasNetworkPose = false;
        }
        if (drone is not null) CraftSounds.Current.PlayAt("fx_dron_fly", drone.transform.position);
        LinkRide(owner);
    }

    /// <summary>Back to the pool: the full unlinking now, whatever the flight, and none of its pending steps.</summary>
    public override void Return()
    {
        // With housing set first, PutAwayInFlight answers false during base.Return, so a drone in
        // drop or boom is unlinked too. Remove(this) cancels the pending marker; the scheduled
        // blast has no owner there and is stopped by _linked being false.
        _state = eState.housing;
        isPrecancel = false;
        TimeScheduler.Remove(this);
        base.Return();
        _linked = false;
    }

    /// <summary>Put away in drop or boom: the flight, the blast and its hits still happen.</summary>
    protected override bool PutAwayInFlight()
    {
        if (_state is not (eState.drop or eState.boom)) return false;
        Precancel();
        return true;
    }

    protected override void OnRideEnded() => bombWarningGameobject?.SetActive(false);

    /// <summary>
    /// Enters a state on the owner's client: sets its end from the holding time, then runs its
    /// entry steps. Flying and drop adjust that end afterwards. Once isPrecancel is set the states
    /// still run, but the camera is left alone.
    /// </summary>
    public override void SetDroneState(eState s)
    {
        if (!_isLocalPlayer) return;
        _stateDuration = HoldingTime(s);
        _stateEndTime = Now + _stateDuration;
        switch (s)
        {
            case eState.afterburning:
                if (!isPrecancel) Surroundings.SetCameraPreset(eLocalPlayerCameraTarget.aim_craft);
                if (owner is not null) CraftSounds.Current.PlayAt("fx_drone_call", owner.transform.position);
                break;
            case eState.takeOff:
                drone?.transform.SetParent(null, true);
                bombWarningGameobject?.transform.SetParent(null, true);
                if (!isPrecancel) Surroundings.SetCameraPreset(eLocalPlayerCameraTarget.reload_craft);
                break;
            case eState.flying:
                if (!isPrecancel) World.FollowCamera(playerCameraDummy?.transform);
                // The record's fuel replaces the holding time as the length of the flight.
                _stateEndTime = Now + _record.fuel;
                _fuelStarted = false;
                break;
            case eState.drop:
                if (!isPrecancel) World.FollowCamera(playerCameraDummy?.transform);
                var at = owner?.transform.position ?? Vector3.Zero;
                CraftSounds.Current.PlayAt("fx_drone_button", at);
                _pointDropStart = drone?.transform.position ?? at;
                // Fixed once here; the marker, the message, the path and the blast all use this
                // point, so later crosshair movement changes nothing.
                _pointDropEnd = AimPoint();
                if (bombWarningGameobject is not null) bombWarningGameobject.transform.position = _pointDropEnd;
                CraftSounds.Current.PlayAt("fx_dron_down", at);
                owner?.OnCraftEvent(new CraftEventMessageDrone(_pointDropEnd, CRAFT_ID.SELF_DESTRUCTS_DRONE));
                // With a holding time of 2 s the drop is set to end after 2.5 s unless an echo
                // shortens it.
                _stateEndTime += DropExtraTime;
                _syncedStateEndTime = _stateEndTime;
                break;
            case eState.boom:
                FireToPoint(_pointDropEnd);
                // Set ahead of the blast so that whatever the explosion triggers already sees
                // boom, not drop.
                _state = s;
                OnExplosion();
                break;
        }
        _state = s;
    }

    /// <summary>The drone crosshair's point in the world; without one, the ground under the drone.</summary>
    Vector3 AimPoint()
    {
        if (BattleParts.CrossHairs() is ILayoutCrossHairs { DroneAimPointInWorld: { } p }) return p;
        var from = drone?.transform.position ?? owner?.transform.position ?? Vector3.Zero;
        if (CraftHitTest(from, -Vector3.UnitY, out var hit)) return hit.point;
        // With no ground below, the point falls to height 0: from (3, 12, 7) it is (3, 0, 7).
        return new Vector3(from.X, 0, from.Z);
    }

    public override void Update()
    {
        // A drone put away in mid-flight is kept running by isPrecancel, so its drop and blast
        // still complete.
        if (owner is null || !_linked && !isPrecancel) return;
        if (_isLocalPlayer)
        {
            UpdateForLocalPlayer();
            return;
        }
        if (drone is not null && _hasNetworkPose)
        {
            float t = 10 * Time.smoothDeltaTime;
            // Covers a share of the remaining way each frame: at 0.016 s that is 16 percent. The
            // clamp keeps a long frame from overshooting.
            drone.transform.position = Vector3.Lerp(drone.transform.position, dronPosForNetwork, Math.Clamp(t, 0, 1));
            drone.transform.rotation = Quat.Lerp(drone.transform.rotation, dronRotForNetwork, t);
        }
        if (_state == eState.boom) CheckEndState();
    }

    void UpdateForLocalPlayer()
    {
        var d = drone?.transform;
        switch (_state)
        {
            case eState.afterburning when d is not null:
                d.localPosition = new Vector3(-0.4f, _record.altitudeStart, -1.5f);
                d.localRotation = Quaternion.Identity;
                break;
            case eState.takeOff:
                // This case has no drone condition, unlike its neighbours, so the state moves on
                // to flying even without a model. The flight height is an absolute world Y.
                if (d is not null)
                {
                    d.position = new Vector3(d.position.X, _record.altitudeFlight, d.position.Z);
                    d.rotation = Quaternion.Identity;
                }
                SetDroneState(eState.flying);
                break;
            case eState.flying when d is not null:
                float factor = 1;
                var axis = World.Axis("DroneStick") ?? Vector3.Zero;
                // The pad counts only while the stick is at rest, and its sign is turned round.
                // With speed 10, sensitivity 0.5 and a 0.02 s frame, a pad axis of (1, 0, 0) moves
                // the drone -0.1 along X.
                if (axis == Vector3.Zero)
                {
                    axis = World.Axis("DronePad") ?? Vector3.Zero;
                    factor = -_record.padSensitivity;
                }
                d.position += Vector3.Transform(axis, d.rotation) * (_record.speedMove * Time.smoothDeltaTime * factor);
                if (playerCameraDummy is not null) playerCameraDummy.transform.SetPositionAndRotation(d.position, Quaternion.Identity);
                break;
            case eState.drop:
                StepDrop(d);
                break;
        }
        CheckEndState();
    }

    void StepDrop(Transform? d)
    {
        float t = Math.Clamp(10 * Time.deltaTime, 0, 1);
        // Multiplies the gap to the synced end by t: at a 0.016 s frame a gap of 0.5 s becomes
        // 0.08 s. With no echo both ends are equal and nothing changes.
        _stateEndTime = _syncedStateEndTime + (_stateEndTime - _syncedStateEndTime) * t;
        // Progress starts below 0 because of the extra time: with a 2 s holding time and 2.5 s
        // left it is -0.25, and it reaches 1 at the end. A zero duration counts as finished.
        float p = _stateDuration > 0 ? 1 - (_stateEndTime - Now) / _stateDuration : 1;
        float a = curveAngle.Evaluate(p), r = curveRadius.Evaluate(p);
        // The default radius is 0 at both ends, so the circling leaves from the start point and
        // closes over the target; halfway it is 3 units toward -Z.
        var o = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * r;
        var target = new Vector3(_pointDropEnd.X, MiniMapController.WorldsSpaceHeight + dropPathHeight, _pointDropEnd.Z);
        var w = (target - _pointDropStart) * curveDropSpeed.Evaluate(p);
        if (d is not null) d.position = _pointDropStart + o + w;
        // The camera follows the path without the circling offset, so the view does not swing with
        // the drone.
        if (playerCameraDummy is not null) playerCameraDummy.transform.SetPositionAndRotation(_pointDropStart + w, Quaternion.Identity);
    }

    VirtualControllerLayoutDrone? Layout()
    {
        // Null when another touch layout is selected; the warning is logged once per instance, not
        // each frame.
        var l = World.DroneLayout;
        if (l is null && !_layoutMissingLogged && _state is eState.afterburning or eState.flying)
        {
            _layoutMissingLogged = true;
            CDebug.LogWarning("CraftDrone: the selected touch layout is not the drone's; the flight runs without its controls");
        }
        return l;
    }

    void CheckEndState()
    {
        if (_state == eState.housing) return;
        bool ended;
        if (!_isLocalPlayer)
        {
            // Put away here while it flew: this copy unlinks at the end, as the owner's does.
            if (_state == eState.boom && _stateEndTime <= Now) EndBoom();
            return;
        }
        switch (_state)
        {
            case eState.afterburning:
                Layout()?.HideUI();
                ended = _stateEndTime <= Now;
                break;
            case eState.flying:
                ended = RideEnded(_fuelStarted ? null : Layout(), showControls: true);
                break;
            default:
                ended = _stateEndTime <= Now;
                break;
        }
        if (!ended) return;
        // Boom is the last state, so it ends the ride instead of stepping on.
        if (_state != eState.boom) SetDroneState(_state + 1);
        else EndBoom();
    }

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg)
    {
        if (msg is not CraftEventMessageDrone m) return;
        float d = HoldingTime(eState.drop);
        if (_isLocalPlayer)
        {
            // The earliest echo wins. With a 2 s holding time and a drop due at 2.5 s, an echo at
            // 0.2 s brings the end to 2.2 s, while one at 0.7 s would give 2.7 s and is ignored.
            _syncedStateEndTime = MathF.Min(Now + d, _syncedStateEndTime);
            return;
        }
        // A repeated message during the drop, such as another client's echo, is ignored. Since
        // drop is set before the echo goes out below, echoes cannot start a second blast or answer
        // each other endlessly.
        if (_state == eState.drop || !isActiveAndEnabled || !_linked) return;
        _state = eState.drop;
        _pointDropEnd = m.warningPos;
        ShowWarnig(_record.warningDelay);
        if (bombWarningGameobject is not null) bombWarningGameobject.transform.position = _pointDropEnd;
        if (GadgetRules.LocalTarget() is { } local && Vector3.Distance(local.transform.position, _pointDropEnd) <= _record.bombRange)
            CraftSounds.Current.Play2D("fx_warning1");
        CraftSounds.Current.PlayAt("fx_dron_down", drone?.transform.position ?? _pointDropEnd);
        owner?.OnCraftEvent(new CraftEventMessageDrone(_pointDropEnd, CRAFT_ID.SELF_DESTRUCTS_DRONE));
        // The blast has no owner on the scheduler: it runs only while this drone is still the one linked then.
        var linkedOwner = owner;
        // Captured by value: if the drone is returned and linked again before the delay ends, even
        // to the same owner, the serial differs and the old blast does nothing.
        int serial = _linkSerial;
        TimeScheduler.Add(d, () =>
        {
            if (_linked && owner == linkedOwner && _linkSerial == serial && this.Exists()) OnExplosion();
        });
    }

    /// <summary>Shows the marker after <paramref name="delay"/>, its animation spanning the time left (never a negative speed).</summary>
    void ShowWarnig(float delay)
    {
        // Scheduled under this instance, so Return cancels it.
        TimeScheduler.Add(this, "ShowWarnig", delay, () =>
        {
            bombWarningGameobject?.SetActive(true);
            // Uses the record's delay, not the parameter, so the two must agree. A 2 s drop with a
            // 0.5 s delay leaves 1.5 s and a speed of about 0.67.
            float span = HoldingTime(eState.drop) - _record.warningDelay;
            warningAnimSpeed = span > 0 ? 1 / span : 0;
            bombWarningAnimator?.SetFloat("WarnigTime", warningAnimSpeed);
        });
    }

    void OnExplosion()
    {
        var e = _pointDropEnd;
        // The normal is taken out separately because the hit is given back before the decal is
        // placed.
        var hit = GadgetRules.DownHit(this, e, Physics.AllLayers, out var normal);
        CraftHit.Attack(owner, hit);
        CraftHit.GiveBack(hit);
        if (_isLocalPlayer)
        {
            var cam = Camera.main;
            if (cam is not null) CraftEffects.Play("FX_minimap_bome", cam.transform.position + cam.transform.forward * 4, Quaternion.Identity);
        }
        else
        {
            ShowFireEffect(e, Vector3.UnitY);
            StickDecal(e, normal);
        }
        // The owner's client leaves its own player out; elsewhere the local player is judged
        // unless immune by jumping.
        GadgetRules.JudgeBlast(this, e, _record.bombRange, 1, withLocal: !_isLocalPlayer && !GadgetRules.IsJumpImmune(GadgetRules.LocalTarget()));
    }
}
