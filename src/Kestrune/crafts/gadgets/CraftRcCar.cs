/*
 * Walks a car through starting, ride and boom on the owner's client and mirrors it on the others.
 * LinkToOwner begins the cycle; each Update then runs UpdateForLocalPlayer, which moves the car
 * and ends in CheckEndState, and that calls SetDroneState for the next state. Entering boom sends
 * the craft event and runs OnExplosion. Other clients glide their copy towards dronPosForNetwork
 * and dronRotForNetwork, and reach OnExplosion through OnNetworkMsgTaken. Initialize has to come
 * first, since driving uses the curves and the controller it picks up.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Crafts;

/// <summary>
/// The remote-controlled car (RC_CAR): the drone's pattern on the ground. The owner stands while driving a
/// car with the drone controls; at the fuel's end, the fire key or when put away it explodes where it
/// stands. One message carries the explosion; other clients explode their copy on it, with no echo.
/// </summary>
public sealed class CraftRcCar : RiddenCraft<CraftRcCar.eState>
{
    /// <summary>
    /// The order of the values is a rule: CheckEndState moves on by adding 1, so starting (2) leads
    /// to ride (3) and ride to boom (4).
    /// </summary>
    public enum eState
    {
        housing = 1,
        starting = 2,
        ride = 3,
        boom = 4,
    }

    public const string CarObjectName = "rcCar";
    public const float FallSpeed = 9.8f;

    /// <summary>Speed factor against acceleration progress (0..1).</summary>
    public AnimationCurve accelCurve = AnimationCurve.Linear(0, 0, 1, 1);
    /// <summary>Target acceleration progress against the steering amount (0..1).</summary>
    public AnimationCurve rotationPenaltyCurve = AnimationCurve.Linear(0, 1, 1, 0.6f);
    public Animator? droneAnimator;
    public CharacterController? characterController;
    public GameObject? cameraTargetRoot;

    float _accelProgress;
    /// <summary>
    /// Heading in degrees, added up by the steering; the car's own rotation follows it with a
    /// delay.
    /// </summary>
    float _drone_angle_y;
    Quaternion _drone_rotation = Quaternion.Identity;

    protected override eState Housing => eState.housing;

    protected override eState Boom => eState.boom;

    protected override int HoldingTimesNeeded => 5;

    /// <summary>Degrees per second of turning at full steering (the record's take-off speed).</summary>
    public float handleMaxAngle => _record.speedtakeOff;

    /// <summary>Most change of the acceleration progress per second; none for a flight altitude of 0.</summary>
    public float accelProgressPerScecond => _record.altitudeFlight > 0 ? 1 / _record.altitudeFlight : 0;

    public float accelProgress => _accelProgress;


    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        // A record curve without keys leaves the default in place, so there is a shape to evaluate
        // either way.
        if (_record.accelCurve.length > 0) accelCurve = _record.accelCurve;
        if (_record.rotationPenaltyCurve.length > 0) rotationPenaltyCurve = _record.rotationPenaltyCurve;
        if (drone is not null)
        {
            characterController ??= drone.GetComponent<CharacterController>();
            droneAnimator ??= drone.GetComponentInChildren<Animator>(true);
        }
    }

    public override void LinkToOwner(ICraftOwner owner)
    {
        base.LinkToOwner(owner);
        _linked = true;
        SetDroneState(eState.starting);
        isPrecancel = false;
        // SetDroneState returns at once for another player's car, so its release from the parent
        // is done here.
        if (!_isLocalPlayer) drone?.transform.SetParent(null, true);
        LinkRide(owner);
        drone?.SetActive(true);
        if (_isLocalPlayer || drone is null) return;
        var t = owner.transform;
        drone.transform.SetPositionAndRotation(t.position + t.forward * 0.5f + t.right * 0.7f, t.rotation);
        // With the network target set to the start pose, the smoothing in Update holds the car
        // here instead of pulling it to a target left from before.
        dronPosForNetwork = drone.transform.position;
        dronRotForNetwork = drone.transform.rotation;
        _hasNetworkPose = true;
        CraftSounds.Current.PlayAt("fx_rccar_ride", drone.transform.position);
    }

    /// <summary>Put away while starting or riding (only the owner's client gets there): it explodes at once.</summary>
    protected override bool PutAwayInFlight()
    {
        if (_state is not (eState.starting or eState.ride)) return false;
        Precancel();
        SetDroneState(eState.boom);
        return true;
    }

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg)
    {
        // The blast is centred on this client's own copy of the car; the position in the message
        // is not read.
        if (msg is CraftEventMessageDrone) OnExplosion();
    }

    public override void SetDroneState(eState s)
    {
        if (!_isLocalPlayer) return;
        _stateDuration = HoldingTime(s);
        _stateEndTime = Now + _stateDuration;
        var layout = World.DroneLayout;
        switch (s)
        {
            case eState.housing:
                drone?.SetActive(false);
                break;
            case eState.starting:
                drone?.transform.SetParent(null, true);
                if (!isPrecancel) Surroundings.SetCameraPreset(eLocalPlayerCameraTarget.reload_craft);
                if (drone is not null) CraftSounds.Current.PlayAt("fx_rccar_call", drone.transform.position);
                layout?.HideUI();
                _accelProgress = 0;
                break;
            case eState.ride:
                if (!isPrecancel) World.FollowCamera(cameraTargetRoot?.transform ?? drone?.transform);
                // The end time set above from the holding time gives way to the fuel. Clearing
                // _fuelStarted makes CheckEndState hand the layout to RideEnded again.
                _stateEndTime = Now + _record.fuel;
                _fuelStarted = false;
                layout?.ShowUI();
                if (drone is not null) CraftSounds.Current.PlayAt("fx_rccar_ride", drone.transform.position);
                break;
            case eState.boom:
                World.FollowCamera(cameraTargetRoot?.transform ?? drone?.transform);
                var at = drone?.transform.position ?? owner?.transform.position ?? Vector3.Zero;
                owner?.OnCraftEvent(new CraftEventMessageDrone(at, craftID));
                FireToPoint(at);
                // Set before the explosion, so code called from it already reads boom: a put-away
                // during the blast finds neither starting nor ride and sets off no second one.
                _state = s;
                OnExplosion();
                break;
        }
        _state = s;
    }

    public override void Update()
    {
        if (owner is null || !_linked) return;
        if (_isLocalPlayer)
        {
            UpdateForLocalPlayer(Time.deltaTime, Time.smoothDeltaTime);
            return;
        }
        if (drone is not null && _hasNetworkPose)
        {
            var d = drone.transform;
            d.position = Vector3.Lerp(d.position, dronPosForNetwork, Math.Clamp(8 * Time.smoothDeltaTime, 0, 1));
            var rel = d.rotation * Quaternion.Inverse(dronRotForNetwork);
            float x = Vector3.Transform(Vector3.UnitZ, rel).X;
            // Read before the rotation moves on. For a level car, x is the sine of the yaw still
            // to go: 3 degrees past the target gives about 0.052, so -0.52 here. Under 0.02, near
            // 1.1 degrees, counts as straight.
            droneAnimator?.SetFloat("fLRDir", MathF.Abs(x) > 0.02f ? -10 * x : 0);
            d.rotation = Quat.Lerp(d.rotation, dronRotForNetwork, 10 * Time.smoothDeltaTime);
        }
        if (_state == eState.boom) CheckEndState();
    }

    /// <summary>One frame of the owner's car: drive, ground and turn, then the state's end.</summary>
    public void UpdateForLocalPlayer(float dt, float smoothDt)
    {
        var d = drone?.transform;
        if (d is null)
        {
            CheckEndState();
            return;
        }
        var p0 = d.position;
        float asked = 0;
        if (_state == eState.ride)
        {
            float f = 1;
            var axis = World.Axis("DroneStick") ?? Vector3.Zero;
            if (axis == Vector3.Zero)
            {
                axis = World.Axis("DronePad") ?? Vector3.Zero;
                // The pad is read only when the stick gives zero. A positive sensitivity reverses
                // the pad's turn, and the clamp keeps it from turning faster than the stick.
                f = Math.Clamp(-_record.padSensitivity, -1, 1);
            }
            float s = axis.X;
            float goal = rotationPenaltyCurve.Evaluate(MathF.Abs(s));
            float step = accelProgressPerScecond * dt;
            // Moves towards the goal by at most one step and stops on it. With altitudeFlight 0.5
            // the rate is 2 per second, so 0.02 s gives a step of 0.04; half steering on the
            // default curve sets a goal of 0.8, reached from rest in 20 such frames.
            _accelProgress = _accelProgress < goal ? MathF.Min(_accelProgress + step, goal) : MathF.Max(_accelProgress - step, goal);
            var move = d.forward * (accelCurve.Evaluate(_accelProgress) * _record.speedMove * smoothDt);
            asked = new Vector2(move.X, move.Z).Length();
            Move(d, move);
            _drone_angle_y += f * s * handleMaxAngle * dt;
            droneAnimator?.SetFloat("fLRDir", s);
        }
        else if (_state == eState.starting && owner is not null)
        {
            var t = owner.transform;
            d.SetPositionAndRotation(t.position + t.forward * 0.5f + t.right * 0.7f, t.rotation);
            _drone_rotation = t.rotation;
            // The heading follows the owner until the ride starts, so the car sets off the way the
            // owner faces.
            _drone_angle_y = Quat.ToEulerAngles(d.rotation).Y;
        }
        // An exploded car is hidden and no longer drives or falls: left to fall it would sink through the floor
        // under its boom, and the camera that watches the blast with it.
        if (_state != eState.housing && d.gameObject.activeInHierarchy)
        {
            float a = _drone_angle_y;
            // Leaves out the car's own layer, so the ray cannot take the car for ground. It starts
            // 0.05 up and reaches 1 below the car's position.
            int mask = Physics.AllLayers & ~(1 << d.gameObject.layer);
            if (Physics.Raycast(d.position + new Vector3(0, 0.05f, 0), -Vector3.UnitY, out var hit, 1.05f, mask))
            {
                _drone_rotation = Quat.FromToRotation(Vector3.UnitY, hit.normal);
                // The tilt onto the slope can carry some yaw of its own; taking it off keeps it
                // from counting twice when the turn about the normal follows.
                a -= Quat.ToEulerAngles(_drone_rotation).Y;
            }
            else _drone_rotation = Quaternion.Identity;
            // A steady speed, with nothing built up between frames: 0.02 s asks for 0.196
            // downward.
            Move(d, new Vector3(0, -FallSpeed * smoothDt, 0));
            var n = Vector3.Transform(Vector3.UnitY, _drone_rotation);
            _drone_rotation = Quat.AngleAxis(a, n) * _drone_rotation;
            d.rotation = Quat.Lerp(d.rotation, _drone_rotation, 7.5f * dt);
            if (cameraTargetRoot is not null) cameraTargetRoot.transform.rotation = Quat.AngleAxis(a, Vector3.UnitY);
            // Blocked: it made less than half the horizontal way asked this frame. A fixed distance would hang on
            // the frame rate, and a way below the controller's least move is not tried at all, so it blocks nothing.
            var moved = d.position - p0;
            float least = characterController?.minMoveDistance ?? 0;
            // Outside the ride asked stays 0, so this cannot fire. When 0.1 was asked, less than
            // 0.05 made counts as blocked and the car gathers speed from 0 again.
            if (asked > least && new Vector2(moved.X, moved.Z).Length() < asked * 0.5f) _accelProgress = 0;
        }
        CheckEndState();
    }

    void Move(Transform d, Vector3 motion)
    {
        // Without a working controller the car is shifted directly, and no collision stops it.
        if (characterController is not null && characterController.enabled && characterController.gameObject.activeInHierarchy) characterController.Move(motion);
        else d.position += motion;
    }

    void CheckEndState()
    {
        if (_state == eState.housing) return;
        if (!_isLocalPlayer)
        {
            if (_state == eState.boom && _stateEndTime <= Now) EndBoom();
            return;
        }
        bool ended;
        if (_state == eState.ride)
        {
            ended = RideEnded(_fuelStarted ? null : World.DroneLayout, showControls: false);
            if (ended) CraftSounds.Current.PlayAt("fx_drone_button", transform.position);
        }
        else ended = _stateEndTime <= Now;
        if (!ended) return;
        if (_state != eState.boom) SetDroneState(_state + 1);
        else EndBoom();
    }

    void OnExplosion()
    {
        var e = drone?.transform.position ?? transform.position;
        // The hit record is only lent: it goes back right after Attack and must not be used below
        // that.
        var hit = GadgetRules.DownHit(this, e, Physics.AllLayers & ~(1 << (drone?.layer ?? 0)), out _);
        CraftHit.Attack(owner, hit);
        CraftHit.GiveBack(hit);
        ShowFireEffect(e, Vector3.UnitY);
        StickDecal(e, Vector3.UnitZ, Vector3.UnitZ);
        drone?.SetActive(false);
        // The owner's client judges only the bots it drives; another client also judges its local
        // player, unless that one is jump immune.
        GadgetRules.JudgeBlast(this, e, _record.bombRange, 1, withLocal: !_isLocalPlayer && !GadgetRules.IsJumpImmune(GadgetRules.LocalTarget()));
    }
}
