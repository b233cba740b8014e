using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Hosting;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Characters;

/// <summary>Camera target events: what each kind sets on the target's animator, with and without its argument.</summary>
public sealed class CameraTargetEventTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly TbCameraTarget target;
    readonly Animator animator;

    public CameraTargetEventTests()
    {
        var c = new AnimatorController("CameraTarget");
        c.AddParameter("Landing", AnimatorControllerParameterType.Bool);
        c.AddParameter("LandingSpeed", AnimatorControllerParameterType.Float).defaultFloat = 0.5f;
        c.AddParameter("TakeOff", AnimatorControllerParameterType.Trigger);
        c.AddLayer("Base Layer").AddState("Idle", 1f, loop: true);
        var go = new GameObject("target");
        animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        target = go.AddComponent<TbCameraTarget>();
    }

    public void Dispose()
    {
        Object.DestroyImmediate(target.gameObject);
        host.Dispose();
    }

    TbCameraTargetEvnet Event(string tag, eCameraTargetEvnetType type, string param)
    {
        var e = new TbCameraTargetEvnet { eventTag = tag, eventType = type, paramName = param };
        target.evnetList.directEventList.Add(e);
        target.evnetList.Initialize(target);
        return target.evnetList.Find(tag)!;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]   // no argument: the bool keeps its value
    public void A_bool_event_sets_its_argument_and_nothing_without_one(bool withArgument, bool expected)
    {
        var e = Event("Landing", eCameraTargetEvnetType.anim_bool, "Landing");
        if (withArgument) e.FireEvent(true);
        else e.FireEvent();
        Assert.Equal(expected, animator.GetBool("Landing"));
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(null, 0.5f)]               // no argument: the float keeps its value
    [InlineData(float.NaN, 0.5f)]          // not a number: nothing set
    public void A_float_event_sets_a_finite_argument_only(float? argument, float expected)
    {
        var e = Event("LandingSpeed", eCameraTargetEvnetType.anim_float, "LandingSpeed");
        if (argument is { } a) e.FireEvent(a);
        else e.FireEvent();
        Assert.Equal(expected, animator.GetFloat("LandingSpeed"));
    }

    [Fact]
    public void An_unknown_tag_finds_nothing_and_a_change_event_without_a_previous_tag_never_fires()
    {
        Event("TakeOff", eCameraTargetEvnetType.anim_trigger, "TakeOff");
        Assert.Null(target.evnetList.Find("takeoff"));
        var change = new TbCameraTargetChangeEvnet { eventType = eCameraTargetEvnetType.anim_bool, paramName = "Landing" };
        change.Initialize(target);
        change.OnCameraTargetChanged(target);
        Assert.False(animator.GetBool("Landing"));
    }
}
