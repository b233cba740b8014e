using System.Runtime.CompilerServices;
using Kestrune.Engine.Animation;

namespace Kestrune.Effects;

/// <summary>
/// Marks a state whose exit ends a UI animation: one watcher per animator, called once, on the next exit from
/// a state carrying this behaviour (the stealth overlay hides itself so).
/// </summary>
public sealed class StateExitNotifier : StateMachineBehaviour
{
    static readonly ConditionalWeakTable<Animator, Action> watchers = new();

    /// <summary>Calls <paramref name="onExit"/> on the animator's next exit from a marked state (replacing a pending watcher).</summary>
    public static void Watch(Animator animator, Action onExit) => watchers.AddOrUpdate(animator, onExit);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!watchers.TryGetValue(animator, out var action)) return;
        watchers.Remove(animator);
        action();
    }
}
