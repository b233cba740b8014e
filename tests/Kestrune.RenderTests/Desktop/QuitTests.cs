/*
 * Checks that a quit request ends the desktop program in order: exit code 0, the quit line before
 * the local server's stop line, and the quit noted in the log file. The signal tests start a child
 * program below a temporary home folder, wait for its lines, send a real signal through libc and
 * wait for the exit. Another test cancels a token inside the headless frame loop and reads the
 * saved preferences back from disk. The home folder is made anew for each test case and deleted in
 * Dispose.
 */
using System.Runtime.InteropServices;
using Kestrune.Desktop;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Storage;

namespace Kestrune.RenderTests.Desktop;

[Collection(InProcess.Name)]
public sealed class QuitTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("kestrune-quit-").FullName;

    public void Dispose()
    {
        // Preferences is static and one test points its store at a file below home, so it is reset
        // before the folder goes.
        Preferences.Reset();
        Directory.Delete(home, true);
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure, which is why the tests compare the
    /// result with 0.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    // Linux numbers; "in the background": started as a shell starts a background job, with SIGINT ignored.
    public static TheoryData<string, int, bool> Signals() => new()
    {
        { "SIGTERM", 15, false }, { "SIGINT", 2, false }, { "SIGHUP", 1, false }, { "SIGINT", 2, true }, { "SIGTERM", 15, true },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_quit_signal_ends_the_headless_program_as_a_window_close_does(string name, int signal, bool inTheBackground)
    {
        // On other systems the test returns at once and counts as passed, since the signal numbers
        // are those of Linux.
        if (!OperatingSystem.IsLinux()) return;
        // A damaged guest-id file holds the launcher at its question: nothing may replace it before the player answers.
        string keyChain = Path.Combine(home, "data", "Kestrune", "keychain.json");
        Directory.CreateDirectory(Path.GetDirectoryName(keyChain)!);
        // The JSON breaks off after the key, so it cannot be parsed. The same text is compared at
        // the end to show that the file was left alone.
        File.WriteAllText(keyChain, "{\"userId\":");
        // So many frames that the signal, not the frame limit, ends the run.
        string[] args = ["--headless", "--frames", "2000000000"];
        using var program = inTheBackground ? StartWithSigintIgnored(args) : DesktopProgram.Start(home, "", args);
        // Both lines must have appeared before the signal goes out: otherwise there might be no
        // server to stop, or the launcher might not have reached its question.
        Assert.True(program.WaitForOutput("local server started"), program.Output);
        Assert.True(program.WaitForOutput("asking the player"), program.Output);

        Assert.Equal(0, Kill(program.Id, signal));

        int? exit = program.WaitForExit();
        // Read only after WaitForExit, which drains the child's output, so the last lines are
        // included.
        string output = program.Output;
        Assert.True(exit == 0, $"exit {exit?.ToString() ?? "none: " + program.GaveUp}\n{output}");
        AssertQuitInOrder(output, name);
        Assert.Contains("frames headless.", output);
        AssertTheLogFile(name);
        Assert.Equal("{\"userId\":", File.ReadAllText(keyChain));
        // The pattern would also match a renamed copy, so a single hit shows that no backup or
        // replacement was written beside the file.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(keyChain)!, "keychain*"));
        Assert.Contains("keychain.json cannot be read: asking the player", File.ReadAllText(Path.Combine(home, "state", "Kestrune", "client.log")));
    }

    /// <summary>
    /// The shell takes the word after the script as $0, here the dotnet host, and the rest as $@,
    /// here the DLL and its arguments. An ignored signal stays ignored across exec, so the program
    /// begins with SIGINT ignored.
    /// </summary>
    DesktopProgram.Running StartWithSigintIgnored(string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The shell's exec keeps the process id, so the signal reaches the program itself.
        foreach (string a in (string[])["-c", "trap '' INT; exec \"$0\" \"$@\"",
                     Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "Kestrune.Desktop.dll"), .. args])
            start.ArgumentList.Add(a);
        // These are the same four folders DesktopProgram.Start sets, so the checks below home hold
        // for both ways of starting.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        start.Environment.Remove("DISPLAY");
        return new DesktopProgram.Running(System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("Could not start the desktop program."), null);
    }

    [DisplayFact]
    public void SIGTERM_ends_the_windowed_program_as_a_window_close_does()
    {
        // A null display gives the child a virtual display of its own where Xvfb is installed;
        // without --headless it opens a window there.
        using var program = DesktopProgram.Start(home, null, "--frames", "2000000000");
        Assert.True(program.WaitForOutput("local server started"), program.Output);

        Assert.Equal(0, Kill(program.Id, 15));

        int? exit = program.WaitForExit();
        string output = program.Output;
        Assert.True(exit == 0, $"exit {exit?.ToString() ?? "none: " + program.GaveUp}\n{output}");
        AssertQuitInOrder(output, "SIGTERM");
    }

    static void AssertQuitInOrder(string output, string name)
    {
        int received = output.IndexOf(name + " received: quitting", StringComparison.Ordinal);
        int stopped = output.IndexOf("local server stopped", StringComparison.Ordinal);
        // A missing stop line gives -1 and fails the second comparison, so both lines must be
        // present and in this order.
        Assert.True(received >= 0 && stopped > received, output);
    }

    void AssertTheLogFile(string name)
    {
        string log = Path.Combine(home, "state", "Kestrune", "client.log");
        Assert.Contains(name + " received: quitting", File.ReadAllText(log));
        if (OperatingSystem.IsWindows()) return;
        // The log is readable and writable by its owner alone (0600), and its folder is open to
        // its owner alone (0700).
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(log)!));
    }

    [Fact]
    public void A_quit_ends_the_frame_loop_with_the_games_quit_so_changed_preferences_are_written()
    {
        string file = Path.Combine(home, "config", "preferences.json");
        using var quit = new CancellationTokenSource();
        // The host is disposed at the end of this block, before the preferences file is read back.
        using (var host = new HeadlessHost())
        {
            Preferences.Store = new PreferenceStore(file);
            Preferences.SetInt("kr.option.vibration", 0);
            host.Runner.InputUpdate += () =>
            {
                if (host.FrameCount >= 10) quit.Cancel();  // as the signal does, between two frames
            };

            int ran = HeadlessLoop.RunFrames(host, int.MaxValue, quit.Token);

            // The quit is requested once the count reaches 10; the range leaves room for the frame
            // in progress to finish and be counted.
            Assert.InRange(ran, 10, 12);
        }
        // A new store reads the file itself. The default is 1, so getting 0 proves the value was
        // written: a missing file or key would give 1.
        Assert.Equal(0, new PreferenceStore(file).GetInt("kr.option.vibration", 1));
    }

    [Theory]
    [InlineData("/var/state", "/var/state/Kestrune/client.log")]
    [InlineData("relative", "/home/p/.local/state/Kestrune/client.log")]
    [InlineData(null, "/home/p/.local/state/Kestrune/client.log")]
    public void The_log_file_is_in_the_users_state_folder(string? state, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // The lookup answers for XDG_STATE_HOME alone, so the real environment plays no part. An
        // absolute value is used as it is; a relative or missing one falls back to .local/state
        // below the home folder.
        Assert.Equal(expected, ClientLog.DefaultPath(v => v == "XDG_STATE_HOME" ? state : null, "/home/p"));
    }
}
