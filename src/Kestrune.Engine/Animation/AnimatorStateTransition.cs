namespace Kestrune.Engine.Animation;

/// <summary>A way from one state (or from any state) to another, taken when its conditions and exit time hold.</summary>
public sealed class AnimatorStateTransition(AnimatorState destinationState)
{
    readonly List<AnimatorCondition> conditionList = [];

    public AnimatorState destinationState { get; } = destinationState ?? throw new ArgumentNullException(nameof(destinationState));

    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    /// <summary>When set, the transition waits for the source's normalised time to reach <see cref="exitTime"/>.</summary>
    public bool hasExitTime { get; set; }

    /// <summary>
    /// Normalised source time. Below 1 on a looping state it is met once per pass (when the pass crosses it);
    /// otherwise from the moment the time reaches it.
    /// </summary>
    public float exitTime { get; set; } = 1f;

    /// <summary>Blend length: seconds with <see cref="hasFixedDuration"/>, else a share of the source state's length.</summary>
    public float duration { get; set; }

    public bool hasFixedDuration { get; set; } = true;

    /// <summary>Normalised time the destination starts at.</summary>
    public float offset { get; set; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; } = true;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditionList.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}
