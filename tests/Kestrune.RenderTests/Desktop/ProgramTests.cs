/*
 * Runs the built desktop program in child processes with different arguments and checks its exit
 * code and printed text. Most cases go through DesktopProgram.Run or RunWithDisplay, which wait
 * for the child to end and return both values; the broken-database case uses Start, because it
 * must prepare the data folder first. Exit code 0 goes with a finished run, 2 with refused
 * arguments and 1 with a screenshot that has no display. The last test calls DisplayProbe inside
 * the test process and changes that process's own DISPLAY.
 */
using Kestrune.Engine.Raylib;

namespace Kestrune.RenderTests.Desktop;

public class ProgramTests
{
    /// <summary>
    /// The empty string removes DISPLAY from the child's environment, while ":9999" leaves it set
    /// to a display that cannot be opened. --headless is not passed, so in both cases the program
    /// has to fall back by itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(":9999")]
    public void Without_a_display_the_program_says_so_and_runs_headless(string display)
    {
        var (exit, output) = DesktopProgram.RunWithDisplay(display, "--frames", "3");

        // The child's output is the failure message, so a failing run shows what the program
        // printed.
        Assert.True(exit == 0, output);
        Assert.Contains("no display", output);
        Assert.Contains("running headless", output);
        Assert.Contains("Ran 3 frames headless.", output);
    }

    [Fact]
    public void The_program_starts_the_local_server_before_the_game_and_stops_it_at_the_end()
    {
        var (exit, output) = DesktopProgram.Run("--headless", "--frames", "3");

        Assert.True(exit == 0, output);
        int started = output.IndexOf("local server started", StringComparison.Ordinal);
        int ran = output.IndexOf("Ran 3 frames headless.", StringComparison.Ordinal);
        int stopped = output.IndexOf("local server stopped", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line. Only the first line needs its own check against 0:
        // a missing second or third line already breaks the rising order.
        Assert.True(started >= 0 && started < ran && ran < stopped, output);
        Assert.Contains("gate http://127.0.0.1:", output);
    }

    [Fact]
    public void No_local_server_runs_when_switched_off()
    {
        var (exit, output) = DesktopProgram.Run("--headless", "--frames", "3", "--no-local-server");

        Assert.True(exit == 0, output);
        // This short text matches the started and the stopped line alike.
        Assert.DoesNotContain("local server", output);
    }

    // The countdown is 360 frames of 1/60 s, however long the map took to load on the wall clock.
    [Theory]
    [InlineData(60, "countdown")]
    [InlineData(330, "countdown")]
    [InlineData(420, "playing")]
    public void A_map_played_locally_runs_headless_without_any_server_its_frames_counted_from_the_countdown(int frames, string phase)
    {
        string n = frames.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (exit, output) = DesktopProgram.Run("--headless", "--frames", n, "--local-map", "Map_BattleMap_AbodonShelter", "--class", "PYRO_MANIAC", "--debug-keys");

        Assert.True(exit == 0, output);
        // With a countdown of 360 frames, 330 frames end 30 short of play, and 420 end 60 frames,
        // or one second, into it.
        Assert.Contains($"Ran {n} frames headless from the round's countdown; the round: {phase}.", output);
        Assert.DoesNotContain("local server", output);
    }

    [Fact]
    public void An_unknown_map_is_refused_with_the_list_of_maps()
    {
        var (exit, output) = DesktopProgram.Run("--headless", "--frames", "3", "--local-map", "Nowhere");

        Assert.Equal(2, exit);
        // The expected text runs on into the list, so the test also depends on this map being the
        // first one named.
        Assert.Contains("There is no map \"Nowhere\". Maps: Map_BattleMap_AbodonShelter", output);
    }

    [Fact]
    public void A_loadout_with_two_crafts_for_one_slot_is_refused_naming_them()
    {
        var (exit, output) = DesktopProgram.Run("--headless", "--frames", "3", "--local-map", "Map_BattleMap_AbodonShelter", "--crafts", "BOW,RC_CAR,JUMP_SHOES");

        Assert.Equal(2, exit);
        // BOW is in the list but not in the message: only the two crafts that clash over a slot
        // are named.
        Assert.Contains("--crafts cannot be carried together: RC_CAR and JUMP_SHOES both go in slot CRAFT4.", output);
        // The refusal has to come before the frame loop, not after a run.
        Assert.DoesNotContain("Ran 3 frames", output);
    }

    [Fact]
    public void A_screenshot_without_a_display_fails_plainly()
    {
        var (exit, output) = DesktopProgram.RunWithDisplay("", "--screenshot", Path.Combine(Path.GetTempPath(), "never.png"));

        Assert.Equal(1, exit);
        Assert.Contains("Cannot take a screenshot: no display", output);
    }

    [Fact]
    public void A_gate_named_in_the_settings_leaves_the_own_server_out()
    {
        var (exit, output) = DesktopProgram.Run("--headless", "--frames", "3", "--setting", "GateAddress=http://127.0.0.1:9/check");

        Assert.True(exit == 0, output);
        Assert.Contains("the setting GateAddress names the gate, so the local server is not started", output);
        Assert.DoesNotContain("local server started", output);
        Assert.DoesNotContain("127.0.0.1:9", output);  // setting values are never shown
    }

    [Fact]
    public void An_own_server_that_cannot_start_says_why_and_no_other_server_is_started()
    {
        string home = Directory.CreateTempSubdirectory("kestrune-desktop-broken").FullName;
        try
        {
            // Start points XDG_DATA_HOME at the data folder below home, so this is where the
            // program looks for its accounts.
            string db = Path.Combine(home, "data", "Kestrune", "local-server", "accounts.db");
            Directory.CreateDirectory(Path.GetDirectoryName(db)!);
            File.WriteAllText(db, "this is no database, and it is long enough to be read as one");
            // The program is disposed, and killed if still running, when the try block ends, which
            // is before the finally block deletes its folder.
            using var program = DesktopProgram.Start(home, "", "--headless", "--frames", "30");

            // A local server that fails to start does not fail the run: the frames are still
            // played and the exit code stays 0.
            Assert.Equal(0, program.WaitForExit());
            Assert.Contains("the local server cannot start: " + db + " is not an accounts database", program.Output);
            Assert.DoesNotContain("local server started", program.Output);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void A_bad_argument_exits_with_the_error_and_the_usage()
    {
        var (exit, output) = DesktopProgram.Run("--frames", "many");

        Assert.Equal(2, exit);
        Assert.Contains("--frames needs a whole number", output);
        Assert.Contains("Usage:", output);
    }

    [Fact]
    public void The_display_probe_reports_why_there_is_none()
    {
        // DISPLAY belongs to the whole test process, so its value is kept here and put back even
        // when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // Setting a variable to null removes it, which gives a different reason from a display
            // that is named but cannot be opened.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.False(DisplayProbe.IsAvailable(out string unset));
            Assert.Contains("DISPLAY is not set", unset);

            Environment.SetEnvironmentVariable("DISPLAY", ":9999");
            Assert.False(DisplayProbe.IsAvailable(out string closed));
            Assert.Contains("cannot open X display \":9999\"", closed);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
