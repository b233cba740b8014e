using Kestrune.Desktop;

namespace Kestrune.RenderTests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_open_the_window_and_run_until_closed()
    {
        Assert.True(CommandLine.TryParse([], out var options, out _));
        Assert.Equal(new DesktopOptions(), options);
    }

    [Fact]
    public void Headless_frames_and_a_screenshot_are_read()
    {
        Assert.True(CommandLine.TryParse(["--headless", "--frames", "30"], out var headless, out _));
        Assert.Equal(new DesktopOptions { Headless = true, Frames = 30 }, headless);

        Assert.True(CommandLine.TryParse(["--screenshot", "out/shot.png", "--frames", "5"], out var shot, out _));
        Assert.Equal(new DesktopOptions { ScreenshotPath = "out/shot.png", Frames = 5 }, shot);
    }

    [Fact]
    public void The_game_starts_unless_the_demo_is_asked_for()
    {
        Assert.False(new DesktopOptions().Demo);
        Assert.True(CommandLine.TryParse(["--demo", "--frames", "3"], out var options, out _));
        Assert.Equal(new DesktopOptions { Demo = true, Frames = 3 }, options);
    }

    [Fact]
    public void The_local_server_starts_unless_switched_off()
    {
        Assert.True(new DesktopOptions().StartLocalServer);
        Assert.True(CommandLine.TryParse(["--no-local-server", "--headless"], out var options, out _));
        Assert.Equal(new DesktopOptions { StartLocalServer = false, Headless = true }, options);
    }

    [Fact]
    public void A_screenshot_alone_renders_one_frame()
    {
        Assert.True(CommandLine.TryParse(["--screenshot", "a.png"], out var options, out _));
        Assert.Equal(1, options.Frames);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "-3" }, "at least 1")]
    [InlineData(new[] { "--frames", "1e3" }, "\"1e3\"")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "does not end in .png")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be combined")]
    [InlineData(new[] { "--fast" }, "Unknown argument \"--fast\"")]
    public void Bad_arguments_are_named_in_the_error(string[] args, string expected)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        Assert.Contains(expected, error);
    }
}
