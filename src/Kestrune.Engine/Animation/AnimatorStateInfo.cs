namespace Kestrune.Engine.Animation;

/// <summary>A snapshot of a layer's current or next state.</summary>
public readonly struct AnimatorStateInfo
{
    readonly AnimatorState? state;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float speedMultiplier)
    {
        this.state = state;
        this.normalizedTime = normalizedTime;
        this.speedMultiplier = speedMultiplier;
    }

    /// <summary>Passes played: 0 to 1 over the first pass, beyond 1 while a looping (or finished) state goes on.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds one pass takes at the state's speed (the clip length when the speed is 0).</summary>
    public float length
    {
        get
        {
            if (state == null) return 0f;
            float s = MathF.Abs(state.speed * speedMultiplier);
            return s > 1e-6f ? state.length / s : state.length;
        }
    }

    public float speed => state?.speed ?? 0f;

    /// <summary>The value of the state's speed parameter (1 when it has none).</summary>
    public float speedMultiplier { get; }

    public bool loop => state?.loop ?? false;

    public int shortNameHash => state?.nameHash ?? 0;

    public int fullPathHash => state?.fullPathHash ?? 0;

    public int tagHash => state?.tagHash ?? 0;

    /// <summary>The state itself (null for an empty snapshot: no next state).</summary>
    public AnimatorState? State => state;

    /// <summary>Matches the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name) =>
        state != null && (state.name == name || (name.Length == state.layer.name.Length + 1 + state.name.Length &&
            name.StartsWith(state.layer.name, StringComparison.Ordinal) && name[state.layer.name.Length] == '.' &&
            name.EndsWith(state.name, StringComparison.Ordinal)));

    public bool IsTag(string tag) => state != null && state.tag == tag;
}
