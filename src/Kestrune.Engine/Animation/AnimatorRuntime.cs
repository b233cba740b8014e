/*
 * Steps a graph through normalised time and reports to one listener. Assigning Controller builds
 * the value arrays, the lookups and one LayerPlayback per layer, then calls Rebind. Setters write
 * values by index, and Play swaps a layer's state and leaves its hooks queued. Update then takes
 * the layers in order: queued exits and enter, time, clip events, update hooks, and last Choose
 * and Begin to start a transition. Layers share the parameter values, so a trigger used up by one
 * layer is already clear when a later layer tests it in the same update.
 */
namespace Kestrune.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/>: parameter values, each layer's current and next state,
/// transitions, state hooks and clip events. Driven only by <see cref="Update"/>, so a test or a gauge
/// can step it by hand. Hooks follow the usual order: the next state's enter when a transition starts,
/// the old state's exit when it ends (in the same update for a transition with no duration).
/// </summary>
public sealed class AnimatorRuntime
{
    /// <summary>
    /// Bounds the loop in FireEvents, so a huge step over a short looping clip cannot send an
    /// endless run of events; those past the bound are dropped.
    /// </summary>
    const int MaxPassesPerUpdate = 4;

    AnimatorController? controller;
    AnimatorControllerParameter[] parameters = [];
    /// <summary>
    /// The three value arrays run parallel to the parameters, with a slot in each whatever the
    /// kind. Setters write only the array of the parameter's own kind, with bools also holding
    /// triggers.
    /// </summary>
    float[] floats = [];
    int[] ints = [];
    bool[] bools = [];
    readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, int> byHash = [];
    LayerPlayback[] layers = [];

    public AnimatorRuntime(AnimatorController? controller = null, IAnimatorListener? listener = null)
    {
        Listener = listener;
        Controller = controller;
    }

    public IAnimatorListener? Listener { get; set; }

    /// <summary>Told about a set or get of a parameter that does not exist or has another kind; the call does nothing.</summary>
    public Action<string>? Warning { get; set; }

    /// <summary>Playback speed of every layer.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The graph played; setting one starts it from its default states with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            // A snapshot: a parameter added to the controller later has no slot here until the
            // controller is assigned again. States and transitions are read live through the
            // layer.
            parameters = value == null ? [] : [.. value.parameters];
            floats = new float[parameters.Length];
            ints = new int[parameters.Length];
            bools = new bool[parameters.Length];
            byName.Clear();
            byHash.Clear();
            for (int i = 0; i < parameters.Length; i++)
            {
                byName.TryAdd(parameters[i].name, i);
                // If two names share a hash, the first declared keeps it and the other is
                // reachable by name only.
                byHash.TryAdd(parameters[i].nameHash, i);
            }
            layers = new LayerPlayback[value?.layers.Count ?? 0];
            for (int i = 0; i < layers.Length; i++) layers[i] = new LayerPlayback(value!.layers[i]);
            // Must come last, since it fills the arrays and layers built above.
            Rebind();
        }
    }

    public int layerCount => layers.Length;

    /// <summary>The parameters in declaration order.</summary>
    public IReadOnlyList<AnimatorControllerParameter> parameterList => parameters;

    public int parameterCount => parameters.Length;

    public AnimatorControllerParameter GetParameter(int index) => parameters[index];

    /// <summary>
    /// Playback of one layer. Time and NextTime are normalised and keep counting past 1, so 2.25 is
    /// a quarter into the third pass. Elapsed and Duration are in seconds and mean something only
    /// while Next is set; a null Next means no transition is running.
    /// </summary>
    sealed class LayerPlayback(AnimatorControllerLayer layer)
    {
        public readonly AnimatorControllerLayer Layer = layer;
        public AnimatorState? Current;
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        public float Elapsed;
        public float Duration;
        /// <summary>
        /// True while Current has been put in place but its enter hook has not been sent yet.
        /// </summary>
        public bool EnterPending;
        /// <summary>
        /// Exits waiting for the next Update, A before B. Two slots are enough: Play queues at most
        /// the current and next states, and then leaves EnterPending set and Next null, so a second
        /// Play before the update queues nothing.
        /// </summary>
        public AnimatorState? ExitA, ExitB;
        public float ExitATime, ExitBTime;
    }

    /// <summary>Parameters back to their defaults, every layer back to its default state at time 0 (its enter hook runs on the next update).</summary>
    public void Rebind()
    {
        for (int i = 0; i < parameters.Length; i++)
        {
            floats[i] = parameters[i].defaultFloat;
            ints[i] = parameters[i].defaultInt;
            // A trigger starts clear even if its defaultBool is true.
            bools[i] = parameters[i].type == AnimatorControllerParameterType.Bool && parameters[i].defaultBool;
        }
        foreach (var l in layers)
        {
            l.Current = l.Layer.defaultState;
            l.Time = 0f;
            l.Next = null;
            l.EnterPending = l.Current != null;
            // Waiting exits are dropped, so states cut off by a rebind get no exit hook.
            l.ExitA = l.ExitB = null;
        }
    }

    // ---- parameters ----

    int Find(string name, AnimatorControllerParameterType type, bool triggerOrBool = false)
    {
        if (name != null && byName.TryGetValue(name, out int i) && Kind(i, type, triggerOrBool)) return i;
        Warning?.Invoke($"Parameter '{name}' does not exist as a {type}.");
        return -1;
    }

    int Find(int hash, AnimatorControllerParameterType type, bool triggerOrBool = false)
    {
        if (byHash.TryGetValue(hash, out int i) && Kind(i, type, triggerOrBool)) return i;
        Warning?.Invoke($"Parameter hash {hash} does not exist as a {type}.");
        return -1;
    }

    /// <summary>
    /// The flag lets GetBool read triggers too; without it the kind must match exactly, so SetBool
    /// on a trigger only warns.
    /// </summary>
    bool Kind(int i, AnimatorControllerParameterType type, bool triggerOrBool) =>
        parameters[i].type == type || (triggerOrBool && parameters[i].type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger);

    public void SetFloat(string name, float value) => SetFloatAt(Find(name, AnimatorControllerParameterType.Float), value);

    public void SetFloat(int id, float value) => SetFloatAt(Find(id, AnimatorControllerParameterType.Float), value);

    /// <summary>Moves the float towards <paramref name="value"/>, closing most of the gap within about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Find(name, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        // Exponential approach: a step as long as dampTime closes 1 - e^-3, about 95% of the gap,
        // so 0 towards 10 gives about 9.5. Two half steps land where one whole step does, which
        // keeps the result independent of frame rate. A dampTime of zero or less sets the value at
        // once.
        floats[i] = dampTime <= 0f ? value : floats[i] + (value - floats[i]) * (1f - MathF.Exp(-3f * deltaTime / dampTime));
    }

    void SetFloatAt(int i, float value)
    {
        if (i >= 0) floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public float GetFloat(int id)
    {
        int i = Find(id, AnimatorControllerParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public void SetInteger(string name, int value) => SetIntAt(Find(name, AnimatorControllerParameterType.Int), value);

    public void SetInteger(int id, int value) => SetIntAt(Find(id, AnimatorControllerParameterType.Int), value);

    void SetIntAt(int i, int value)
    {
        if (i >= 0) ints[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Int);
        return i >= 0 ? ints[i] : 0;
    }

    public int GetInteger(int id)
    {
        int i = Find(id, AnimatorControllerParameterType.Int);
        return i >= 0 ? ints[i] : 0;
    }

    public void SetBool(string name, bool value) => SetBoolAt(Find(name, AnimatorControllerParameterType.Bool), value);

    public void SetBool(int id, bool value) => SetBoolAt(Find(id, AnimatorControllerParameterType.Bool), value);

    void SetBoolAt(int i, bool value)
    {
        if (i >= 0) bools[i] = value;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Bool, triggerOrBool: true);
        return i >= 0 && bools[i];
    }

    public bool GetBool(int id)
    {
        int i = Find(id, AnimatorControllerParameterType.Bool, triggerOrBool: true);
        return i >= 0 && bools[i];
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken or it is reset.</summary>
    public void SetTrigger(string name) => SetBoolAt(Find(name, AnimatorControllerParameterType.Trigger), true);

    public void SetTrigger(int id) => SetBoolAt(Find(id, AnimatorControllerParameterType.Trigger), true);

    public void ResetTrigger(string name) => SetBoolAt(Find(name, AnimatorControllerParameterType.Trigger), false);

    public void ResetTrigger(int id) => SetBoolAt(Find(id, AnimatorControllerParameterType.Trigger), false);

    // ---- states ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var l = layers[layerIndex];
        return l.Current == null ? default : Info(l.Current, l.Time);
    }

    /// <summary>The state being blended to, or an empty snapshot (hash 0) outside a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        var l = layers[layerIndex];
        return l.Next == null ? default : Info(l.Next, l.NextTime);
    }

    public bool IsInTransition(int layerIndex) => layers[layerIndex].Next != null;

    /// <summary>
    /// Jumps to a state (layer -1: the first layer that has it) at a normalised time; with no time given a
    /// state already playing goes on. Hooks run on the next update: exits of what was playing, then the enter.
    /// </summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        for (int i = 0; i < layers.Length; i++)
        {
            // A layer index past the end matches nothing, so the call ends in the warning and
            // false rather than an exception.
            if (layer >= 0 && i != layer) continue;
            var s = layers[i].Layer.FindState(stateName);
            if (s != null) return Play(s, i, normalizedTime);
        }
        Warning?.Invoke($"State '{stateName}' could not be found.");
        return false;
    }

    public bool Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            // The hash may be that of the state's name or of its full path; FindState accepts
            // both.
            var s = layers[i].Layer.FindState(stateNameHash);
            if (s != null) return Play(s, i, normalizedTime);
        }
        Warning?.Invoke($"State hash {stateNameHash} could not be found.");
        return false;
    }

    bool Play(AnimatorState state, int layerIndex, float normalizedTime)
    {
        var l = layers[layerIndex];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            // Only a settled state goes on undisturbed. During a transition, asking for the
            // current state restarts it at 0 and drops the transition.
            if (l.Current == state && l.Next == null) return true;
            normalizedTime = 0f;
        }
        // A state whose enter was never sent gets no exit either, which keeps the hooks paired.
        // Next needs no such test, because Begin sends its enter at once.
        if (l.Current != null && !l.EnterPending) QueueExit(l, l.Current, l.Time);
        if (l.Next != null) QueueExit(l, l.Next, l.NextTime);
        l.Current = state;
        l.Time = normalizedTime;
        l.Next = null;
        l.EnterPending = true;
        return true;
    }

    static void QueueExit(LayerPlayback l, AnimatorState s, float time)
    {
        if (l.ExitA == null)
        {
            l.ExitA = s;
            l.ExitATime = time;
        }
        else
        {
            l.ExitB = s;
            l.ExitBTime = time;
        }
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> game seconds (times <see cref="Speed"/>).</summary>
    public void Update(float deltaTime)
    {
        // Scaled once here, so Speed also stretches transition times; at Speed 0 clips and blends
        // both stand still.
        float dt = deltaTime * Speed;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.ExitA != null)
            {
                var (a, at, b, bt) = (l.ExitA, l.ExitATime, l.ExitB, l.ExitBTime);
                // Cleared before the hooks run, so each queued exit is sent once.
                l.ExitA = l.ExitB = null;
                Listener?.OnStateExit(Info(a, at), li);
                if (b != null) Listener?.OnStateExit(Info(b, bt), li);
            }
            // A layer without a default state stays idle until Play gives it one.
            if (l.Current == null) continue;
            if (l.EnterPending)
            {
                l.EnterPending = false;
                Listener?.OnStateEnter(Info(l.Current, l.Time), li);
            }

            // Kept because events and exit times are tested against the span from prev to the new
            // time, not against a single moment.
            float prev = l.Time;
            l.Time += dt * Rate(l.Current);
            FireEvents(l.Current, prev, l.Time, li);
            if (l.Next != null)
            {
                float prevNext = l.NextTime;
                l.NextTime += dt * Rate(l.Next);
                FireEvents(l.Next, prevNext, l.NextTime, li);
                // Absolute, so a blend still finishes when playback runs backwards.
                l.Elapsed += MathF.Abs(dt);
            }
            Listener?.OnStateUpdate(Info(l.Current, l.Time), li);
            if (l.Next != null) Listener?.OnStateUpdate(Info(l.Next, l.NextTime), li);

            // No transition is looked for while one is running, so a blend cannot be interrupted
            // by another, only by Play or Rebind.
            if (l.Next == null)
            {
                var t = Choose(l, prev);
                if (t != null) Begin(l, t, li);
            }
            // Tested after Begin, so a transition of zero duration completes in the update that
            // starts it. A longer one starts with Elapsed 0 and gains time from the next update
            // on.
            if (l.Next != null && l.Elapsed >= l.Duration)
            {
                var old = l.Current;
                float oldTime = l.Time;
                // The swap comes before the exit hook, so a listener asking for the current state
                // there already gets the new one. EnterPending stays false, since Begin has sent
                // the enter.
                l.Current = l.Next;
                l.Time = l.NextTime;
                l.Next = null;
                Listener?.OnStateExit(Info(old, oldTime), li);
            }
        }
    }

    AnimatorStateInfo Info(AnimatorState s, float time) => new(s, time, Multiplier(s));

    float Multiplier(AnimatorState s)
    {
        if (s.speedParameter == null) return 1f;
        // A missing or non-float speed parameter counts as 1, without a warning.
        return byName.TryGetValue(s.speedParameter, out int i) && parameters[i].type == AnimatorControllerParameterType.Float ? floats[i] : 1f;
    }

    /// <summary>
    /// Normalised time per second: a 2 s clip at speed 1 gives 0.5, so a 0.1 s step adds 0.05. The
    /// floor on the length prevents a division by zero.
    /// </summary>
    float Rate(AnimatorState s) => s.speed * Multiplier(s) / MathF.Max(s.length, 1e-3f);

    void FireEvents(AnimatorState s, float prev, float cur, int layer)
    {
        var events = s.events;
        // Events fire only when time moves forward; a paused or reversed clip sends none.
        if (events.Count == 0 || !(cur > prev) || Listener == null) return;
        if (!s.loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = events[i].time;
                // The span includes prev but not cur, so an event exactly on the boundary between
                // two updates fires once, in the later one.
                if (prev <= at && at < cur) Listener.OnEvent(events[i], Info(s, cur), layer);
            }
            return;
        }
        // Walks each pass the step touches. From 0.9 to 1.2, k runs from 0 to 1, and an event at
        // 0.1 fires at 1.1 but not at 0.1. From 0.5 to 10.5, k stops at 4.
        float k0 = MathF.Floor(prev), k1 = MathF.Min(MathF.Floor(cur), k0 + MaxPassesPerUpdate);
        for (float k = k0; k <= k1; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = k + events[i].time;
                if (prev <= at && at < cur) Listener.OnEvent(events[i], Info(s, cur), layer);
            }
        }
    }

    AnimatorStateTransition? Choose(LayerPlayback l, float prev)
    {
        // PERF: indexed loops; a foreach over the read-only lists would box an enumerator per call, every frame.
        var current = l.Current!;
        // Any-state transitions come before the state's own, and within each list the first that
        // passes wins, so the order of adding them is their priority.
        var any = l.Layer.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.canTransitionToSelf && t.destinationState == current) continue;
            if (Passes(t, current, prev, l.Time)) return t;
        }
        var own = current.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (Passes(own[i], current, prev, l.Time)) return own[i];
        }
        return null;
    }

    bool Passes(AnimatorStateTransition t, AnimatorState source, float prev, float cur)
    {
        if (!t.hasExitTime && t.conditions.Count == 0) return false; // would fire every frame; ignored as the editor would refuse it
        if (t.hasExitTime)
        {
            float e = t.exitTime;
            // For a loop with an exit time below 1 the test is met once per pass, when the step
            // crosses it: with 0.75, going from 1.7 to 1.8 gives floor(1.05) = 1 against
            // floor(0.95) = 0. Otherwise it holds from the exit time onwards, so conditions may be
            // met later.
            bool met = source.loop && e < 1f ? MathF.Floor(cur - e) > MathF.Floor(prev - e) : cur >= e;
            if (!met) return false;
        }
        var conditions = t.conditions;
        // All conditions must hold; one naming an unknown parameter blocks the transition
        // silently.
        for (int ci = 0; ci < conditions.Count; ci++)
        {
            var c = conditions[ci];
            if (!byName.TryGetValue(c.parameter, out int i)) return false;
            var kind = parameters[i].type;
            // Ints are compared as floats for Greater and Less, while Equals and NotEqual cut the
            // threshold to a whole number.
            float value = kind == AnimatorControllerParameterType.Float ? floats[i] : ints[i];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => bools[i],
                AnimatorConditionMode.IfNot => !bools[i],
                AnimatorConditionMode.Greater => value > c.threshold,
                AnimatorConditionMode.Less => value < c.threshold,
                AnimatorConditionMode.Equals => kind == AnimatorControllerParameterType.Int ? ints[i] == (int)c.threshold : value == c.threshold,
                AnimatorConditionMode.NotEqual => kind == AnimatorControllerParameterType.Int ? ints[i] != (int)c.threshold : value != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Begin(LayerPlayback l, AnimatorStateTransition t, int layer)
    {
        var conditions = t.conditions;
        for (int ci = 0; ci < conditions.Count; ci++)
        {
            // Uses up the triggers this transition tests, before the enter hook, so a trigger set
            // again inside that hook survives. Other triggers stay set.
            if (byName.TryGetValue(conditions[ci].parameter, out int i) && parameters[i].type == AnimatorControllerParameterType.Trigger) bools[i] = false;
        }
        l.Next = t.destinationState;
        l.NextTime = t.offset;
        l.Elapsed = 0f;
        // A duration that is not fixed is a share of the source state's length: 0.25 of a 2 s
        // state blends for 0.5 s. Current is still the source here.
        l.Duration = MathF.Max(0f, t.hasFixedDuration ? t.duration : t.duration * l.Current!.length);
        Listener?.OnStateEnter(Info(l.Next, l.NextTime), layer);
    }
}
