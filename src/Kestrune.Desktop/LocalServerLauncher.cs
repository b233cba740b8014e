using Kestrune.LocalServer;
using Microsoft.Extensions.Logging;

namespace Kestrune.Desktop;

/// <summary>
/// The local server inside the desktop program: started on loopback with free ports before the game,
/// stopped when the program ends. <see cref="Current"/> tells the game where its gate is.
/// </summary>
public sealed class LocalServerLauncher : IDisposable
{
    readonly ILoggerFactory logs;

    LocalServerLauncher(LocalServerHost host, ILoggerFactory logs)
    {
        Host = host;
        this.logs = logs;
    }

    /// <summary>The running server of this program, or none (switched off, failed to start, or stopped).</summary>
    public static LocalServerLauncher? Current { get; private set; }

    /// <summary>Why the server of this program could not start; none when it started or was switched off.</summary>
    public static string? Failure { get; private set; }

    public LocalServerHost Host { get; }

    /// <summary>The gate check address, "http://127.0.0.1:PORT/check".</summary>
    public string GateUrl => Host.GateUrl;

    /// <summary>The notice list address, "http://127.0.0.1:PORT/notice".</summary>
    public string NoticeUrl => Host.NoticeUrl;

    public string ContentUrl => Host.ContentUrl;
    public string LobbyAddress => Host.LobbyAddress;
    public string GameAddress => Host.GameAddress;

    /// <summary>
    /// Starts the server unless the options switch it off: accounts in the user's SQLite file, the bundles
    /// and design tables packed beside the program, every port free. A server that cannot start is
    /// logged and kept in <see cref="Failure"/>, for the game to say so.
    /// </summary>
    public static LocalServerLauncher? Start(DesktopOptions options)
    {
        Failure = null;
        if (!options.StartLocalServer)
            return null;
        ILoggerFactory logs = LoggerFactory.Create(b => b.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        }).SetMinimumLevel(LogLevel.Information));
        try
        {
            LocalServerHost host = LocalServerHost.StartAsync(ServerOptions(options, logs)).GetAwaiter().GetResult();
            Current = new LocalServerLauncher(host, logs);
            return Current;
        }
        catch (Exception e)
        {
            logs.CreateLogger("Kestrune.LocalServer").LogError("the local server cannot start: {Reason}", e.Message);
            logs.Dispose();
            Failure = e.Message;
            return null;
        }
    }

    /// <summary>The server's options: the user's accounts file, this program's log, the command line's play time.</summary>
    public static LocalServerOptions ServerOptions(DesktopOptions options, ILoggerFactory logs)
    {
        var server = new LocalServerOptions
        {
            DatabasePath = LocalServerOptions.DefaultDatabasePath(), NoticeFolder = Kestrune.LocalServer.Http.NoticePages.DefaultFolder(), LoggerFactory = logs,
        };
        return options.LocalPlaySeconds is int seconds ? server with { Game = server.Game with { PlaytimeSeconds = seconds } } : server;
    }

    public void Dispose()
    {
        if (Current == this)
            Current = null;
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        logs.Dispose();
    }
}
