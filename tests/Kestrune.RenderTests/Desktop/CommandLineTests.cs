/*
 * Checks how CommandLine.TryParse turns the program's arguments into DesktopOptions, and what it
 * says when it refuses them. Accepted arguments are mostly compared with a whole DesktopOptions,
 * so an option that changes unasked fails the test as well. Refused ones are matched by a fragment
 * of the error, which leaves the rest of its wording free. Several tests cover options that affect
 * each other, such as those that also switch the local server off.
 */
using Kestrune.Desktop;
using Kestrune.Protocol.Game;

namespace Kestrune.RenderTests.Desktop;

[Collection(InProcess.Name)]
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
    public void Settings_are_read_as_name_and_value_and_neither_they_nor_help_show_a_value()
    {
        const string secret = "0123456789abcdef0123456789abcdef";
        // A repeated --setting adds to Settings instead of replacing the earlier pair, so both
        // names can be read back.
        Assert.True(CommandLine.TryParse(["--setting", "ErrorReportDsn=https://" + secret + "@reports.example/1", "--setting", "StorageTestUpload=true"], out var options, out _));
        Assert.Equal("https://" + secret + "@reports.example/1", options.Settings["ErrorReportDsn"]);
        Assert.Equal("true", options.Settings["StorageTestUpload"]);
        // Printing the options must not reveal a setting's value, so ToString has to leave it out.
        Assert.DoesNotContain(secret, options.ToString(), StringComparison.Ordinal);

        // Without an equals sign the argument is refused. The error must not quote it, because the
        // text may be a value whose name was forgotten.
        Assert.False(CommandLine.TryParse(["--setting", secret], out _, out string error));
        Assert.DoesNotContain(secret, error, StringComparison.Ordinal);
        Assert.Contains("--setting NAME=VALUE", CommandLine.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void The_local_server_starts_unless_switched_off()
    {
        Assert.True(new DesktopOptions().StartLocalServer);
        Assert.True(CommandLine.TryParse(["--no-local-server", "--headless"], out var options, out _));
        Assert.Equal(new DesktopOptions { StartLocalServer = false, Headless = true }, options);
    }

    [Fact]
    public void A_gate_points_the_program_at_another_gate_without_its_own_server()
    {
        Assert.True(CommandLine.TryParse(["--gate", "https://gate.example/check"], out var options, out _));
        // --gate alone turns StartLocalServer off, with no need for --no-local-server, and its
        // address is stored as the GateAddress setting.
        Assert.False(options.StartLocalServer);
        Assert.Equal("https://gate.example/check", options.Settings["GateAddress"]);
    }

    /// <summary>
    /// The rows are a missing value, an address with http in place of https, one without a scheme,
    /// and a play time, which belongs to the local server that --gate switches off. Unlike most
    /// errors here, these must not repeat the address that was given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--gate" }, "--gate needs a value")]
    [InlineData(new[] { "--gate", "http://gate.example/check" }, "--gate needs the gate's check address")]
    [InlineData(new[] { "--gate", "gate.example:8080" }, "--gate needs the gate's check address")]
    [InlineData(new[] { "--gate", "https://gate.example/check", "--local-play-time", "60" }, "cannot be combined with --gate")]
    public void A_bad_gate_is_refused_without_echoing_it(string[] args, string expected)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        Assert.Contains(expected, error);
        Assert.DoesNotContain("gate.example", error);
    }

    [Fact]
    public void A_screenshot_alone_renders_one_frame()
    {
        Assert.True(CommandLine.TryParse(["--screenshot", "a.png"], out var options, out _));
        // With no --frames a plain run goes on until the window is closed; asking for a screenshot
        // sets the count to 1, so the run ends by itself.
        Assert.Equal(1, options.Frames);
    }

    [Fact]
    public void Local_play_takes_a_map_a_class_and_crafts_and_runs_without_the_local_server()
    {
        // Names match in any case and spaces around a craft are dropped: "BOW, morphine,GRENADE"
        // gives three crafts in the order typed. --local-map also switches the local server off.
        Assert.True(CommandLine.TryParse(["--local-map", "Map_A", "--class", "pyro_maniac", "--crafts", "BOW, morphine,GRENADE", "--debug-keys"], out var options, out _));

        Assert.Equal("Map_A", options.LocalMap);
        Assert.Equal(CHARACTER_CLASS.PYRO_MANIAC, options.LocalClass);
        Assert.Equal([CRAFT_ID.BOW, CRAFT_ID.MORPHINE, CRAFT_ID.GRENADE], options.LocalCrafts);
        Assert.True(options.DebugKeys);
        Assert.False(options.StartLocalServer);
        Assert.False(new DesktopOptions().DebugKeys);
    }

    /// <summary>
    /// Numbers such as "2" and "-2" are refused although .NET's enum parsing accepts them, so
    /// classes and crafts go by name only. "BOW,bow" counts as a duplicate because case is ignored,
    /// and the long list has seven crafts, one over the limit of 6. --class without a map is an
    /// error, not silently ignored.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--local-map" }, "--local-map needs a value")]
    [InlineData(new[] { "--local-map", "../etc" }, "needs a map scene name")]
    [InlineData(new[] { "--local-map", "M", "--class", "OBSERVER" }, "--class needs one of")]
    [InlineData(new[] { "--local-map", "M", "--class", "2" }, "--class needs one of")]
    [InlineData(new[] { "--local-map", "M", "--crafts", "BOW,LASER" }, "\"LASER\" is not one")]
    [InlineData(new[] { "--local-map", "M", "--crafts", "BOW,-2" }, "\"-2\" is not one")]
    [InlineData(new[] { "--local-map", "M", "--crafts", "GAS_ZONE" }, "\"GAS_ZONE\" is not one")]
    [InlineData(new[] { "--local-map", "M", "--crafts", "BOW,bow" }, "names BOW twice")]
    [InlineData(new[] { "--local-map", "M", "--crafts", "BOW,GRENADE,MORPHINE,VIAGRA,HP_PLUS,RC_CAR,EMP_DRONE" }, "at most 6")]
    [InlineData(new[] { "--class", "BOMBER_QUEEN" }, "need --local-map")]
    [InlineData(new[] { "--local-map", "M", "--demo" }, "cannot be combined with --demo")]
    public void Bad_local_play_arguments_are_named_in_the_error(string[] args, string expected)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// In "--frames --headless" the second option is not swallowed as the value, whereas "-3" is
    /// read as a value and fails the minimum of 1. "1e3" is refused as a frame count and quoted
    /// back.
    /// </summary>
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
