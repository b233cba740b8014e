using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Crafts;

/// <summary>
/// What the drone and the RC car share: a ridden body that the owner stands still to steer, a state machine
/// timed by the record's holding times (indexed by the state's value) that only the owner's client runs, the
/// body's pose from the player-state stream on other clients, the boom that those clients time themselves,
/// and the way back: a hit on the owner gives the default weapon back, and the end of the boom gives it back
/// or, when the craft was put away meanwhile, unlinks the craft itself.
/// </summary>
public abstract class RiddenCraft<TState> : CraftWeaponBase, ICraftObjectPose where TState : struct, Enum
{
    protected float _stateDuration;
    protected float _stateEndTime;
    protected TState _state;
    protected bool _isLocalPlayer;
    protected bool _fuelStarted;
    protected bool _linked;
    protected bool _hasNetworkPose;
    protected DroneCraftData _record = new();
    /// <summary>The ridden body (the drone, the car): entry 1 of the pieces.</summary>
    public GameObject? drone;
    public Vector3 dronPosForNetwork;
    public Quaternion dronRotForNetwork = Quaternion.Identity;
    /// <summary>Put away while it could not stop at once: it finishes, then unlinks itself.</summary>
    public bool isPrecancel;
    // Each copy made from the template keeps its own: copied, it would act on the template.
    [NonSerialized] protected readonly IgEventDelegate _onUnderAttack;

    protected RiddenCraft() => _onUnderAttack = OnUnderAttack;

    /// <summary>The state before a use and after the boom.</summary>
    protected abstract TState Housing { get; }

    protected abstract TState Boom { get; }

    /// <summary>How many holding times the record must have for a use.</summary>
    protected abstract int HoldingTimesNeeded { get; }

    public TState state => _state;

    public float[] stateHoldingTimes => _record.stateHoldingTimes;

    public DroneCraftData droneCraftInitData => _record;

    /// <summary>When the current state ends (level seconds).</summary>
    public float stateEndTime => _stateEndTime;

    protected static IGadgetWorld World => GadgetWorld.Current;

    protected static ILocalSurroundings Surroundings => LocalSurroundings.Current;

    protected bool Is(TState s) => EqualityComparer<TState>.Default.Equals(_state, s);

    protected float HoldingTime(TState s)
    {
        int i = Unsafe.As<TState, int>(ref s);
        return i >= 0 && i < _record.stateHoldingTimes.Length ? _record.stateHoldingTimes[i] : 0;
    }

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        _isLocalPlayer = owner is { IsLocalPlayer: true };
        _record = craftInitData as DroneCraftData ?? new DroneCraftData();
        drone = prefabs.Length > 1 ? prefabs[1] : null;
        if (drone is not null) transformShot = drone.transform;
        // The state stream carries the body's pose under its object's name.
        if (GadgetRules.Connected && owner is AbstractPlayer ap && drone is not null) ap.craftObject[drone.name] = drone;
        _state = Housing;
    }

    /// <summary>A record with fewer holding times than states refuses the use.</summary>
    public override bool UseCraft() => GadgetRules.HasHoldingTimes(this, _record.stateHoldingTimes, HoldingTimesNeeded) && base.UseCraft();

    public override bool CraftHitTest(Vector3 from, Vector3 direction, out RaycastHit hit) =>
        Physics.Raycast(from, direction, out hit, maxRange, raycastLayerMask);

    /// <summary>The link's part both share: the hit watch, the held piece, the owner held, its slots and minimap or the others' mark.</summary>
    protected void LinkRide(ICraftOwner owner)
    {
        GadgetRules.Link(eIgEventType.underAttack, owner, _onUnderAttack);
        if (prefabs.Length > 0) prefabs[0].SetActive(true);
        owner.SetSubState(PlayerSubState.hold, 1);
        if (_isLocalPlayer)
        {
            Surroundings.SetCraftSlotsEnabled(false);
            World.ShowMiniMap(false);
        }
        else if (drone is not null) World.ShowMinimapItem(MinimapItemType.drone, drone, 0, 0);
    }

    /// <summary>Enters a state on the owner's client (nothing elsewhere): its holding time, then what the state does.</summary>
    public abstract void SetDroneState(TState s);

    /// <summary>Put away in a state that may not stop at once: the craft marks it and finishes on its own (true).</summary>
    protected abstract bool PutAwayInFlight();

    protected virtual void OnRideEnded() { }

    /// <summary>Put away while it may not stop at once: the held piece hides and the craft finishes on its own.</summary>
    protected void Precancel()
    {
        isPrecancel = true;
        if (prefabs.Length > 0) prefabs[0].SetActive(false);
    }

    public override void UnlinkFromOwner()
    {
        if (PutAwayInFlight()) return;
        if (!_linked)
        {
            base.UnlinkFromOwner();
            return;
        }
        _linked = false;
        base.UnlinkFromOwner();
        // Its use is over: the cooldown starts, and the next flight is a new use that pays again (in use, the
        // weapon rule would take the next press as a free second use).
        if (_isLocalPlayer && craftState == CraftState.craftUsing) SetState(CraftState.cooltime);
        SetDroneState(Housing);
        EndRide();
        OnRideEnded();
    }

    /// <summary>
    /// The full unlinking: the own player's camera, craft slots and minimap come back, the others lose the
    /// body's mark; the hit watch and the hold end, and the owner's animator rebinds at its next idle.
    /// </summary>
    void EndRide()
    {
        if (_isLocalPlayer)
        {
            World.FollowCamera(null);
            Surroundings.SetCameraPreset(eLocalPlayerCameraTarget.basic);
            Surroundings.SetCraftSlotsEnabled(true);
            World.ShowMiniMap(true);
        }
        else if (drone is not null) Surroundings.HideMinimapItem(MinimapItemType.drone, drone);
        GadgetRules.Unlink(eIgEventType.underAttack, owner, _onUnderAttack);
        owner?.ClearSubState(PlayerSubState.hold);
        if (owner is AbstractPlayer ap) ap.isRebindAnimatorWhenStartIdle = true;
    }

    void OnUnderAttack(IgEventMsgBase msg)
    {
        if (owner is { IsLocalPlayer: true } o) o.SetAsDefaultWeapon();
        else if (drone is not null) Surroundings.HideMinimapItem(MinimapItemType.drone, drone);
    }

    public void SetNetworkPose(Vector3 position, Quaternion rotation)
    {
        dronPosForNetwork = position;
        dronRotForNetwork = rotation;
        _hasNetworkPose = true;
    }

    public override void StickDecal(Vector3 position, CraftHit hit) { }

    /// <summary>The fire sound; another client's copy also goes into its boom, timed here.</summary>
    public override void ShowFireEffect(Vector3 from, Vector3 to)
    {
        base.ShowFireEffect(from, to);
        if (_isLocalPlayer) return;
        _state = Boom;
        _stateDuration = HoldingTime(Boom);
        _stateEndTime = Now + _stateDuration;
    }

    /// <summary>
    /// The steering state's end, checked each frame: the fuel gauge starts once, and the fire key or the fuel's
    /// end stops it (the unapplied keys are cleared then).
    /// </summary>
    protected bool RideEnded(VirtualControllerLayoutDrone? layout, bool showControls)
    {
        if (!_fuelStarted)
        {
            _fuelStarted = true;
            if (showControls) layout?.ShowUI();
            layout?.StartFuelProgress(_record.fuel);
        }
        bool ended = World.IsKeyDown(eKey.craftFire0) || _stateEndTime <= Now;
        if (ended) World.ResetKeyBuffer();
        return ended;
    }

    /// <summary>The boom is over: housing; the craft put away meanwhile unlinks itself, else the own player takes its default weapon.</summary>
    protected void EndBoom()
    {
        _state = Housing;
        if (isPrecancel)
        {
            isPrecancel = false;
            UnlinkFromOwner();
        }
        else if (_isLocalPlayer) owner?.SetAsDefaultWeapon();
    }
}
