using Kestrune.Engine.Animation;

namespace Kestrune.Engine.UI;

/// <summary>
/// Builds an animator graph for a UI object in code: one layer of states, each lasting some seconds and playing
/// a <see cref="UIClip"/>, joined by exit-time and parameter transitions. Transitions are instant unless given a
/// duration, so a trigger moves to its state on the animator's next update and that state's clip is sampled at once;
/// during a blend the state being entered is the animator's next state and its clip wins.
/// </summary>
public sealed class UIAnimatorGraph
{
    readonly AnimatorControllerLayer layer;

    public UIAnimatorGraph(string name)
    {
        Controller = new AnimatorController(name);
        layer = Controller.AddLayer("Base Layer");
    }

    public AnimatorController Controller { get; }

    public UIAnimatorGraph Trigger(string name)
    {
        Controller.AddParameter(name, AnimatorControllerParameterType.Trigger);
        return this;
    }

    public UIAnimatorGraph Bool(string name)
    {
        Controller.AddParameter(name, AnimatorControllerParameterType.Bool);
        return this;
    }

    public UIAnimatorGraph Int(string name, int defaultValue = 0)
    {
        Controller.AddParameter(name, AnimatorControllerParameterType.Int).defaultInt = defaultValue;
        return this;
    }

    public UIAnimatorGraph Float(string name, float defaultValue = 0f)
    {
        Controller.AddParameter(name, AnimatorControllerParameterType.Float).defaultFloat = defaultValue;
        return this;
    }

    /// <summary>A state of <paramref name="seconds"/> playing <paramref name="clip"/>; the first one added is the default.</summary>
    public AnimatorState State(string name, float seconds, UIClip? clip = null, bool loop = false)
    {
        var s = layer.AddState(name, seconds, loop);
        if (clip != null) s.AddStateMachineBehaviour(new UIClipBehaviour { clip = clip });
        return s;
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> when the first one has played once.</summary>
    public AnimatorStateTransition Then(AnimatorState from, AnimatorState to)
    {
        var t = from.AddTransition(to);
        t.hasExitTime = true;
        t.exitTime = 1f;
        return t;
    }

    /// <summary>On <paramref name="trigger"/> from <paramref name="from"/>, or from any state when it is null.</summary>
    public AnimatorStateTransition On(string trigger, AnimatorState? from, AnimatorState to)
    {
        var t = from == null ? layer.AddAnyStateTransition(to) : from.AddTransition(to);
        if (from == null) t.canTransitionToSelf = false;
        return t.AddCondition(AnimatorConditionMode.If, 0, trigger);
    }

    /// <summary>While the int <paramref name="parameter"/> equals <paramref name="value"/>, from <paramref name="from"/> or any other state.</summary>
    public AnimatorStateTransition WhenInt(string parameter, int value, AnimatorState? from, AnimatorState to)
    {
        var t = from == null ? layer.AddAnyStateTransition(to) : from.AddTransition(to);
        if (from == null) t.canTransitionToSelf = false;
        return t.AddCondition(AnimatorConditionMode.Equals, value, parameter);
    }

    /// <summary>While the bool <paramref name="parameter"/> is <paramref name="value"/>.</summary>
    public AnimatorStateTransition WhenBool(string parameter, bool value, AnimatorState? from, AnimatorState to)
    {
        var t = from == null ? layer.AddAnyStateTransition(to) : from.AddTransition(to);
        if (from == null) t.canTransitionToSelf = false;
        return t.AddCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0, parameter);
    }

    /// <summary>An animator on <paramref name="go"/> (the one there, or a new one) playing this graph.</summary>
    public Animator AttachTo(GameObject go)
    {
        var a = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        a.runtimeAnimatorController = Controller;
        return a;
    }
}
