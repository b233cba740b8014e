using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests;

public class FramePacingTests
{
    // A period of 100 ticks; the frame began at 1000 unless none has.
    [Theory]
    [InlineData(0, 5000, 5000)]     // the first frame starts at once
    [InlineData(1000, 1040, 1100)]  // work done early waits out the period
    [InlineData(1000, 1100, 1100)]  // work that took the period exactly starts the next at once
    [InlineData(1000, 1130, 1130)]  // a little late: no wait for the next period's tick
    [InlineData(1000, 1250, 1250)]  // over two periods late: no catching up, no idle period either
    public void The_next_frame_starts_a_period_after_this_one_or_at_once_when_it_ran_late(long started, long now, long next) =>
        Assert.Equal(next, FramePacing.NextStart(started, now, 100));
}
