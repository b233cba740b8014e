/*
 * Plays small animator graphs on canvas objects in steps of 0.1 s and compares alpha, scale,
 * position, colour and state names with values worked out by hand. Notice builds the graph that
 * two of the tests use, and View builds the objects it acts on: a root with a CanvasGroup and a
 * child that must be called "Icon", since the tint finds its target by that name. AttachTo puts a
 * graph on a view, whose own position is the base that the offsets add to.
 */
using System.Numerics;
using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests.UI;

public sealed class UIAnimatorTests : UIFixture
{
    static readonly TimeSpan Tenth = TimeSpan.FromSeconds(0.1);

    // Enter 0.5 s (fade in, shrink from 2, slide down 40, icon turns red), idle loop, "tgrEnd" → 0.5 s fade out, then off.
    static UIAnimatorGraph Notice()
    {
        var g = new UIAnimatorGraph("Notice").Trigger("tgrEnd");
        // No start state is named; the tests rely on Enter, the first one added, being where the
        // graph begins.
        var enter = g.State("Enter", 0.5f, new UIClip("enter").Alpha(0f, 1f).Scale(2f, 1f)
            .Offset(new Vector2(0, 40), Vector2.Zero).Tint(Color.white, Color.red, "Icon"));
        var idle = g.State("Idle", 1f, loop: true);
        // The switch-off sits at normalised time 1, so the object stays active until the fade has
        // finished.
        var end = g.State("End", 0.5f, new UIClip("end").Alpha(1f, 0f).SetActive(false, at: 1f));
        g.Then(enter, idle);
        g.On("tgrEnd", null, end);
        return g;
    }

    (RectTransform View, Image Icon, CanvasGroup Group) View(string name, float x, float y)
    {
        var view = Box(canvas, name, x, y, 200, 40);
        var group = Add<CanvasGroup>(view);
        var icon = Add<Image>(Box(view, "Icon", 0, 0, 40, 40));
        return (view, icon, group);
    }

    [Fact]
    public void Clips_drive_alpha_scale_offset_colour_and_active_over_normalised_time()
    {
        var (view, icon, group) = View("Top", 100, 500);
        var animator = Notice().AttachTo(view.gameObject);

        host.Step(Tenth);   // entered and played 0.1 of 0.5 s
        // 0.1 s of 0.5 s is 0.2 of the clip: alpha is 0.2, and the offset is 40 * 0.8 = 32 above
        // the base of 500, giving 532.
        Assert.Equal(0.2f, group.alpha, 1e-4f);
        Assert.Equal(540 - 8f, view.anchoredPosition.Y, 1e-3f);
        host.Step(Tenth);
        // At 0.4 of the clip the scale is 2 - 0.4 = 1.6, the offset is 24, and green has gone from
        // 1 to 0.6 on the way to red.
        Assert.Equal(0.4f, group.alpha, 1e-3f);
        Assert.Equal(1.6f, view.transform.localScale.X, 1e-3f);
        Assert.Equal(540 - 16f, view.anchoredPosition.Y, 1e-3f);
        Assert.Equal(0.6f, icon.color.g, 1e-3f);

        host.StepFrames(4, Tenth);  // enter has run out: idle, last keys held
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(1f, group.alpha);
        Assert.Equal(new Vector2(100, 500), view.anchoredPosition);
        Assert.Equal(Color.red, icon.color);

        animator.SetTrigger("tgrEnd");
        host.StepFrames(3, Tenth);
        Assert.True(view.gameObject.activeSelf);
        // Alpha 0.6 means that 0.2 s of End has played after three steps, so the step that takes
        // the trigger does not advance the fade.
        Assert.Equal(0.6f, group.alpha, 1e-3f);
        host.StepFrames(4, Tenth);
        Assert.False(view.gameObject.activeSelf);
    }

    [Fact]
    public void Views_sharing_a_graph_keep_their_own_base_positions_and_a_missing_target_is_skipped()
    {
        var a = View("A", 0, 100).View;
        var b = View("B", 300, 200).View;
        var g = Notice();
        // Neither view has a child of this name; attaching and stepping the graph must work all
        // the same.
        g.State("Broken", 1f, new UIClip("broken").Alpha(0f, 1f, "NoSuchChild"));
        g.AttachTo(a.gameObject);
        g.AttachTo(b.gameObject);

        // After 1 s Enter's offset has run down to zero, so each view must be back where it was
        // placed. A base position kept in the shared graph would put both at the same point.
        host.StepFrames(10, Tenth);

        Assert.Equal(new Vector2(0, 100), a.anchoredPosition);
        Assert.Equal(new Vector2(300, 200), b.anchoredPosition);
    }

    [Fact]
    public void A_blended_transition_reports_its_next_state_until_it_ends()
    {
        var view = View("Gauge", 0, 0).View;
        var g = new UIAnimatorGraph("Gauge").Trigger("tgrGet");
        var idle = g.State("Idle", 1f, loop: true);
        var get = g.State("tgrGet", 0.3f, new UIClip("get").Scale(1f, 1.5f));
        // The duration makes this a blend: for 0.3 s tgrGet is reported as the next state, and
        // only then as the current one. The four steps after the trigger cover 0.4 s, enough to
        // finish it.
        g.On("tgrGet", idle, get).duration = 0.3f;
        var animator = g.AttachTo(view.gameObject);
        host.Step(Tenth);

        animator.SetTrigger("tgrGet");
        host.Step(Tenth);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("tgrGet"));
        host.StepFrames(3, Tenth);

        Assert.False(animator.GetNextAnimatorStateInfo(0).IsName("tgrGet"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("tgrGet"));
    }
}
