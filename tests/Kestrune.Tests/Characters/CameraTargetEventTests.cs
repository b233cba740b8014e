/*
 * Checks how the events in a camera target's list reach the parameters of its animator. The
 * constructor builds a controller with one parameter for each kind of event, bool, float and
 * trigger, and puts the animator and the target on one object. Events have to be added to the list
 * before evnetList.Initialize binds them to the target. They are then fired directly, by the
 * director when the target takes over, or by an in-game event on the bus.
 */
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
        // A default of 0.5 tells a value left alone from one that was set to 0.
        c.AddParameter("LandingSpeed", AnimatorControllerParameterType.Float).defaultFloat = 0.5f;
        c.AddParameter("TakeOff", AnimatorControllerParameterType.Trigger);
        c.AddLayer("Base Layer").AddState("Idle", 1f, loop: true);
        var go = new GameObject("target");
        // The animator comes before the target on the same object, so it is there for the target
        // to drive.
        animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        target = go.AddComponent<TbCameraTarget>();
    }

    public void Dispose()
    {
        Object.DestroyImmediate(target.gameObject);
        host.Dispose();
    }

    /// <summary>
    /// Adds the event, binds the whole list again and looks the event up by its tag, so the tests
    /// fire what Find returns and cover the lookup as well.
    /// </summary>
    TbAbstractCameraTargetEvnet Event(string tag, eCameraTargetEvnetType type, string param)
    {
        var e = new TbCameraTargetDirectEvnet { eventTag = tag, eventType = type, paramName = param };
        target.evnetList._directEventList.Add(e);
        target.evnetList.Initialize(target);
        return target.evnetList.Find(tag)!;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]   // no argument: the bool keeps its value
    public void A_bool_event_sets_its_argument_and_nothing_without_one(bool withArgument, bool expected)
    {
        // The parameter starts as false, so the case without an argument shows an untouched value.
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
        // The pattern matches any value that is not null, so NaN goes on to FireEvent and has to
        // be refused there. Only null takes the call without an argument.
        if (argument is { } a) e.FireEvent(a);
        else e.FireEvent();
        Assert.Equal(expected, animator.GetFloat("LandingSpeed"));
    }

    [Fact]
    public void An_unknown_tag_finds_nothing_and_a_change_event_without_a_previous_tag_never_fires()
    {
        Event("TakeOff", eCameraTargetEvnetType.anim_trigger, "TakeOff");
        // Tags are compared with regard to case: TakeOff is in the list, takeoff is not.
        Assert.Null(target.evnetList.Find("takeoff"));
        var change = new TbCameraTargetChangeEvnet { eventType = eCameraTargetEvnetType.anim_trigger, paramName = "TakeOff" };
        change.Initialize(target);
        // Without a previous tag, Initialize registers nothing for the start of tracking, so there
        // is nothing that could fire.
        Assert.Empty(target.EventOnTrackingStart);
    }

    [Theory]
    [InlineData("basic", true)]
    [InlineData("sprint", false)]   // after a target of another tag
    [InlineData(null, false)]       // the first target of the scene
    public void A_change_event_fires_only_after_a_target_of_its_tag(string? previousTag, bool fires)
    {
        var change = new TbCameraTargetChangeEvnet { prevCameraTag = "basic", eventType = eCameraTargetEvnetType.anim_trigger, paramName = "TakeOff" };
        target.evnetList._changeEventList.Add(change);
        target.evnetList.Initialize(target);
        var director = new GameObject("TbCameraman").AddComponent<TbCameraman>();
        if (previousTag is not null)
        {
            var prev = new GameObject("prev").AddComponent<TbCameraTarget>();
            prev._cameraTag = previousTag;
            // The earlier target has to be current first, since its tag is what the change event
            // compares when the next one takes over.
            director.SetTarget(prev, true);
        }
        director.SetTarget(target, false);
        // A trigger reads as true from being set until a transition uses it up, and this
        // controller has no transitions.
        Assert.Equal(fires, animator.GetBool("TakeOff"));
        Object.DestroyImmediate(director.gameObject);
    }

    [Fact]
    public void An_in_game_event_of_the_local_player_drives_the_target()
    {
        // The id is static and decides whose events count. The two refused events each differ from
        // the accepted one in a single point, first the player and then the type, so each
        // condition is tested alone.
        Kestrune.Battle.CameraTargetPlayer.LocalPlayerPlayerID = 7;
        target.evnetList._inGameEventList.Add(new TbCameraTargetInGameEvent
        {
            inGameEventType = Kestrune.Framework.eIgEventType.aimCancel, eventType = eCameraTargetEvnetType.anim_trigger, paramName = "TakeOff",
        });
        target.evnetList.Initialize(target);
        var bus = Kestrune.Framework.IgEventSystem.I;
        bus.FireEvent(Kestrune.Framework.eIgEventType.aimCancel, 8, null);
        Assert.False(animator.GetBool("TakeOff"), "another player's event");
        bus.FireEvent(Kestrune.Framework.eIgEventType.aim, 7, null);
        Assert.False(animator.GetBool("TakeOff"), "another event");
        bus.FireEvent(Kestrune.Framework.eIgEventType.aimCancel, 7, null);
        Assert.True(animator.GetBool("TakeOff"));
    }
}
