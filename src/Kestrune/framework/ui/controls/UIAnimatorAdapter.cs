using Kestrune.Engine;
using Kestrune.Engine.Animation;

namespace Kestrune.Framework.UI;

/// <summary>The engine's <see cref="Animator"/> as <see cref="UIProgressAnimator"/> drives it: disabled, so only the hand moves it.</summary>
public sealed class UIAnimatorAdapter(Animator animator) : IUIAnimator
{
    public Animator animator { get; } = animator ?? throw new ArgumentNullException(nameof(animator));

    public GameObject gameObject => animator.gameObject;

    // A disabled animator is not advanced by the frame loop; a manual Update still moves it.
    public void StopPlayback() => animator.enabled = false;

    public void Update(float deltaSeconds) => animator.Update(deltaSeconds);

    public float CurrentStateLength => animator.GetCurrentAnimatorStateInfo(0).length;
}
