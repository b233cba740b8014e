/*
 * Checks how the program's command line and the plain options object fill in the notice folder and
 * the play time.
 */
using Kestrune.LocalServer;

namespace Kestrune.Tests.LocalServer;

public class ProgramOptionTests
{
    [Fact]
    public void The_program_serves_the_notice_pages_beside_it_and_an_in_process_host_none_unless_given()
    {
        // Checked first, because the comparison below would also pass if both sides were null.
        Assert.NotNull(Kestrune.LocalServer.Http.NoticePages.DefaultFolder());
        Assert.Equal(Kestrune.LocalServer.Http.NoticePages.DefaultFolder(), Program.Parse([]).NoticeFolder);
        Assert.Null(new LocalServerOptions().NoticeFolder);
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("3600", 3600)]
    [InlineData("0", null)]
    [InlineData("3601", null)]
    [InlineData("1.5", null)]
    [InlineData("-5", null)]
    public void The_play_time_takes_whole_seconds_as_the_desktops_option_does(string value, int? seconds)
    {
        // A null in the row means the value must be refused; 1 and 3600 are the accepted ends of
        // the range.
        if (seconds is int s)
            Assert.Equal(s, Program.Parse(["--play-time", value]).Game.PlaytimeSeconds);
        else
            Assert.Throws<ArgumentException>(() => Program.Parse(["--play-time", value]));
    }
}
