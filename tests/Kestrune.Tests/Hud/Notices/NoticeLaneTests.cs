/*
 * Follows notices through the top, bottom and kill log lanes by level time. Each test makes its
 * own NoticeFixture, raises notices with ShowNotice or ShowKillLog and steps frames, noting when a
 * text first or last appears. Lane 0 is the top one, where one notice plays at a time, and lane 2
 * the bottom one, where lines stack. Times are checked as ranges, since an event can only be seen
 * at the end of a 0.05 s frame.
 */
using Kestrune.Engine.UI;
using Kestrune.Hud;

namespace Kestrune.Tests.Hud.Notices;

public sealed class NoticeLaneTests
{
    /// <summary>
    /// A top notice lasts 3 s. Raised at 0.5 s, the newer one moves the end to 1.5 s; raised at 2.8
    /// s, it moves the end from 3 s to 3.8 s. Either way one second is left.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f)]  // 2.5 s left: cut to 1 s
    [InlineData(2.8f, 3.8f)]  // 0.2 s left: lifted to 1 s
    public void A_newer_top_notice_leaves_the_shown_one_one_second_and_plays_after_it(float raiseAt, float endsAt)
    {
        using var fx = new NoticeFixture();
        float start = NoticeFixture.Now;
        fx.Notices.ShowNotice(0, -1, "top_a", []);
        fx.Step();
        Assert.Equal("Top A", fx.TopText());

        fx.Until(start + raiseAt);
        fx.Notices.ShowNotice(0, -1, "top_b", []);
        // Read without a frame in between: raising the newer notice changes the release time at
        // once.
        var a = (UICommonNotiItem)fx.Notices.Lanes.Playing(Kestrune.Framework.Tables.NotiType.Top_Normal)!;
        Assert.Equal(NoticeFixture.Now + 1f, a.releaseTime, 1e-3f);

        float? bFrom = null;
        fx.Until(start + endsAt + 1f, () =>
        {
            if (bFrom is null && fx.TopText() == "Top B") bFrom = NoticeFixture.Now;
        });

        // The top view plays its 0.3 s end before it goes; then the next enters.
        Assert.NotNull(bFrom);
        // For the first row this is 1.5 + 0.3 = 1.8 s, accepted from 1.79 s to 2.0 s to leave room
        // for whole frames.
        Assert.InRange(bFrom!.Value - start, endsAt + UICommonNotiItem.EndAnimationSeconds - 0.01f, endsAt + UICommonNotiItem.EndAnimationSeconds + 0.2f);
    }

    [Fact]
    public void Two_top_notices_of_one_frame_play_one_after_the_other_the_first_for_its_whole_time()
    {
        using var fx = new NoticeFixture();
        float start = NoticeFixture.Now;
        fx.Notices.ShowNotice(0, -1, "top_a", []);
        // Raised before any frame has played, so the first notice is not yet on screen and must
        // not be cut to one second.
        fx.Notices.ShowNotice(0, -1, "top_b", []);

        float lastA = 0;
        fx.Until(start + 5f, () =>
        {
            if (fx.TopText() == "Top A") lastA = NoticeFixture.Now;
        });

        // Its full 3 s, with room for the 0.3 s end animation, during which the text is still on
        // screen.
        Assert.InRange(lastA - start, 3f, 3.5f);
    }

    [Fact]
    public void Five_bottom_lines_enter_three_tenths_apart_and_the_first_leaves_as_the_fifth_enters()
    {
        using var fx = new NoticeFixture();
        var origin = fx.Notices.btmNotiParentObj!;
        for (int i = 1; i <= 5; i++) fx.Notices.ShowNotice(2, -1, "btm", [i.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var entered = new Dictionary<string, float>();
        var heights = new List<string>();
        float start = NoticeFixture.Now;

        // Stops at 1.5 s, after the fifth line but well before the first one's 3 s are up, so the
        // first can only have left because of the fifth.
        fx.Until(start + 1.5f, () =>
        {
            foreach (var v in fx.Shown(origin))
                entered.TryAdd(((UICommonNotiItem)v).noticeMessage, NoticeFixture.Now - start);
        });

        Assert.Equal(5, entered.Count);
        var times = entered.OrderBy(e => e.Value).Select(e => e.Value).ToArray();
        // Six frames make 0.3 s; the upper bound lets an entry come one frame late.
        for (int i = 1; i < 5; i++) Assert.InRange(times[i] - times[i - 1], 0.29f, 0.36f);
        var shown = fx.Shown(origin).Cast<UICommonNotiItem>().Select(v => (v.noticeMessage, Y: v.LaneY)).OrderByDescending(v => v.Y).ToArray();
        // Sorted from the top down: the newest line stands highest and each older one has been
        // pushed a step further.
        Assert.Equal(["Test/line 5", "Test/line 4", "Test/line 3", "Test/line 2"], shown.Select(s => s.noticeMessage));
        Assert.Equal(-3 * 36f, shown[^1].Y, 1e-3f);  // three pushes of one line height
    }

    [Fact]
    public void A_bottom_line_leaving_by_time_lets_the_next_in_at_once()
    {
        // An interval far longer than a line's 3 s life: if the second line enters soon after 3 s,
        // only the first one's leaving can have let it in.
        using var fx = new NoticeFixture(btmInterval: 10f);
        var origin = fx.Notices.btmNotiParentObj!;
        float start = NoticeFixture.Now;
        fx.Notices.ShowNotice(2, -1, "btm", ["1"]);
        fx.Step();
        fx.Notices.ShowNotice(2, -1, "btm", ["2"]);

        float? second = null;
        fx.Until(start + 4f, () =>
        {
            if (second is null && fx.Shown(origin).Any(v => ((UICommonNotiItem)v).noticeMessage == "Test/line 2")) second = NoticeFixture.Now - start;
        });

        Assert.NotNull(second);
        Assert.InRange(second!.Value, 3f, 3.2f);  // the line's 3 s, not the 10 s interval
    }

    /// <summary>
    /// Two ways to have no view: "no_view" has a row whose view the pool does not know,
    /// "unknown_key" has no row at all. Both stand before "top_a", which must still show after a
    /// single frame, so a dropped entry costs the lane no time.
    /// </summary>
    [Fact]
    public void An_entry_without_a_view_is_dropped_with_one_log_line_and_the_lane_goes_on()
    {
        using var fx = new NoticeFixture();
        fx.Notices.ShowNotice(0, -1, "no_view", []);
        fx.Notices.ShowNotice(0, -1, "unknown_key", []);
        fx.Notices.ShowNotice(0, -1, "top_a", []);
        fx.Step();

        Assert.Equal("Top A", fx.TopText());
        Assert.Equal(1, fx.Fw.CountLines("UINoticePool: unknown type NoSuchView"));
        Assert.Equal(1, fx.Fw.CountLines("Notice 'unknown_key'"));
        Assert.Equal(1, fx.Fw.CountLines("Notice 'no_view'"));
    }

    /// <summary>
    /// The row's text is "Test/{0} and {1}". Arguments are put in without being read as a format
    /// themselves, so braces in a name come out as typed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Ann", "Bo" }, "Test/Ann and Bo")]
    [InlineData(new[] { "{1}{", "Bo" }, "Test/{1}{ and Bo")]  // a peer's name is only ever an argument
    [InlineData(new[] { "Ann" }, "Test/{0} and {1}")]         // too few arguments: the text as it stands
    public void Notice_texts_take_their_arguments_and_a_format_that_does_not_fit_shows_raw(string[] args, string shown)
    {
        using var fx = new NoticeFixture();
        fx.Notices.ShowNotice(0, -1, "top_arg", args);
        fx.Step();

        Assert.Equal(shown, fx.TopText());
    }

    [Fact]
    public void A_gas_zone_kill_shows_the_gas_name_without_a_class_mark_and_lines_stack_down()
    {
        using var fx = new NoticeFixture();
        var victim = fx.Player(2);
        // A null killer stands for the gas zone.
        fx.Notices.ShowKillLog(null, victim);
        fx.Notices.ShowKillLog(fx.Player(3), victim);
        fx.Until(NoticeFixture.Now + 0.5f);

        // Ascending by height, so the lowest and oldest line comes first.
        var lines = fx.Shown(fx.Notices.killLogParentObj).Cast<UIKillLogItem>().OrderBy(l => l.LaneY).ToArray();
        Assert.Equal(2, lines.Length);
        var gas = lines[0];  // the older line, pushed down once
        // The search has to include inactive objects, because the mark it looks for is expected to
        // be switched off.
        Assert.False(gas.killerPnl!.GetComponentInChildren<Image>(true)!.gameObject.activeSelf);
        Assert.Equal(UIKillLogItem.GasName, gas.killerPnl.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal("P2", gas.victimPnl!.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal("P3", lines[1].killerPnl!.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal(-34f, lines[0].LaneY, 1e-3f);
    }
}
