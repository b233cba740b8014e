/*
 * Tests the Animator component as the frame loop drives it: hooks on states, clip events sent to a
 * sibling component, and stepping by hand. Graph builds a looping Idle and a short Shot, Make puts
 * an animator with that controller on a new object, and the host's steps advance it. Hooks and
 * EventSink write what happens to one static Log, which the tests compare as text. The log is
 * emptied before and after each test so that no entries carry over.
 */
using System.Globalization;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests.Animation;

public sealed class AnimatorComponentTests : IDisposable
{
    /// <summary>
    /// Static because the animator creates the Hooks instances itself, so a test has no chance to
    /// hand them a list.
    /// </summary>
    static readonly List<string> Log = [];
    readonly HeadlessHost host = new();

    public AnimatorComponentTests() => Log.Clear();

    public void Dispose()
    {
        host.Dispose();
        Log.Clear();
    }

    sealed class Hooks : StateMachineBehaviour
    {
        public int Entered;

        /// <summary>
        /// The invariant culture keeps the decimal point, since the expected texts would not match
        /// under a culture that writes a comma.
        /// </summary>
        static string At(AnimatorStateInfo s) => s.normalizedTime.ToString("0.0", CultureInfo.InvariantCulture);

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            Entered++;
            Log.Add($"{animator.name}:Enter@{At(stateInfo)}");
        }

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            Log.Add($"{animator.name}:Update@{At(stateInfo)}");

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            Log.Add($"{animator.name}:Exit@{At(stateInfo)}");
    }

    public sealed class EventSink : MonoBehaviour
    {
        public void OnFire(string what) => Log.Add("fire:" + what);

        public void OnStep() => Log.Add("step");
    }

    /// <summary>
    /// Idle lasts 0.5 s and loops; Shot lasts 0.25 s. Event times are fractions of the state's
    /// length, not seconds: 0.9 falls at 0.225 s into Shot.
    /// </summary>
    static AnimatorController Graph()
    {
        var c = new AnimatorController("Crosshair");
        c.AddParameter("isAiming", AnimatorControllerParameterType.Bool);
        c.AddParameter("fReloadSpeed", AnimatorControllerParameterType.Float).defaultFloat = 1f;
        c.AddParameter("tgrShot", AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", 0.5f, loop: true);
        var shot = layer.AddState("Shot", 0.25f);
        idle.AddStateMachineBehaviour<Hooks>();
        shot.AddEvent(0.5f, "OnFire").stringParameter = "bow";
        shot.AddEvent(0.9f, "OnStep");
        idle.AddTransition(shot).AddCondition(AnimatorConditionMode.If, 0, "tgrShot");
        var back = shot.AddTransition(idle);
        // With no condition, running out of time is all that takes Shot back to Idle.
        back.hasExitTime = true;
        return c;
    }

    static Animator Make(string name, AnimatorController c)
    {
        var go = new GameObject(name);
        // The sink sits on the same object as the animator, where the clip events find OnFire and
        // OnStep by name.
        go.AddComponent<EventSink>();
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return a;
    }

    [Fact]
    public void Frames_drive_the_hooks_with_normalised_time_beyond_one_on_a_loop()
    {
        Make("hero", Graph());

        host.StepFrames(4, TimeSpan.FromSeconds(0.25));

        // Each 0.25 s frame is half of Idle's 0.5 s length, so the time grows by 0.5 and is not
        // wrapped at 1. Enter reports 0.0 because it runs before the first frame's time is added.
        Assert.Equal(["hero:Enter@0.0", "hero:Update@0.5", "hero:Update@1.0", "hero:Update@1.5", "hero:Update@2.0"], Log);
    }

    [Fact]
    public void Each_animator_has_its_own_behaviours_and_a_trigger_plays_the_shot_and_its_clip_events()
    {
        var c = Graph();
        var a = Make("a", c);
        // Both animators share one controller, so a shared behaviour instance would show up as
        // mixed counts below.
        var b = Make("b", c);
        host.Step(TimeSpan.FromSeconds(0.05));
        Log.Clear();

        a.SetTrigger("tgrShot");
        // The first frame moves Idle from 0.1 to 0.2 and takes the trigger; the other five advance
        // Shot by 0.2 each, to 1.0, where it returns to Idle.
        host.StepFrames(6, TimeSpan.FromSeconds(0.05));

        Assert.Equal(2, a.GetBehaviour<Hooks>()!.Entered); // Idle, then Idle again after the shot
        Assert.Equal(1, b.GetBehaviour<Hooks>()!.Entered);
        Assert.Contains("a:Exit@0.2", Log);
        Assert.Contains("fire:bow", Log);
        Assert.Contains("step", Log);
        Assert.DoesNotContain("b:Exit@0.2", Log);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle")); // the shot ran out and went back
    }

    [Fact]
    public void Rebind_resets_parameters_and_a_disabled_animator_still_steps_by_hand()
    {
        var a = Make("gauge", Graph());
        a.SetBool("isAiming", true);
        a.SetFloat("fReloadSpeed", 2.5f);
        a.SetTrigger("tgrShot");
        host.Step(TimeSpan.FromSeconds(0.05));

        a.Rebind();
        // Disabling stops the host from advancing the animator, so its time must stay at 0 through
        // the five frames; the direct Update call still works and adds 0.1 / 0.5 = 0.2.
        a.enabled = false;
        host.StepFrames(5, TimeSpan.FromSeconds(0.05));
        float heldStill = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        a.Update(0.1f);

        Assert.False(a.GetBool("isAiming"));
        Assert.Equal(1f, a.GetFloat("fReloadSpeed"));
        Assert.False(a.GetBool("tgrShot"));
        Assert.Equal(0f, heldStill);
        Assert.Equal(0.2f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-4f);
        Assert.Equal(["isAiming", "fReloadSpeed", "tgrShot"], a.parameters.Select(p => p.name));
    }
}
