namespace Kestrune.Engine.Animation;

/// <summary>A layer of a controller: its states, the default one, and transitions from any state.</summary>
public sealed class AnimatorControllerLayer
{
    readonly List<AnimatorState> stateList = [];
    readonly List<AnimatorStateTransition> anyList = [];

    internal AnimatorControllerLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
    }

    public string name { get; }

    public IReadOnlyList<AnimatorState> states => stateList;

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyList;

    public float defaultWeight { get; set; } = 1f;

    /// <summary>Adds a state; <paramref name="length"/> is in seconds at speed 1.</summary>
    public AnimatorState AddState(string stateName, float length = 1f, bool loop = false)
    {
        if (FindState(stateName) != null) throw new ArgumentException($"Layer \"{name}\" already has a state \"{stateName}\".", nameof(stateName));
        var s = new AnimatorState(this, stateName, length, loop);
        stateList.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        anyList.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in stateList)
        {
            if (s.name == stateName) return s;
        }
        return null;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in stateList)
        {
            if (s.nameHash == hash || s.fullPathHash == hash) return s;
        }
        return null;
    }
}
