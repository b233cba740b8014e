/*
 * Checks how a filled gauge moves, wraps and reports its events when time is advanced by hand. The
 * constructor puts an image and a gauge on one object and logs the gauge's callbacks to one list,
 * so tests can compare their order. Init sets the starting value, Play adds a relative change, and
 * stepping fw carries the movement out.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;

namespace Kestrune.Tests.UI;

public sealed class GaugeTests : SharedScreensFixture
{
    readonly UIProgressVelueChanger gauge;
    readonly Image image;
    readonly List<string> events = new();

    public GaugeTests()
    {
        var go = new GameObject("gauge");
        image = go.AddComponent<Image>();
        image.type = ImageType.Filled;
        gauge = go.AddComponent<UIProgressVelueChanger>();
        gauge.OnFull = _ => events.Add("full");
        gauge.OnEmpty = _ => events.Add("empty");
        gauge.OnEnd = _ => events.Add("end");
    }

    void RunUntilStill()
    {
        // 600 steps of 1/30 s cap the wait at 20 simulated seconds, so a gauge that never stops
        // fails an assertion instead of hanging the run.
        for (int i = 0; i < 600 && gauge.isPlay; i++) fw.Step(1.0 / 30);
    }

    [Fact]
    public void Rising_past_full_wraps_once_then_snaps_to_the_target()
    {
        gauge.Init(0.5f, false, false);
        Assert.Equal(0.5f, image.fillAmount, 5);

        gauge.Play(0.7f, false);
        RunUntilStill();

        // The filters group events by name, so this checks one of each; the last assertion checks
        // that "end" came last.
        Assert.Equal(["full", "end"], events.Where(e => e == "full").Concat(events.Where(e => e == "end")));
        Assert.Equal(1, events.Count(e => e == "full"));
        // Progress is offset by 100: 0.5 + 0.7 = 1.2 reads as 101.2, and the fill shows the
        // fraction 0.2.
        Assert.Equal(101.2f, gauge.progress, 4);
        Assert.Equal(0.2f, image.fillAmount, 3);
        Assert.Equal("end", events[^1]);
    }

    [Fact]
    public void Falling_past_empty_reports_empty()
    {
        gauge.Init(0.2f, false, false);
        gauge.Play(-0.5f, false);
        RunUntilStill();

        Assert.Equal(["empty", "end"], events);
        // 0.2 - 0.5 = -0.3, which wraps to a fill of 0.7.
        Assert.Equal(0.7f, image.fillAmount, 3);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void A_whole_value_shows_full_or_empty_by_zeroEnable(bool zeroEnable, float fill)
    {
        gauge.Init(1f, zeroEnable, false);
        Assert.Equal(fill, image.fillAmount);
        Assert.Equal(fill, gauge.progressFillAmount);
    }

    [Fact]
    public void A_jump_past_several_wholes_in_one_step_reports_one_wrap_after_the_end()
    {
        gauge.speed = 1000;
        gauge.Init(0.7f, false, false);
        gauge.Play(2.5f, false);
        fw.Step(0.1);

        // 0.7 + 2.5 = 3.2 passes 1, 2 and 3 within one step, yet "full" is reported once.
        Assert.Equal(["end", "full"], events);
        Assert.Equal(0.2f, image.fillAmount, 3);
    }

    [Fact]
    public void A_paused_gauge_stands_still()
    {
        gauge.Init(0.1f, false, false);
        gauge.Play(0.5f, false);
        gauge.Pause();
        fw.Step(0.5);
        Assert.Equal(100.1f, gauge.progress, 4);
        // Play without arguments resumes toward the target that was set before the pause.
        gauge.Play();
        fw.Step(0.1);
        Assert.True(gauge.progress > 100.1f);
    }

    [Fact]
    public void Init_from_a_value_and_a_maximum_uses_the_ratio()
    {
        gauge.Init(30f, 40f, false);
        Assert.Equal(0.75f, image.fillAmount, 5);
    }
}
