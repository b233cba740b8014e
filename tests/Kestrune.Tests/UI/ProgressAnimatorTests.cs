/*
 * Checks that UIProgressAnimator turns a position on a timeline into animation steps. Update
 * receives an absolute position from 0 to 1, and the animator is advanced by the difference from
 * the last position times the length. FakeAnimator records those steps and the stop calls; the
 * last test uses the engine's own Animator.
 */
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework.UI;

namespace Kestrune.Tests.UI;

public sealed class ProgressAnimatorTests : SharedScreensFixture
{
    sealed class FakeAnimator(GameObject go, float length) : IUIAnimator
    {
        public readonly List<float> Steps = new();
        public int Stops;
        public GameObject gameObject => go;
        public void StopPlayback() => Stops++;
        public void Update(float deltaSeconds) => Steps.Add(deltaSeconds);
        public float CurrentStateLength => length;
    }

    [Fact]
    public void A_zero_length_takes_the_state_length_and_the_timeline_drives_it()
    {
        var anim = new FakeAnimator(new GameObject("anim"), 2f);
        var p = new UIProgressAnimator(anim, 0, isLoop: false);
        Assert.Equal(1, anim.Stops);
        p.Update(0.25f);
        p.Update(0.5f);
        // The length 2 comes from the state: 0.25 x 2 = 0.5 s, then (0.5 - 0.25) x 2 = 0.5 s.
        Assert.Equal([0.5f, 0.5f], anim.Steps);
    }

    [Fact]
    public void While_inactive_it_only_follows_the_timeline_and_activation_starts_over()
    {
        var go = new GameObject("anim");
        var anim = new FakeAnimator(go, 4f);
        // The given length 1 overrides the state's 4, so position 0.5 later means 0.5 s and not 2
        // s.
        var p = new UIProgressAnimator(anim, 1f, isLoop: false);
        p.SetActive(false);
        Assert.False(go.activeSelf);
        p.Update(0.75f);
        Assert.Empty(anim.Steps);

        p.SetActive(true);
        Assert.Equal([0f], anim.Steps);
        Assert.Equal(2, anim.Stops);
        p.Update(0.5f);
        // Activation went back to 0; counting on from 0.75 would have given a step of -0.25.
        Assert.Equal(0.5f, anim.Steps[^1]);
    }

    [Fact]
    public void An_engine_animator_stops_playing_by_itself_and_follows_the_timeline()
    {
        var controller = new AnimatorController("Gauge");
        controller.AddLayer("Base Layer").AddState("Charge", 2f);
        var go = new GameObject("charge");
        var animator = go.AddComponent<Animator>();
        // The controller must be set before wrapping, because the constructor caches the state's
        // length.
        animator.runtimeAnimatorController = controller;

        var p = new UIProgressAnimator(animator, 0, isLoop: false);
        Assert.Equal(2f, p.cachedAnimatorStateLength);
        fw.Host.StepFrames(30);  // half a second of frames: the animator no longer plays on its own
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        p.Update(0.25f);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        p.Update(0.75f);
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }
}
