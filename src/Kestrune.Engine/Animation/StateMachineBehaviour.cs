namespace Kestrune.Engine.Animation;

/// <summary>
/// Hooks attached to a state. Each animator gets its own copy of the behaviours (a shallow copy of the one
/// added to the state), so fields may hold per-character data.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>When the state starts: on the update a transition into it begins, or after Play or Rebind.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Each update while the state plays (also while blending out or in); normalised time goes beyond 1 on loops.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>When the state is left: on the update a transition out of it ends, or on the update after Play.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    internal StateMachineBehaviour Copy() => (StateMachineBehaviour)MemberwiseClone();
}
