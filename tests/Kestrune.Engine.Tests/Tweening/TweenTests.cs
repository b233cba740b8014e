/*
 * Checks tweens against a clock that moves only when a test steps the host. A test starts a tween
 * through Tween, moves time on with Advance, then reads the target or a captured value and counts
 * callbacks. The cases go from easing curves through delay, time scale, killing and failing
 * callbacks to flights along named paths. Each test has its own host and its own mover object.
 */
using System.Numerics;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Tweening;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    const float Tol = 1e-3f;
    readonly HeadlessHost host = new();
    /// <summary>
    /// Field initializers run in the order they are written, so this has to stay below host for the
    /// object to be made while a host exists.
    /// </summary>
    readonly Transform mover = new GameObject("mover").transform;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Hands the whole span to one step instead of splitting it into frames, so a tween sees a
    /// single jump in time.
    /// </summary>
    void Advance(double seconds) => host.Step(TimeSpan.FromSeconds(seconds));

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Built from the enum itself, so a new Ease member is covered without an edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        // No tolerance here: an ease that ended at 0.9999 would leave its target short of the end
        // value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// InOutQuad is 2t² in the first half, 2 x 0.0625 = 0.125, and its mirror image in the second,
    /// 1 - 0.125 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_shape_the_progress(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void A_move_runs_on_game_time_with_its_ease_and_completes_once()
    {
        mover.position = new Vector3(0, 0, 0);
        int completed = 0;
        Tween.Move(mover, new Vector3(10, 0, 0), 2f).SetEase(Ease.InQuad).OnComplete(() => completed++);

        Advance(1);
        // Half of the time is a progress of 0.5, which InQuad squares to 0.25, so 2.5 of the 10
        // units are done.
        Near(new Vector3(2.5f, 0, 0), mover.position);
        Assert.Equal(0, completed);

        Advance(1);
        Near(new Vector3(10, 0, 0), mover.position);
        // Steps past the end, where a finished tween that was still running would call back a
        // second time.
        Advance(1);
        Assert.Equal(1, completed);
        Assert.False(Tween.IsTweening(mover));
    }

    [Fact]
    public void A_reversed_tween_plays_from_the_end_back_to_the_start()
    {
        mover.localScale = Vector3.One;
        var tween = Tween.Scale(mover, new Vector3(3, 3, 3), 1f).Reversed();

        // This step applies the start value 3 and uses up no noticeable tween time: the middle
        // value 2 is still due 0.5 s later.
        host.Step();
        Near(new Vector3(3, 3, 3), mover.localScale);
        Advance(0.5);
        Near(new Vector3(2, 2, 2), mover.localScale);
        Advance(0.5);
        Near(Vector3.One, mover.localScale);
        Assert.True(tween.isComplete);
    }

    [Fact]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_ones_do_not()
    {
        float game = 0, real = 0;
        Time.timeScale = 0.5f;
        host.Step();
        Tween.Value(0f, 1f, 2f, v => game = v);
        Tween.Value(0f, 1f, 2f, v => real = v).SetRealTime();

        // One second is 0.5 s of game time, a quarter of the 2 s, while the real-time tween is
        // half done. The values equal the progress because the default ease is linear.
        Advance(1);

        Assert.Equal(0.25f, game, 3);
        Assert.Equal(0.5f, real, 3);
    }

    [Fact]
    public void A_delayed_tween_waits_and_takes_its_start_when_it_begins()
    {
        mover.position = Vector3.Zero;
        Tween.Move(mover, new Vector3(0, 0, 10), 1f).SetDelay(1f);

        Advance(0.5);
        Assert.Equal(Vector3.Zero, mover.position);
        mover.position = new Vector3(0, 0, 4);   // moved by someone else before the tween begins
        Advance(0.5);
        // The first second went on the delay, so this is half of the move: from 4 towards 10 gives
        // 7. A start taken when the tween was made would give 5.
        Advance(0.5);

        Near(new Vector3(0, 0, 7), mover.position);
    }

    [Fact]
    public void Killing_stops_at_once_or_jumps_to_the_end_with_the_callback()
    {
        var other = new GameObject("other").transform;
        int completed = 0;
        var stopped = Tween.MoveLocal(mover, new Vector3(5, 0, 0), 2f).OnComplete(() => completed++);
        Tween.Rotate(other, Quat.Euler(0, 90, 0), 2f).OnComplete(() => completed++);
        Advance(1);

        stopped.Kill();
        // Finds the tween by its target instead of by its handle. With complete set it jumps to
        // the end value and runs the callback, the only one counted below.
        Tween.Kill(other, complete: true);
        // Time goes on after both kills, so a tween that was still alive would move its object
        // past 2.5 or call back again.
        Advance(1);

        Near(new Vector3(2.5f, 0, 0), mover.localPosition);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), other.rotation) < 0.1f);
        Assert.Equal(1, completed);
        Assert.False(stopped.isActive);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_without_its_callback()
    {
        bool completed = false;
        Tween.Move(mover, Vector3.One, 1f).OnComplete(() => completed = true);
        Object.Destroy(mover.gameObject);
        host.Step();   // the destroy lands at the end of this frame

        // Twice the duration, so the callback would have been due by now had the tween lived on.
        Advance(2);

        Assert.False(completed);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var log = new LogCapture();
        float value = 0;
        // Made before the healthy tween, so if tweens update in that order, an exception that
        // escaped would keep the second one from running.
        Tween.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        Tween.Value(0f, 1f, 1f, v => value = v);

        Advance(0.5);

        Assert.Equal(1, log.Count(LogType.Exception));
        Assert.Equal(0.5f, value, 3);
    }

    [Fact]
    public void A_rectangle_moves_in_2D_and_a_rotation_turns_along_the_shorter_arc()
    {
        var rect = new GameObject("panel").AddComponent<RectTransform>();
        rect.anchoredPosition = new Vector2(0, 0);
        // From 350 to 30 is 40 degrees through 0, so the middle is 10. The long way round would
        // pass 190 instead.
        mover.rotation = Quat.Euler(0, 350, 0);
        Tween.MoveAnchored(rect, new Vector2(100, -50), 1f);
        Tween.Rotate(mover, Quat.Euler(0, 30, 0), 1f);

        Advance(0.5);

        Assert.Equal(new Vector2(50, -25), rect.anchoredPosition);
        Assert.True(Quat.Angle(Quat.Euler(0, 10, 0), mover.rotation) < 0.1f);
    }

    [Fact]
    public void A_named_path_is_flown_from_where_the_object_stands_to_its_last_point()
    {
        var path = new GameObject("launcher").AddComponent<TweenPath>();
        path.pathName = "JumpA";
        // The nodes leave out the start: the flight runs from the mover's own position through (0,
        // 5, 5) to (0, 0, 10).
        path.nodes.AddRange([new Vector3(0, 5, 5), new Vector3(0, 0, 10)]);
        mover.position = Vector3.Zero;
        bool landed = false;

        Tween.Path(mover, "JumpA", 3f).SetEase(Ease.InOutSine).OnComplete(() => landed = true);
        // InOutSine is 0.5 at half time, so the mover is half of the distance along, near the top
        // node at height 5.
        Advance(1.5);
        Assert.True(mover.position.Y > 2f, $"mid-flight height {mover.position.Y}");
        Advance(1.5);
        Advance(0.1);

        Near(new Vector3(0, 0, 10), mover.position);
        Assert.True(landed);
    }

    [Fact]
    public void An_unknown_or_disabled_path_is_logged_and_completes_where_it_stands()
    {
        using var log = new LogCapture();
        var path = new GameObject("launcher").AddComponent<TweenPath>();
        path.pathName = "JumpB";
        path.nodes.Add(new Vector3(9, 9, 9));
        path.enabled = false;
        mover.position = new Vector3(1, 2, 3);
        bool landed = false;

        Tween.Path(mover, "JumpB", 3f).OnComplete(() => landed = true);
        // A single step completes the tween although it was given 3 s. The callback still runs, so
        // code that waits for the landing is not left hanging.
        host.Step();

        Assert.True(landed);
        Assert.Equal(new Vector3(1, 2, 3), mover.position);
        Assert.Equal(1, log.Count(LogType.Warning));
    }

    [Fact]
    public void A_path_curve_passes_through_its_points_and_is_walked_by_distance()
    {
        // Unevenly spaced points on one line: half of t is half of the distance, not the middle point.
        var line = new TweenPathCurve([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(10, 0, 0)]);
        // A curve that overshot a node and doubled back would come out longer than the straight
        // 10.
        Assert.Equal(10f, line.Length, 2);
        Near(new Vector3(5, 0, 0), line.Evaluate(0.5f));

        var bend = new TweenPathCurve([Vector3.Zero, new Vector3(0, 4, 4), new Vector3(0, 0, 8), new Vector3(4, 0, 8)]);
        Near(Vector3.Zero, bend.Evaluate(0f));
        Near(new Vector3(4, 0, 8), bend.Evaluate(1f));
        // Evaluate goes by distance, so the t of the middle point is not known beforehand and has
        // to be searched for. The curve is at least 15.3 long, which puts samples roughly 0.015 or
        // slightly more apart, well inside the 0.05 allowed.
        float nearest = Enumerable.Range(0, 1001).Min(i => Vector3.Distance(new Vector3(0, 4, 4), bend.Evaluate(i / 1000f)));
        Assert.True(nearest < 0.05f, $"the curve misses its middle point by {nearest}");
    }
}
