using System.Diagnostics;

namespace Kestrune.Tests.LocalServer;

/// <summary>The standalone program, run as a child process: how it stops and what it refuses at start.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("kestrune-program").FullName;

    string Log => Path.Combine(folder, "Kestrune", "local-server.log");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(ServerProcess.SIGTERM, false)]
    [InlineData(ServerProcess.SIGINT, false)]
    [InlineData(ServerProcess.SIGHUP, false)]
    [InlineData(ServerProcess.SIGTERM, true)]
    [InlineData(ServerProcess.SIGINT, true)] // started in the background: the shell gave it SIGINT ignored
    [InlineData(ServerProcess.SIGHUP, true)]
    public async Task A_signal_stops_the_program_cleanly(int signal, bool startedInBackground)
    {
        using var server = ServerProcess.Start(folder, startedInBackground, "--memory");
        await server.StartedAsync();

        // A program that ignored the signal would run on to the wait's ceiling; how soon it stops is no test's
        // business on a shared, loaded machine.
        server.Signal(signal);
        int code = await server.ExitedAsync();

        Assert.Equal(0, code);
        Assert.Contains("local server stopped", File.ReadAllText(Log));
    }

    [Fact]
    public async Task A_file_that_is_no_database_stops_the_start_with_its_name_and_exit_code_1()
    {
        string db = Path.Combine(folder, "accounts.db");
        File.WriteAllText(db, "these are no accounts\n");
        using var server = ServerProcess.Start(folder, false, "--db", db);

        Assert.Equal(1, await server.ExitedAsync());
        Assert.Contains(db + " is not an accounts database", server.Output);
        Assert.DoesNotContain("Unhandled exception", server.Output);
    }

    [Fact]
    public async Task A_second_program_on_the_same_accounts_file_is_refused_plainly()
    {
        string db = Path.Combine(folder, "accounts.db");
        using var first = ServerProcess.Start(folder, false, "--db", db);
        await first.StartedAsync();

        using var second = ServerProcess.Start(folder, false, "--db", db);
        Assert.Equal(1, await second.ExitedAsync());
        Assert.Contains("another local server is using " + db, second.Output);

        first.Signal(ServerProcess.SIGTERM);
        Assert.Equal(0, await first.ExitedAsync());
    }
}
