using System.Collections;
using Kestrune.Engine.Core;

namespace Kestrune.Engine;

/// <summary>
/// The base of game scripts. Override only the callbacks you need: the runtime finds the overridden ones
/// once per type and never calls the others.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal CallbackInfo callbacks = null!;
    internal bool awakeCalled;
    internal bool enabledNow;
    internal bool started;
    internal bool startQueued;
    internal bool activationQueued;
    internal bool destroying;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int fixedUpdateSlot = -1;
    internal int routineCount;
    internal int invokeCount;

    protected MonoBehaviour()
    {
        callbacks = CallbackInfo.For(GetType());
    }

    /// <summary>Runs once, inside AddComponent (or when the object first becomes active, or after a scene's objects all exist).</summary>
    public virtual void Awake() { }

    public virtual void OnEnable() { }

    /// <summary>Runs once, before the first Update.</summary>
    public virtual void Start() { }

    /// <summary>Runs once per fixed step of <see cref="Time.fixedDeltaTime"/> game seconds.</summary>
    public virtual void FixedUpdate() { }

    public virtual void Update() { }

    /// <summary>Runs after every Update and routine of the frame.</summary>
    public virtual void LateUpdate() { }

    public virtual void OnDisable() { }

    /// <summary>Runs when the script or its object is destroyed, if Awake has run.</summary>
    public virtual void OnDestroy() { }

    public virtual void OnApplicationPause(bool pauseStatus) { }

    public virtual void OnApplicationFocus(bool hasFocus) { }

    public virtual void OnApplicationQuit() { }

    /// <summary>Another collider began touching a trigger of this object (or this object's trigger); on the fixed step.</summary>
    public virtual void OnTriggerEnter(Physics.Collider other) { }

    /// <summary>Each fixed step the overlap goes on.</summary>
    public virtual void OnTriggerStay(Physics.Collider other) { }

    /// <summary>The overlap ended, also when either collider was disabled or destroyed while inside.</summary>
    public virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>A rigid body of this object hit something, or something's rigid body hit this object; on the fixed step.</summary>
    public virtual void OnCollisionEnter(Physics.Collision collision) { }

    /// <summary>
    /// Starts a routine on this script. It runs up to its first yield inside the call and ends when the
    /// object is deactivated or destroyed. A routine may yield null (next frame), WaitForEndOfFrame,
    /// WaitForSeconds (game time), WaitForSecondsRealtime, WaitUntil, WaitWhile, any CustomYieldInstruction,
    /// a nested IEnumerator (run inline), a Coroutine, an IAsyncOperation or a Task (until done).
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineRuntime.Require().Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == this) EngineRuntime.Require().Routines.Stop(routine);
    }

    /// <summary>Stops the routine that was started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null && routineCount > 0) EngineRuntime.Require().Routines.Stop(this, routine);
    }

    public void StopAllCoroutines()
    {
        if (routineCount > 0) EngineRuntime.Require().Routines.StopAll(this);
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="time"/> game seconds.</summary>
    public void Invoke(string methodName, float time) => EngineRuntime.Require().Invokes.Add(this, methodName, time);

    /// <summary>
    /// Calls <paramref name="method"/> after <paramref name="time"/> game seconds, as <see cref="Invoke(string, float)"/>
    /// does (and stopped as it is, by <see cref="CancelInvoke()"/> or when the script is destroyed); a delegate kept by
    /// the caller makes a call that allocates nothing.
    /// </summary>
    public void Invoke(Action method, float time) => EngineRuntime.Require().Invokes.Add(this, method, time);

    /// <summary>Cancels the pending calls of <paramref name="method"/>.</summary>
    public void CancelInvoke(Action method)
    {
        if (invokeCount > 0) EngineRuntime.Require().Invokes.CancelMethod(this, method);
    }

    public bool IsInvoking(Action method) => invokeCount > 0 && EngineRuntime.Require().Invokes.IsInvoking(this, method);

    public void CancelInvoke()
    {
        if (invokeCount > 0) EngineRuntime.Require().Invokes.Cancel(this, null);
    }

    public void CancelInvoke(string methodName)
    {
        if (invokeCount > 0) EngineRuntime.Require().Invokes.Cancel(this, methodName);
    }

    public bool IsInvoking(string methodName) => invokeCount > 0 && EngineRuntime.Require().Invokes.IsInvoking(this, methodName);
}
