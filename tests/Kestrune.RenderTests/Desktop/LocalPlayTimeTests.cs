/*
 * Follows --local-play-time from the command line into the options that LocalServerLauncher builds
 * for the local server, and checks the notice folder those options name. The tests read the built
 * options and do not play a round.
 */
using Kestrune.Desktop;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrune.RenderTests.Desktop;

/// <summary>The local server's play time from the command line, for trying a round to its end by hand.</summary>
[Collection(InProcess.Name)]
public class LocalPlayTimeTests
{
    [Fact]
    public void The_programs_server_serves_the_notice_pages_beside_it()
    {
        string? folder = LocalServerLauncher.ServerOptions(new DesktopOptions(), NullLoggerFactory.Instance).NoticeFolder;
        Assert.NotNull(folder);
        // Looks on disk, so it also fails when the notice list was not copied to the folder the
        // options point at.
        Assert.True(File.Exists(Path.Combine(folder, Kestrune.LocalServer.Http.NoticePages.ListFile)));
    }

    /// <summary>
    /// The null row passes no arguments and pins the default of 600 seconds; 3600 is the highest
    /// value accepted.
    /// </summary>
    [Theory]
    [InlineData(null, 600)]
    [InlineData("20", 20)]
    [InlineData("3600", 3600)]
    public void The_play_time_reaches_the_local_servers_rounds(string? seconds, int expected)
    {
        Assert.True(CommandLine.TryParse(seconds is null ? [] : ["--local-play-time", seconds], out var options, out string error), error);
        Assert.Equal(expected, LocalServerLauncher.ServerOptions(options, NullLoggerFactory.Instance).Game.PlaytimeSeconds);
    }

    /// <summary>
    /// 0 and 3601 lie just outside the range, and fractions are refused. --local-map conflicts too,
    /// since it runs without the local server.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--local-play-time" }, "--local-play-time needs a value")]
    [InlineData(new[] { "--local-play-time", "0" }, "from 1 to 3600, not \"0\"")]
    [InlineData(new[] { "--local-play-time", "3601" }, "not \"3601\"")]
    [InlineData(new[] { "--local-play-time", "1.5" }, "not \"1.5\"")]
    [InlineData(new[] { "--local-play-time", "20", "--no-local-server" }, "cannot be combined with --no-local-server")]
    [InlineData(new[] { "--local-play-time", "20", "--local-map", "M" }, "cannot be combined with --no-local-server or --local-map")]
    public void A_bad_play_time_is_named_in_the_error(string[] args, string expected)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        Assert.Contains(expected, error);
    }
}
