/*
 * Runs the local gate, lobby and game servers as one console process until it is told to stop. The
 * command line becomes one options record, which gets the logger factory added and then starts the
 * host. Signals and the "quit" command both end the run through a single shared cancellation
 * source, on which the main flow waits. Meanwhile a second thread reads commands from standard
 * input and applies them directly to the running host. Shutdown is the unwinding of the using
 * declarations, so their order matters.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Kestrune.LocalServer.Accounts;
using Kestrune.LocalServer.Http;
using Kestrune.LocalServer.Logging;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer;

/// <summary>
/// Kestrune.LocalServer [--http-port N] [--lobby-port N] [--game-port N] [--content DIR | --no-content] [--db FILE | --memory]
/// (defaults: ports 8080, 11000 and 12000; the bundles packed beside the program; accounts in the user's local data folder)
///                      [--match-delay SECONDS] [--bot-delay SECONDS] [--auto-start SECONDS] [--play-time SECONDS] [--advert-gift-cooldown SECONDS] [--custom-bots N]
/// Logs to the console and to $XDG_STATE_HOME (or ~/.local/state)/Kestrune/local-server.log.
/// Runs until SIGTERM, SIGINT (Ctrl+C), SIGHUP or "quit", then stops cleanly. Commands on standard input: gate open|update|maintenance|force-update|error,
/// kick NAME, ranking NAME RANK, break, quit.
/// </summary>
public static class Program
{
    /// <summary>
    /// Exit codes: 2 for a bad command line, 1 when the host reports one of the expected start
    /// failures, 0 after a requested stop.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        InheritedSignals.RestoreSigint(args);
        LocalServerOptions options;
        try
        {
            // Parsed before any logger exists, so a usage error goes to standard error only and
            // leaves the log file untouched.
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: Kestrune.LocalServer [--http-port N] [--lobby-port N] [--game-port N] [--content DIR | --no-content] [--db FILE | --memory] [--match-delay S] [--bot-delay S] [--auto-start S] [--play-time S] [--advert-gift-cooldown S] [--custom-bots N]");
            return 2;
        }

        string logPath = FileLoggerProvider.DefaultPath();
        // Stays null when the file cannot be opened, which is not fatal: the using below accepts
        // null and the factory then gets the console alone.
        FileLoggerProvider? logFile = null;
        try
        {
            logFile = FileLoggerProvider.Open(logPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot write the log file " + logPath + ": " + e.Message + " (logging to the console only)");
        }
        using FileLoggerProvider? ownedLogFile = logFile;
        using ILoggerFactory logs = LoggerFactory.Create(b =>
        {
            b.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            }).SetMinimumLevel(LogLevel.Information);
            // The factory does not dispose a provider handed to it as an instance, which is why
            // the file has a using of its own. That one is declared before the factory's and so is
            // disposed after it.
            if (logFile != null)
                b.AddProvider(logFile);
        });
        options = options with { LoggerFactory = logs };
        ILogger log = logs.CreateLogger("Kestrune.LocalServer");
        if (logFile != null)
            log.LogInformation("log file: {Path}", logFile.Path);

        // Registered before the start, so a signal during it stops the server as soon as it is up.
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext c)
        {
            // Suppresses the default action of the signal, which would end the process before the
            // host is disposed.
            c.Cancel = true;
            log.LogInformation("{Signal}: stopping", c.Signal);
            stop.Cancel();
        }
        // The registrations last until Main returns and are disposed after the host, so a second
        // Ctrl+C during shutdown only logs and cancels again instead of killing the process
        // halfway.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);

        LocalServerHost host;
        try
        {
            // Takes no token: a signal during the start does not interrupt it, but leaves the
            // source cancelled for the wait further down.
            host = await LocalServerHost.StartAsync(options);
        }
        catch (AccountStoreException e)
        {
            log.LogError("cannot start: {Reason}", e.Message);
            return 1;
        }
        catch (Kestrune.Engine.Content.ContentException e)
        {
            log.LogError("cannot start: {Reason}", e.Message);
            return 1;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or InvalidOperationException)
        {
            log.LogError("cannot start: {Reason} (another server on these ports? choose others with --http-port, --lobby-port, --game-port or 0)", e.Message);
            return 1;
        }
        // Declared last, so disposed first: the loggers and the log file are still open while the
        // servers stop and write their last lines.
        await using var running = host;
        Console.WriteLine("gate    " + host.GateUrl);
        Console.WriteLine("notice  " + host.NoticeUrl);
        Console.WriteLine("content " + host.ContentUrl);
        Console.WriteLine("lobby   " + host.LobbyAddress);
        Console.WriteLine("game    " + host.GameAddress);

        // Console.ReadLine blocks its thread, so it gets one from the pool. The task is not
        // awaited, because a read still waiting for input must not hold up the exit; pool threads
        // do not keep a process alive.
        Task commands = Task.Run(() => ReadCommands(host, log, stop));
        try
        {
            // Ends only by cancellation, and at once if the source was cancelled during the start.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0; // disposing the host stops every server and logs "local server stopped"
    }

    static void ReadCommands(LocalServerHost host, ILogger log, CancellationTokenSource stop)
    {
        while (!stop.IsCancellationRequested)
        {
            string? line = Console.ReadLine();
            if (line == null)
                return; // no console: run until Ctrl+C
            // Repeated spaces vanish, so arguments are counted by words. A name with a space
            // cannot be given: "kick Ann Lee" makes three words, fails the guard and gets the
            // command list.
            string[] w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (w.Length == 0)
                continue;
            switch (w[0])
            {
                case "quit":
                    stop.Cancel();
                    return;
                case "gate" when w.Length == 2 && TryGateMode(w[1], out GateMode mode):
                    host.Gate.Mode = mode;
                    log.LogInformation("gate answers {Mode}", mode);
                    break;
                case "kick" when w.Length == 2:
                    log.LogInformation(host.Lobby.Kick(w[1], NetErrorCode.KickMaintenance) ? "kicked {Name}" : "{Name} is not signed in", w[1]);
                    break;
                case "ranking" when w.Length == 3 && int.TryParse(w[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int rank):
                    // The typed rank goes into both the current and the best-league entry; season
                    // and tier come from the lobby's rules.
                    var ranking = new TRankingInfo
                    {
                        Current_rank = rank,
                        Best_league_info = new AccountLeagueInfo { Season_name = host.Lobby.Rules.SeasonName, Tier_type = (short)host.Lobby.Rules.StartTierType, Rank = rank, Bp = 0 },
                    };
                    log.LogInformation(host.Lobby.PushRanking(w[1], ranking) ? "ranking sent to {Name}" : "{Name} is not signed in", w[1]);
                    break;
                case "break":
                    log.LogInformation("{Count} room(s) broken up", host.Game.BreakRooms());
                    break;
                default:
                    log.LogWarning("commands: gate open|update|maintenance|force-update|error, kick NAME, ranking NAME RANK, break, quit");
                    break;
            }
        }
    }

    static bool TryGateMode(string text, out GateMode mode)
    {
        // An unknown word maps to -1, which IsDefined rejects as long as GateMode has no member of
        // that value. The out value counts only when the result is true.
        mode = text switch
        {
            "open" => GateMode.Open,
            "update" => GateMode.Update,
            "maintenance" => GateMode.Maintenance,
            "force-update" => GateMode.ForceAppUpdate,
            "error" => GateMode.Error,
            _ => (GateMode)(-1),
        };
        return Enum.IsDefined(mode);
    }

    /// <summary>
    /// Options apply from left to right and the last one wins: "--memory --db x" ends with the file
    /// x, the reverse order with a null path. The first bad option throws ArgumentException, whose
    /// message Main prints.
    /// </summary>
    public static LocalServerOptions Parse(string[] args)
    {
        // Fixed ports so a client started on its own finds the server; 0 takes a free one.
        var o = new LocalServerOptions
        {
            DatabasePath = LocalServerOptions.DefaultDatabasePath(), NoticeFolder = NoticePages.DefaultFolder(), HttpPort = 8080, LobbyPort = 11000, GamePort = 12000,
        };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read as an option next: for
            // "--http-port 0", i goes from 0 to 1 here and the loop moves on to 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            // NumberStyles.None admits digits only, so "-1" and "+80" fail to parse and only the
            // upper bound needs a check.
            int Port() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535 ? p : throw new ArgumentException(a + " needs a port number");
            int Count(int max) => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= max ? n : throw new ArgumentException(a + " needs a count from 0 to " + max.ToString(CultureInfo.InvariantCulture));
            // Fractions and exponents are accepted, such as "1.5" or "1e2"; NaN parses but fails
            // the range pattern.
            TimeSpan Seconds() => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s is >= 0 and <= 3600
                ? TimeSpan.FromSeconds(s) : throw new ArgumentException(a + " needs seconds from 0 to 3600");
            // As the desktop's --local-play-time: whole seconds, a round of at least one.
            int PlaySeconds() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s is >= 1 and <= 3600
                ? s : throw new ArgumentException(a + " needs whole seconds from 1 to 3600");
            // Only the matching arm runs, so a value is consumed just for options that take one.
            // The nested "with" copies the current Lobby or Game settings, keeping what earlier
            // options set there. Auto-start rounds up to whole seconds: 0.2 becomes 1, 2.5 becomes
            // 3, and 0 stays 0.
            o = a switch
            {
                "--http-port" => o with { HttpPort = Port() },
                "--lobby-port" => o with { LobbyPort = Port() },
                "--game-port" => o with { GamePort = Port() },
                "--content" => o with { ContentFolder = Next() },
                "--no-content" => o with { ContentFolder = null },
                "--db" => o with { DatabasePath = Next() },
                "--memory" => o with { DatabasePath = null },
                "--match-delay" => o with { Lobby = o.Lobby with { MatchDelay = Seconds() } },
                "--bot-delay" => o with { Game = o.Game with { BotFillDelay = Seconds() } },
                "--auto-start" => o with { Game = o.Game with { AutoStartSeconds = (int)Math.Ceiling(Seconds().TotalSeconds) } },
                "--play-time" => o with { Game = o.Game with { PlaytimeSeconds = PlaySeconds() } },
                "--advert-gift-cooldown" => o with { Lobby = o.Lobby with { AdvertGiftCooldown = Seconds() } },
                "--custom-bots" => o with { Game = o.Game with { CustomBots = Count(4) } },
                _ => throw new ArgumentException("unknown option " + a),
            };
        }
        return o;
    }
}
