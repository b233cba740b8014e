/*
 * Exercises the camera director, its targets and their progress curves on a headless host. The
 * constructor builds a TbCameraman with one child camera; most tests then make a target with
 * Target, hand it over with SetTarget and let time pass through host.Step before reading the
 * director's position or the camera's field of view. The two curve tests leave the director out:
 * they initialise a curve with end point delegates, then advance the clock or set the progress by
 * hand. xUnit makes a new instance of the class for each case, so each starts from a new host and
 * director.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Rendering;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Characters;

/// <summary>The camera director and its targets on their own: the curves, the change options, the preset index, the end of a target.</summary>
public sealed class CameraDirectorTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly TbCameraman director;
    readonly Camera eye;

    /// <summary>
    /// The camera keeps a zero local offset under the director, so a move of the director is a move
    /// of the view. The 60 degrees are the start value the zoom checks count from.
    /// </summary>
    public CameraDirectorTests()
    {
        director = new GameObject("TbCameraman").AddComponent<TbCameraman>();
        eye = new GameObject("eye").AddComponent<Camera>();
        eye.transform.SetParent(director.transform, false);
        eye.fieldOfView = 60f;
        host.Step();
    }

    /// <summary>
    /// The camera is a child of the director and goes with it; both must go while the host still
    /// stands.
    /// </summary>
    public void Dispose()
    {
        Object.DestroyImmediate(director.gameObject);
        host.Dispose();
    }

    /// <summary>
    /// With the default distance of 2 and no rotation, a target at z 10 puts the camera at z 8. The
    /// three curves get the same delay, so position, rotation and field of view arrive together;
    /// seconds 0 makes them arrive on the first update.
    /// </summary>
    static TbCameraTarget Target(string name, Vector3 at, float distance = 2f, float fieldOfView = 40f, float seconds = 1f, bool lerp = true)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var t = go.AddComponent<TbCameraTarget>();
        t.distance = distance;
        t.fieldOfView = fieldOfView;
        foreach (var c in new[] { t.animationCurveMove, t.animationCurveRotation, t.animationCurveFov })
        {
            c._useLerp = lerp;
            c._delay = seconds;
        }
        return t;
    }

    [Theory]
    [InlineData(true, 2f, 0, 0.5, 0.25f)]     // lerp: elapsed ÷ delay
    [InlineData(true, 2f, 0, 5.0, 1f)]        // lerp: clamped at 1
    [InlineData(false, 2f, 2, 1.0, 0.75f)]    // the curve's value at elapsed ÷ delay (0.5 at 0 to 1 at 1)
    [InlineData(false, 2f, 0, 0.5, 1f)]       // no keys and no lerp: at once
    [InlineData(true, 0f, 0, 0.0, 1f)]        // delay 0: at once
    [InlineData(false, 0f, 2, 0.0, 1f)]       // delay 0: the curve's value at 1
    public void A_curve_runs_its_progress_on_the_real_clock(bool lerp, float delay, int keys, double elapsed, float progress)
    {
        var curve = new CameraTargetAnimCurve { _useLerp = lerp, _delay = delay };
        // The keys start at 0.5 and not at 0, so the curve's 0.75 halfway differs from the plain
        // ratio of 0.5.
        if (keys > 0) curve._animCurv = AnimationCurve.Linear(0f, 0.5f, 1f, 1f);
        curve.Initialize(static _ => CameraTargetAnimCurve.Value(10f), static _ => CameraTargetAnimCurve.Value(20f));
        Time.timeScale = 0.25f;   // a slowed battle does not slow the camera
        // Time.timeScale is static and would leak into other tests, so it goes back to 1 even when
        // the update throws.
        try
        {
            // Only the clock moves, without a host step, so the progress comes from the one
            // UpdateProgress call. Half a second of a 2 s delay must give 0.25; time scaled by
            // 0.25 would give 0.0625.
            host.Clock.Advance(TimeSpan.FromSeconds(elapsed));
            curve.UpdateProgress();
        }
        finally { Time.timeScale = 1f; }
        Assert.Equal(progress, curve.progress, 3);
        Assert.Equal(10f + 10f * progress, curve.GetFloat(), 3);
    }

    [Fact]
    public void A_curve_interpolates_positions_and_rotations_and_a_fresh_end_point_keeps_the_progress()
    {
        // The end point delegate captures this variable, so assigning it later changes what the
        // curve reads the next time it asks.
        var end = new Vector3(4, 0, 0);
        var curve = new CameraTargetAnimCurve { _useLerp = true, _delay = 1f };
        curve.Initialize(static _ => CameraTargetAnimCurve.Value(Vector3.Zero), _ => CameraTargetAnimCurve.Value(end));
        host.Clock.Advance(TimeSpan.FromSeconds(0.5));
        curve.UpdateProgress();
        Assert.Equal(2f, curve.GetVector3().X, 3);
        end = new Vector3(8, 0, 0);
        // Neither the clock nor the progress moves here: at progress 0.5 the value goes from half
        // of 4 to half of 8 just because the end point is read again.
        curve.ReflashEndPoint();
        Assert.Equal(4f, curve.GetVector3().X, 3);

        var turn = new CameraTargetAnimCurve { progress = 0.5f };
        turn.Initialize(static _ => CameraTargetAnimCurve.Value(Quaternion.Identity), static _ => CameraTargetAnimCurve.Value(Quat.AngleAxis(90f, Vector3.UnitY)));
        // Set after Initialize, so the check rests on this value whatever Initialize does to the
        // progress. Half of a 90 degree turn is 45.
        turn.progress = 0.5f;
        Assert.Equal(45f, Quat.Angle(Quaternion.Identity, turn.GetRotation()), 0);
    }

    [Fact]
    public void A_target_moves_the_camera_over_its_curves_and_a_zoom_restarts_them_toward_the_new_field_of_view()
    {
        var t = Target("t", new Vector3(0, 0, 10));
        director.SetTarget(t, false);
        host.Step(TimeSpan.FromSeconds(0.5));
        Assert.InRange(director.transform.position.Z, 3f, 5f);   // halfway from 0 to 8
        Assert.Equal(50f, eye.fieldOfView, 0);
        // 0.5 + 0.6 s passes the 1 s delay, so the progress is clamped and the camera stands
        // exactly at the end values.
        host.Step(TimeSpan.FromSeconds(0.6));
        Assert.Equal(8f, director.transform.position.Z, 2);
        Assert.Equal(40f, eye.fieldOfView, 2);

        t.fieldOfView = 20f;
        // This step lets the director notice the new value and restart the curves from 40. The
        // half second after it then counts from the restart: halfway from 40 to 20 is 30.
        host.Step();
        host.Step(TimeSpan.FromSeconds(0.5));
        Assert.Equal(30f, eye.fieldOfView, 0);
    }

    [Fact]
    public void A_target_that_moves_too_little_keeps_its_running_transition()
    {
        var t = Target("t", new Vector3(0, 0, 10));
        director.SetTarget(t, false);
        host.Step(TimeSpan.FromSeconds(0.25));
        // The time stamp serves as the mark of a transition: it stays while the same one runs on
        // and changes when the curve starts again.
        float started = t.animationCurveMove.lastUpdateTime;
        t.transform.position += new Vector3(0.004f, 0, 0);
        host.Step(TimeSpan.FromSeconds(0.25));
        Assert.Equal(started, t.animationCurveMove.lastUpdateTime);
        // The target now stands 0.014 from where the transition began. The 0.004 before was too
        // little for a restart, this is enough.
        t.transform.position += new Vector3(0.01f, 0, 0);
        host.Step(TimeSpan.FromSeconds(0.25));
        Assert.NotEqual(started, t.animationCurveMove.lastUpdateTime);
    }

    [Fact]
    public void A_copy_of_a_target_takes_the_camera_to_itself_with_curves_and_events_of_its_own()
    {
        var original = Target("original", new Vector3(0, 0, 10), seconds: 0f);
        // Added before the copy is made, so the copy's list holds the event too and must bind it
        // to the copy.
        original.evnetList._directEventList.Add(new TbCameraTargetDirectEvnet { eventTag = "Landing" });
        var copy = Object.Instantiate(original.gameObject).GetComponent<TbCameraTarget>()!;
        // Only x tells the two targets apart, so the camera at x 50 proves that the copy leads it
        // and not the original.
        copy.transform.position = new Vector3(50, 0, 10);
        Assert.NotSame(original.animationCurveMove, copy.animationCurveMove);
        Assert.NotSame(original.evnetList, copy.evnetList);
        director.SetTarget(copy, false);
        host.Step();
        Assert.Equal(50f, director.transform.position.X, 2);
        Assert.Same(copy, copy.evnetList.Find("Landing")!.cameraTarget);
    }

    [Theory]
    [InlineData(eCameraTargetChangeOption.byAnimationCurve, false, 0f)]
    [InlineData(eCameraTargetChangeOption.oneStep, false, 8f)]
    [InlineData(eCameraTargetChangeOption.byAnimationCurve, true, 8f)]
    public void One_step_puts_the_camera_at_the_target_at_once(eCameraTargetChangeOption option, bool isOneStep, float z)
    {
        var t = Target("t", new Vector3(0, 0, 10));
        t.targetChangeOption = option;
        // No step follows, so z shows what SetTarget did by itself: 0 while the curves have yet to
        // run, 8 when either the option or the argument asks for one step.
        director.SetTarget(t, isOneStep);
        Assert.Equal(z, director.transform.position.Z, 3);
    }

    [Fact]
    public void Dump_from_the_previous_target_places_the_new_one_where_the_camera_looks_from()
    {
        var prev = Target("prev", new Vector3(0, 0, 10));
        prev.transform.rotation = Quat.AngleAxis(30f, Vector3.UnitY);
        director.SetTarget(prev, true);
        var at = director.transform.position;

        // The position given here is far from the camera on purpose: dumpFromPrev has to replace
        // it, or the camera would jump.
        var dump = Target("dump", new Vector3(50, 0, 50), distance: 3f);
        dump.targetChangeOption = eCameraTargetChangeOption.dumpFromPrev;
        director.SetTarget(dump, false);
        Assert.True(Vector3.Distance(dump.cameraPosition, at) < 1e-3f, "the camera does not move");
        Assert.Equal(40f, dump.fieldOfView, 3);   // the camera's own, as the previous target left it

        // A distance of 0 gives no hint how far ahead to stand, so the length must come from the
        // previous target, 3 units before the camera.
        var aim = Target("aim", new Vector3(50, 0, 50), distance: 0f);
        aim.targetChangeOption = eCameraTargetChangeOption.dumpFromPrevForAim;
        director.SetTarget(aim, false);
        // The previous target stands in front of the camera: the new one goes as far ahead along the view.
        Assert.Equal(Vector3.Distance(dump.transform.position, at), Vector3.Distance(aim.transform.position, at), 2);
        Assert.Equal(0f, Quat.Angle(dump.transform.rotation, aim.transform.rotation), 1);
    }

    [Fact]
    public void No_target_ends_the_current_one_and_leaves_the_camera_where_it_is()
    {
        var t = Target("t", new Vector3(0, 0, 10));
        // A mask of one layer, easily told from the camera's own -1, which has all bits set.
        t.useCullingMask = 1 << 3;
        director.SetTarget(t, true);
        Assert.Equal(1 << 3, eye.cullingMask);
        director.SetTarget(null, false);
        Assert.Null(director.target);
        Assert.Empty(director.TrackingUpdate);
        Assert.Equal(-1, eye.cullingMask);   // the camera's own mask is back
        var at = director.transform.position;
        // A director still holding on to the ended target would follow this move during the next
        // second.
        t.transform.position = new Vector3(20, 0, 0);
        host.Step(TimeSpan.FromSeconds(1));
        Assert.Equal(at, director.transform.position);
    }

    [Fact]
    public void The_own_pass_and_the_late_step_of_one_frame_track_once()
    {
        var t = Target("t", new Vector3(0, 0, 10), seconds: 0f);
        director.SetTarget(t, true);
        int passes = 0;
        // The counter joins the director's own tracking callbacks and so rises by one with each
        // pass.
        director.TrackingUpdate.Add(_ => passes++);
        // DirectUpdate tracks ahead of the frame's late step, which then must not track again. The
        // second step has no such call before it and tracks by itself, giving 2.
        director.DirectUpdate();
        host.Step();
        Assert.Equal(1, passes);
        host.Step();
        Assert.Equal(2, passes);
    }

    [Fact]
    public void An_animator_state_hook_sets_the_sync_mode_and_lets_the_target_move_the_camera()
    {
        var go = new GameObject("t");
        var graph = new Kestrune.Engine.UI.UIAnimatorGraph("t").Trigger("Start").Trigger("Default");
        var idle = graph.State("Default", 1f, loop: true);
        var hold = graph.State("Hold", 1f, loop: true);
        // Entering this state is what hands the target its sync mode and marks its animator as
        // initialised.
        hold.AddStateMachineBehaviour(new CameraAnimationUtil { cameraTargetSyncMode = eCameraTargetSyncMode.hold });
        graph.On("Start", null, hold);
        graph.On("Default", null, idle);
        // The animator has to be on the object before the target component, which holds it
        // disabled as soon as it is added.
        graph.AttachTo(go);
        go.transform.position = new Vector3(0, 0, 10);
        var t = go.AddComponent<TbCameraTarget>();
        Assert.False(t.animator!.enabled, "held off until tracking starts");

        director.SetTarget(t, false);
        Assert.False(t.isInitAnimator, "idle until its animator enters a hooked state");
        Assert.True(host.RunUntil(() => t.isInitAnimator, 600));
        Assert.Equal(eCameraTargetSyncMode.hold, t.syncMode);
        // In hold mode the camera stays put although the target stands at z 10.
        var at = director.transform.position;
        host.Step();
        Assert.Equal(at, director.transform.position);

        director.SetTarget(null, false);
        Assert.Equal(eCameraTargetSyncMode.byAnimationCurveAuto, t.syncMode);
        Assert.False(t.animator!.enabled);
    }
}
