using Kestrune.Engine.Core;

namespace Kestrune.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: advanced after Update each frame while enabled, or by
/// hand with <see cref="Update"/>. State hooks go to the state's behaviours; clip events are sent to the object's
/// scripts by method name (with the event's string, float, int or the event itself, as the method takes).
/// </summary>
public sealed class Animator : Behaviour, IAnimatorListener
{
    AnimatorController? controller;
    [NonSerialized] readonly AnimatorRuntime runtime = new();
    [NonSerialized] Dictionary<AnimatorState, StateMachineBehaviour[]> behaviours = [];
    [NonSerialized] AnimatorControllerParameter[] parameterArray = [];
    [NonSerialized] bool bound;

    public Animator()
    {
        runtime.Listener = this;
        runtime.Warning = static message => Debug.LogWarning(message);
        AnimatorSystem.Current?.Register(this);
    }

    /// <summary>The graph played; setting one starts it over with default parameters.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            bound = false;
            Bind();
        }
    }

    public bool isInitialized => controller != null;

    /// <summary>Playback speed of every layer.</summary>
    public float speed
    {
        get => runtime.Speed;
        set => runtime.Speed = value;
    }

    /// <summary>The parameters in declaration order (the same array each call; do not change it).</summary>
    public AnimatorControllerParameter[] parameters
    {
        get
        {
            Bind();
            return parameterArray;
        }
    }

    public int parameterCount => parameters.Length;

    public AnimatorControllerParameter GetParameter(int index) => parameters[index];

    public int layerCount
    {
        get
        {
            Bind();
            return runtime.layerCount;
        }
    }

    public string GetLayerName(int layerIndex) => controller?.layers[layerIndex].name ?? "";

    public static int StringToHash(string name) => AnimatorHash.StringToHash(name);

    // The clone of an Instantiate copies the controller field but not the playback: bind on first use.
    void Bind()
    {
        if (bound && ReferenceEquals(runtime.Controller, controller)) return;
        bound = true;
        runtime.Controller = controller;
        parameterArray = controller == null || controller.parameters.Count == 0 ? [] : [.. controller.parameters];
        behaviours.Clear();
        if (controller == null) return;
        // PERF: index loops; a foreach over the read-only lists would box an enumerator per layer and per state list.
        var layers = controller.layers;
        for (int li = 0; li < layers.Count; li++)
        {
            var states = layers[li].states;
            for (int si = 0; si < states.Count; si++)
            {
                var state = states[si];
                if (state.behaviours.Count == 0) continue;
                var copies = new StateMachineBehaviour[state.behaviours.Count];
                for (int i = 0; i < copies.Length; i++) copies[i] = state.behaviours[i].Copy();
                behaviours[state] = copies;
            }
        }
    }

    /// <summary>This animator's copy of the first behaviour of type T on any state.</summary>
    public T? GetBehaviour<T>()
        where T : StateMachineBehaviour
    {
        Bind();
        foreach (var copies in behaviours.Values)
        {
            foreach (var b in copies)
            {
                if (b is T t) return t;
            }
        }
        return null;
    }

    public void SetFloat(string name, float value)
    {
        Bind();
        runtime.SetFloat(name, value);
    }

    public void SetFloat(int id, float value)
    {
        Bind();
        runtime.SetFloat(id, value);
    }

    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        Bind();
        runtime.SetFloat(name, value, dampTime, deltaTime);
    }

    public float GetFloat(string name)
    {
        Bind();
        return runtime.GetFloat(name);
    }

    public float GetFloat(int id)
    {
        Bind();
        return runtime.GetFloat(id);
    }

    public void SetInteger(string name, int value)
    {
        Bind();
        runtime.SetInteger(name, value);
    }

    public void SetInteger(int id, int value)
    {
        Bind();
        runtime.SetInteger(id, value);
    }

    public int GetInteger(string name)
    {
        Bind();
        return runtime.GetInteger(name);
    }

    public int GetInteger(int id)
    {
        Bind();
        return runtime.GetInteger(id);
    }

    public void SetBool(string name, bool value)
    {
        Bind();
        runtime.SetBool(name, value);
    }

    public void SetBool(int id, bool value)
    {
        Bind();
        runtime.SetBool(id, value);
    }

    public bool GetBool(string name)
    {
        Bind();
        return runtime.GetBool(name);
    }

    public bool GetBool(int id)
    {
        Bind();
        return runtime.GetBool(id);
    }

    public void SetTrigger(string name)
    {
        Bind();
        runtime.SetTrigger(name);
    }

    public void SetTrigger(int id)
    {
        Bind();
        runtime.SetTrigger(id);
    }

    public void ResetTrigger(string name)
    {
        Bind();
        runtime.ResetTrigger(name);
    }

    public void ResetTrigger(int id)
    {
        Bind();
        runtime.ResetTrigger(id);
    }

    /// <summary>Parameters back to their defaults and every layer to its default state at time 0.</summary>
    public void Rebind()
    {
        Bind();
        runtime.Rebind();
    }

    /// <summary>Jumps to a state (layer -1: the first that has it) at a normalised time; hooks run on the next update.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        Bind();
        runtime.Play(stateName, layer, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        Bind();
        runtime.Play(stateNameHash, layer, normalizedTime);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now, whether or not the animator is enabled.</summary>
    public void Update(float deltaTime)
    {
        Bind();
        runtime.Update(deltaTime);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        Bind();
        return runtime.GetCurrentAnimatorStateInfo(layerIndex);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        Bind();
        return runtime.GetNextAnimatorStateInfo(layerIndex);
    }

    public bool IsInTransition(int layerIndex)
    {
        Bind();
        return runtime.IsInTransition(layerIndex);
    }

    void IAnimatorListener.OnStateEnter(in AnimatorStateInfo state, int layerIndex)
    {
        if (!behaviours.TryGetValue(state.State!, out var list)) return;
        foreach (var b in list)
        {
            try { b.OnStateEnter(this, state, layerIndex); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    void IAnimatorListener.OnStateUpdate(in AnimatorStateInfo state, int layerIndex)
    {
        if (!behaviours.TryGetValue(state.State!, out var list)) return;
        foreach (var b in list)
        {
            try { b.OnStateUpdate(this, state, layerIndex); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    void IAnimatorListener.OnStateExit(in AnimatorStateInfo state, int layerIndex)
    {
        if (!behaviours.TryGetValue(state.State!, out var list)) return;
        foreach (var b in list)
        {
            try { b.OnStateExit(this, state, layerIndex); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    void IAnimatorListener.OnEvent(AnimationEvent animationEvent, in AnimatorStateInfo state, int layerIndex)
    {
        GameObject go;
        try
        {
            go = gameObject;
        }
        catch (InvalidOperationException)
        {
            return; // a bare animator driven by hand has no object to tell
        }
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MonoBehaviour script || script.destroyed) continue;
            if (!Messages.TableFor(script.GetType()).TryGetValue(animationEvent.functionName, out var receiver)) continue;
            object? arg = receiver.ValueType switch
            {
                null => null,
                var t when t == typeof(string) => animationEvent.stringParameter,
                var t when t == typeof(float) => animationEvent.floatParameter,
                var t when t == typeof(int) => animationEvent.intParameter,
                _ => animationEvent,
            };
            try { Messages.Call(receiver, script, arg); }
            catch (Exception e) { Debug.LogException(e, script); }
        }
    }
}
