/*
 * Checks the local server's log file: how its path is chosen, how lines are filtered and appended,
 * when a grown file is set aside, and which Unix modes the file and its folders get. The file
 * tests work in a temporary folder of their own, removed in a finally block. They open providers
 * one after another on the same path and dispose each before the next, so a second opening stands
 * for a new run of the server.
 */
using Kestrune.LocalServer.Accounts;
using Kestrune.LocalServer.Logging;
using Microsoft.Extensions.Logging;

namespace Kestrune.Tests.LocalServer;

public class FileLoggerTests
{
    [Theory]
    [InlineData("/state", "/state/Kestrune/local-server.log")]
    [InlineData("", "/home/u/.local/state/Kestrune/local-server.log")]
    [InlineData(null, "/home/u/.local/state/Kestrune/local-server.log")]
    [InlineData("relative/dir", "/home/u/.local/state/Kestrune/local-server.log")]
    public void The_log_lives_in_the_users_state_folder(string? xdgState, string expected)
    {
        // The lookup answers for XDG_STATE_HOME alone, so the machine's real environment can't
        // sway the result. An empty, missing or relative value falls back to .local/state under
        // the given home.
        Assert.Equal(expected, FileLoggerProvider.DefaultPath(name => name == "XDG_STATE_HOME" ? xdgState : null, "/home/u"));
    }

    [Fact]
    public void Lines_are_appended_across_runs_and_an_oversized_log_is_kept_once()
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-log").FullName;
        try
        {
            string path = Path.Combine(dir, "Kestrune", "local-server.log");
            using (var first = FileLoggerProvider.Open(path))
                first.CreateLogger("Kestrune.LocalServer").LogInformation("started on {Port}", 1234);
            using (var second = FileLoggerProvider.Open(path))
            {
                ILogger log = second.CreateLogger("Kestrune.LocalServer.Lobby");
                log.LogDebug("below the level");
                log.LogError(new InvalidOperationException("boom"), "failed");
                Assert.Contains("failed", File.ReadAllText(path)); // flushed per line, readable while open
            }

            string[] lines = File.ReadAllLines(path);
            Assert.EndsWith(" info Kestrune.LocalServer: started on 1234", lines[0]);
            // The exception's text goes on lines after the message, so the message line can still
            // end with "failed".
            Assert.EndsWith(" fail Kestrune.LocalServer.Lobby: failed", lines[1]);
            Assert.Contains(lines, l => l.Contains("InvalidOperationException: boom"));
            Assert.DoesNotContain(lines, l => l.Contains("below the level"));

            // One byte over the limit makes the next opening move the whole file to ".1" and begin
            // a new one, which then holds the "fresh" line alone.
            File.WriteAllBytes(path, new byte[FileLoggerProvider.MaxBytes + 1]);
            using (var third = FileLoggerProvider.Open(path))
                third.CreateLogger("x").LogWarning("fresh");
            Assert.Equal(FileLoggerProvider.MaxBytes + 1, new FileInfo(path + ".1").Length);
            Assert.EndsWith(" warn x: fresh", Assert.Single(File.ReadAllLines(path)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_log_is_made_0600_in_folders_made_0700_and_an_open_one_is_narrowed()
    {
        if (OperatingSystem.IsWindows())
            return; // no Unix modes
        string dir = Directory.CreateTempSubdirectory("kestrune-log").FullName;
        try
        {
            string path = Path.Combine(dir, "state", "Kestrune", "local-server.log");
            using (FileLoggerProvider.Open(path))
            {
            }
            Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(path));
            Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Path.Combine(dir, "state", "Kestrune")));
            // Both missing levels must get the private mode, not just the innermost folder.
            Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Path.Combine(dir, "state")));

            // Lets group and others read the existing file. The mode is checked while the provider
            // is still open, so it is the opening that narrows it.
            File.SetUnixFileMode(path, PrivateFiles.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            using (FileLoggerProvider.Open(path))
                Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
