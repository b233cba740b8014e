/*
 * Turns the entry, update and exit of animator states into calls on the player that owns the
 * animator. The base hook looks the player up on entry and keeps it in a field, so the subclasses
 * call the base entry first and then use that field for the rest of the state. The plain hooks
 * pair a start call on entry with an end call on exit. The reload, aim and melee hooks also have a
 * moment inside the state: update reports it once the normalized time has passed a threshold, and
 * exit reports it if update has not. A flag reset on entry keeps that report to one per entry.
 */
using Kestrune.Engine.Animation;

namespace Kestrune.Characters;

/// <summary>
/// The base of the character graph's state hooks: the player is the <see cref="AbstractPlayer"/> on the
/// parent of the animator's object, found on entry; without one (a lobby model) the hook calls nothing.
/// </summary>
public abstract class PlayerStateHook : StateMachineBehaviour
{
    /// <summary>
    /// Looked up again on each entry and not cleared on exit, so exit reaches the same player that
    /// entry found.
    /// </summary>
    public AbstractPlayer? _player;

    /// <summary>
    /// Looks only at the direct parent; an animator without a parent, or whose parent lacks the
    /// component, gives null.
    /// </summary>
    protected static AbstractPlayer? Find(Animator animator) => animator.transform.parent?.GetComponent<AbstractPlayer>();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _player = Find(animator);
}

public sealed class CrowdControl : PlayerStateHook
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // Must run first, since it sets the player that the next line calls.
        base.OnStateEnter(animator, stateInfo, layerIndex);
        _player?.OnStartCrowdControl(stateInfo);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _player?.OnEndCrowdControl(stateInfo);
}

public sealed class Idle : PlayerStateHook
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        _player?.OnStartIdle();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _player?.OnEndIdle();
}

/// <summary>The jump phases of the jump shoes.</summary>
public enum CRAFT_JUMP_TYPE
{
    FLY = 0,
    LANDING = 1,
}

/// <summary>
/// Shares its start and end calls with the landing hook; the enum value passed tells the player
/// which phase it is.
/// </summary>
public sealed class JumpFly : PlayerStateHook
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        _player?.OnStartJump(CRAFT_JUMP_TYPE.FLY);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _player?.OnEndJump(CRAFT_JUMP_TYPE.FLY);
}

public sealed class JumpLanding : PlayerStateHook
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        _player?.OnStartJump(CRAFT_JUMP_TYPE.LANDING);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _player?.OnEndJump(CRAFT_JUMP_TYPE.LANDING);
}

public sealed class WeaponShooting : PlayerStateHook
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        _player?.OnStartShooting();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _player?.OnEndShooting();
}

/// <summary>A reload: the camera goes back <see cref="cameraChangeOffset"/> before the state's <see cref="length"/>, once per entry.</summary>
public sealed class WeaponReload : PlayerStateHook
{
    public float length = 1f;
    public bool isCallReloadCamera = true;
    public float cameraChangeOffset;
    /// <summary>
    /// Threshold for the normalized time, derived on entry: length 1 and offset 0.25 give 0.75.
    /// </summary>
    public float _cameraChangeDelay;
    public bool _isCameraChanged;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        _player?.OnStartReload();
        _cameraChangeDelay = length - cameraChangeOffset;
        // With the camera call switched off the flag starts as done, which silences both update
        // and exit.
        _isCameraChanged = !isCallReloadCamera;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The comparison is strict, so at a threshold of 0.75 an update at exactly 0.75 still
        // waits for the next one.
        if (_isCameraChanged || stateInfo.normalizedTime <= _cameraChangeDelay) return;
        _player?.OnEndReloadCamera();
        _isCameraChanged = true;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _player?.OnEndReloadAnimation();
        // Covers a state left before the threshold; here the camera call follows the animation's
        // end, whereas from update it comes before it.
        if (!_isCameraChanged) _player?.OnEndReloadCamera();
        _isCameraChanged = true;
    }
}

/// <summary>The aim pose is ready after <see cref="aimReadyDuration"/> of a pass (0: on entry); a state left early is ready on exit.</summary>
public sealed class WeaponAim : PlayerStateHook
{
    public float aimReadyDuration;
    public bool isAimReady;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        isAimReady = false;
        // Zero reports within the entry itself, without waiting for an update.
        if (aimReadyDuration != 0f) return;
        _player?.OnAimReady();
        isAimReady = true;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (isAimReady || stateInfo.normalizedTime <= aimReadyDuration) return;
        _player?.OnAimReady();
        isAimReady = true;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // Without this, a state interrupted before the threshold would never report its aim as
        // ready.
        if (!isAimReady) _player?.OnAimReady();
        isAimReady = true;
    }
}

/// <summary>A melee swing: it hits at <see cref="hitPoint"/> of a pass, or on exit when left before.</summary>
public sealed class WeaponBrandish : PlayerStateHook
{
    public float hitPoint;
    public bool isHit;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        // Cleared on entry so that a repeated swing can hit again. A hit point of 0 still waits
        // for the first update with a time above 0.
        isHit = false;
        _player?.OnStartBrandish();
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (isHit || stateInfo.normalizedTime <= hitPoint) return;
        _player?.OnHitBrandish();
        isHit = true;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // An interrupted swing still lands its hit, and does so before the end call, so the player
        // sees start, hit, end in that order.
        if (!isHit) _player?.OnHitBrandish();
        isHit = true;
        _player?.OnEndBrandish();
    }
}
