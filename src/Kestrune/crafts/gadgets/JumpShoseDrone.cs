using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework;

namespace Kestrune.Crafts;

/// <summary>
/// The jump shoes' carrying drone: it fades in above the passenger, lifts it by the handle while its
/// animation syncs the passenger's position, holds it through the selection and fades out at the landing.
/// Its animation calls <see cref="StartSyncPlayerPos"/>, <see cref="ChangeDroneCameraTarget"/> and
/// <see cref="ChangePlayerCameraTarget"/> from clip events.
/// </summary>
public sealed class JumpShoseDrone : MonoBehaviour
{
    public enum eJumpShoseDroneState
    {
        None = -1,
        FadeIn = 0,
        Select = 1,
        FadeOut = 2,
    }

    public GameObject? droneObject;
    public GameObject? handleObject;
    public Animator? animator;
    /// <summary>The camera target on the drone.</summary>
    public Transform? cameraTarget;

    eJumpShoseDroneState _state = eJumpShoseDroneState.None;
    CraftJumpShose? _mommy;
    ICraftOwner? _passenger;
    bool _isSyncPlayerPos;
    public int fadeinTimer;

    public eJumpShoseDroneState state => _state;

    public bool isSyncPlayerPos => _isSyncPlayerPos;

    public ICraftOwner? passenger => _passenger;

    /// <summary>The drone's graph: FadeIn lifts (its events sync the passenger and take the camera), Select holds, FadeOut lets go.</summary>
    public static AnimatorController BuildGraph()
    {
        var b = new CharacterGraphs.Builder("JumpShoseDrone", [("FadeIn", AnimatorControllerParameterType.Trigger), ("Select", AnimatorControllerParameterType.Trigger), ("FadeOut", AnimatorControllerParameterType.Trigger)]);
        var fadeIn = b.Layer.AddState("FadeIn", 1f, true);
        fadeIn.AddEvent(0.05f, nameof(ChangeDroneCameraTarget));
        fadeIn.AddEvent(0.3f, nameof(StartSyncPlayerPos));
        b.Layer.AddAnyStateTransition(fadeIn).AddCondition(AnimatorConditionMode.If, 0, "FadeIn");
        var select = b.Layer.AddState("Select", 1f, true);
        fadeIn.AddTransition(select).AddCondition(AnimatorConditionMode.If, 0, "Select");
        var fadeOut = b.OneShot("FadeOut", 0.5f, null);
        fadeOut.AddEvent(0f, nameof(ChangePlayerCameraTarget));
        fadeIn.AddTransition(fadeOut).AddCondition(AnimatorConditionMode.If, 0, "FadeOut");
        select.AddTransition(fadeOut).AddCondition(AnimatorConditionMode.If, 0, "FadeOut");
        b.IdleState.AddTransition(fadeOut).AddCondition(AnimatorConditionMode.If, 0, "FadeOut");
        return b.Controller;
    }

    /// <summary>Readies the drone above the passenger; it shows itself after <paramref name="delay"/>.</summary>
    public void FadeIn(CraftJumpShose mommy, ICraftOwner passenger, float height, float delay)
    {
        animator?.Rebind();
        _mommy = mommy;
        _passenger = passenger;
        transform.SetParent(null, true);
        gameObject.SetActive(true);
        droneObject?.SetActive(false);
        var p = passenger.transform;
        transform.SetPositionAndRotation(p.position + new Vector3(0, height, 0), p.rotation);
        if (fadeinTimer != 0) TimeScheduler.Remove(fadeinTimer);
        fadeinTimer = TimeScheduler.Add(delay, FadeIn);
        _isSyncPlayerPos = false;
        _state = eJumpShoseDroneState.None;
    }

    /// <summary>The scheduled show.</summary>
    public void FadeIn()
    {
        fadeinTimer = 0;
        SetState(eJumpShoseDroneState.FadeIn);
        droneObject?.SetActive(true);
    }

    /// <summary>Fires the state's trigger; the recorded state only rises.</summary>
    public void SetState(eJumpShoseDroneState s)
    {
        animator?.SetTrigger(s.ToString());
        if (s > _state) _state = s;
    }

    public void Select()
    {
        SetState(eJumpShoseDroneState.Select);
        _isSyncPlayerPos = true;
    }

    public void FadeOut()
    {
        if (fadeinTimer != 0) TimeScheduler.Remove(fadeinTimer);
        fadeinTimer = 0;
        SetState(eJumpShoseDroneState.FadeOut);
        _isSyncPlayerPos = false;
    }

    /// <summary>Stops the drone at once: no pending show, none of its own items, hidden.</summary>
    public void Stop()
    {
        _isSyncPlayerPos = false;
        if (fadeinTimer != 0) TimeScheduler.Remove(fadeinTimer);
        fadeinTimer = 0;
        TimeScheduler.Remove(gameObject);
        gameObject.SetActive(false);
    }

    public void StartSyncPlayerPos() => _isSyncPlayerPos = true;

    public void StopSyncPlayerPos() => _isSyncPlayerPos = false;

    public void ChangeDroneCameraTarget()
    {
        if (_passenger is { IsLocalPlayer: true }) GadgetWorld.Current.FollowCamera(cameraTarget ?? transform);
    }

    public void ChangePlayerCameraTarget()
    {
        if (_passenger is not { IsLocalPlayer: true }) return;
        GadgetWorld.Current.FollowCamera(null);
        LocalSurroundings.Current.SetCameraPreset(eLocalPlayerCameraTarget.jumpShose);
    }

    public override void Update()
    {
        if (_passenger is null || !_isSyncPlayerPos) return;
        var p = _passenger.transform;
        var handle = (handleObject ?? gameObject).transform.position;
        if (_state == eJumpShoseDroneState.FadeIn)
        {
            transform.rotation = p.rotation;
            p.position = Vector3.Lerp(p.position, handle, Math.Clamp(16 * Time.deltaTime, 0, 1));
        }
        else if (_state == eJumpShoseDroneState.Select)
        {
            transform.rotation = p.rotation;
            p.position = handle;
        }
    }
}
