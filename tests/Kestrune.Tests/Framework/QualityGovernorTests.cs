using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public sealed class QualityGovernorTests
{
    const float Budget = 1f / 30;

    // Feeds frames of one work time until the level changes or the count runs out; answers the level and the frames fed.
    static (int Level, int Frames) Feed(QualityGovernor governor, float work, int level, int most)
    {
        for (int i = 1; i <= most; i++)
        {
            int next = governor.Observe(work, Budget, Budget, level);
            if (next != level) return (next, i);
        }
        return (level, most);
    }

    const int Window = QualityGovernor.SettleFrames + QualityGovernor.WindowFrames;

    [Theory]
    [InlineData(0.050f, 2, 1)]   // frames missing the cap: one level down per window
    [InlineData(0.050f, 0, 0)]   // the lowest level stays
    [InlineData(0.030f, 2, 2)]   // within the cap: nothing changes
    [InlineData(0.020f, 1, 1)]   // under the budget but not half of it: no room to go up
    public void A_window_of_frames_moves_the_level_one_step_by_its_median(float work, int level, int expected)
    {
        var governor = new QualityGovernor(3);
        Assert.Equal(expected, Feed(governor, work, level, Window).Level);
    }

    [Fact]
    public void Single_long_frames_such_as_a_load_move_nothing()
    {
        var governor = new QualityGovernor(3);
        for (int i = 0; i < Window * 3; i++)
            Assert.Equal(2, governor.Observe(i % 10 == 0 ? 1f : 0.02f, Budget, Budget, 2));
    }

    [Fact]
    public void A_level_goes_up_only_after_a_calm_and_one_that_proved_too_slow_waits_twice_as_long_each_time()
    {
        var governor = new QualityGovernor(3);
        int calmFrames = (int)(QualityGovernor.FirstCalm / Budget);
        // Fast frames at level 1: up to 2 once the first calm has passed, not before.
        var (level, frames) = Feed(governor, 0.005f, 1, calmFrames * 4);
        Assert.Equal(2, level);
        Assert.InRange(frames, calmFrames, calmFrames + Window);

        // Level 2 is too slow: down again, and now level 2 waits for twice the calm.
        (level, _) = Feed(governor, 0.05f, 2, Window);
        Assert.Equal(1, level);
        (level, frames) = Feed(governor, 0.005f, 1, calmFrames * 8);
        Assert.Equal(2, level);
        Assert.InRange(frames, 2 * calmFrames, 2 * calmFrames + Window);
    }

    [Fact]
    public void Frames_without_a_measured_work_are_not_judged()
    {
        var governor = new QualityGovernor(3);
        Assert.Equal(2, Feed(governor, 0f, 2, Window * 3).Level);
        // They do not count towards a window either: the first judged window starts after them.
        Assert.Equal(1, Feed(governor, 0.05f, 2, Window).Level);
    }
}
