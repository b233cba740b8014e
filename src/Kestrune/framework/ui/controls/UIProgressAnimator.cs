using Kestrune.Engine;

namespace Kestrune.Framework.UI;

/// <summary>Drives an animation from a progress value in 0..1 instead of letting it play. Main thread only.</summary>
public sealed class UIProgressAnimator
{
    public readonly IUIAnimator animator;
    public readonly GameObject cachedGameObject;
    public readonly float cachedAnimatorStateLength;
    public float prevTimeline;
    public bool currentActive;
    public readonly bool isLoop;

    /// <summary>Drives an engine animator of the scene.</summary>
    /// <param name="animationLength">Seconds; 0 takes the length of the animator's current state.</param>
    public UIProgressAnimator(Kestrune.Engine.Animation.Animator animator, float animationLength, bool isLoop)
        : this(new UIAnimatorAdapter(animator), animationLength, isLoop)
    {
    }

    /// <param name="animationLength">Seconds; 0 takes the length of the animator's current state.</param>
    public UIProgressAnimator(IUIAnimator animator, float animationLength, bool isLoop)
    {
        this.animator = animator ?? throw new ArgumentNullException(nameof(animator));
        animator.StopPlayback();
        cachedAnimatorStateLength = animationLength == 0 ? animator.CurrentStateLength : animationLength;
        cachedGameObject = animator.gameObject;
        currentActive = cachedGameObject.activeInHierarchy;
        this.isLoop = isLoop;
    }

    public void Update(float timeline)
    {
        if (!currentActive)
        {
            prevTimeline = timeline;
            return;
        }
        animator.Update(cachedAnimatorStateLength * (timeline - prevTimeline));
        prevTimeline = timeline;
        if (timeline >= 1f && isLoop) animator.Update(Time.deltaTime);
    }

    public void Update()
    {
        if (currentActive) animator.Update(Time.smoothDeltaTime);
    }

    public void SetActive(bool isActive)
    {
        if (isActive == currentActive) return;
        cachedGameObject.SetActive(isActive);
        prevTimeline = 0;
        currentActive = isActive;
        if (!isActive) return;
        animator.Update(0);
        animator.StopPlayback();
    }
}
