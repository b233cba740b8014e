/*
 * Starts and stops a whole server in one process: account store, game server, lobby server and a
 * Kestrel web application. StartAsync is the only way to get an instance; it loads the rules and
 * tables, opens the store, then starts game, lobby and HTTP in that order, because the lobby is
 * given the game's address and the HTTP endpoints give out the lobby's. Lobby and game share one
 * account store. The host owns all four parts, and DisposeAsync takes them down in the reverse
 * order, the store last.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Kestrune.LocalServer.Accounts;
using Kestrune.LocalServer.Game;
using Kestrune.LocalServer.Game.Battle;
using Kestrune.LocalServer.Http;
using Kestrune.LocalServer.Lobby;
using Kestrune.LocalServer.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer;

/// <summary>
/// The local server in one object: the HTTP gate, notice and content endpoints, the lobby server and
/// the game server, all on 127.0.0.1. Start it, point the client at <see cref="GateUrl"/>, dispose it.
/// </summary>
public sealed class LocalServerHost : IAsyncDisposable
{
    /// <summary>How long stopping waits for HTTP requests in flight before it closes their connections.</summary>
    static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    readonly WebApplication http;
    readonly ILogger log;
    /// <summary>
    /// 0 while running, 1 once disposal has begun; an int so that Interlocked.Exchange can swap it.
    /// </summary>
    int disposed;

    /// <summary>
    /// Takes ownership of parts that are already built; lobby and game are listening by now, HTTP
    /// is not.
    /// </summary>
    LocalServerHost(LocalServerOptions options, AccountStore accounts, GameServer game, LobbyServer lobby, WebApplication http, GateState gate, ILogger log)
    {
        this.log = log;
        Options = options;
        Accounts = accounts;
        Game = game;
        Lobby = lobby;
        this.http = http;
        Gate = gate;
    }

    public LocalServerOptions Options { get; }
    public AccountStore Accounts { get; }
    public GameServer Game { get; }
    public LobbyServer Lobby { get; }
    public GateState Gate { get; }

    /// <summary>
    /// Stays 0 until StartAsync has read the bound port, so the URLs built on BaseUrl hold good
    /// only from then on.
    /// </summary>
    public int HttpPort { get; private set; }
    public int LobbyPort => Lobby.Port;
    public int GamePort => Game.Port;

    public string GateUrl => BaseUrl + "/check";
    public string NoticeUrl => BaseUrl + "/notice";
    public string ContentUrl => BaseUrl + "/content/";
    public string LobbyAddress => "127.0.0.1:" + LobbyPort.ToString(CultureInfo.InvariantCulture);
    public string GameAddress => "127.0.0.1:" + GamePort.ToString(CultureInfo.InvariantCulture);

    /// <summary>"http://127.0.0.1:PORT": also the base of the error-report and chat-webhook sinks.</summary>
    public string BaseUrl => "http://127.0.0.1:" + HttpPort.ToString(CultureInfo.InvariantCulture);

    public static async Task<LocalServerHost> StartAsync(LocalServerOptions options, CancellationToken token = default)
    {
        ILoggerFactory logs = options.LoggerFactory;
        ILogger log = logs.CreateLogger("Kestrune.LocalServer");
        // Rules first: bad tables stop the start before anything is bound or opened.
        GameRules rules = options.Lobby.Rules ?? GameRules.Load(options.TablesFolder);
        BattleTables battleTables = BattleTables.Load(options.TablesFolder);
        log.LogInformation("rules: {Shop} shop rows, {Cards} craft cards, {Classes} classes, {Leagues} leagues{From}",
            rules.Shop.Count, rules.Cards.Count, rules.Classes.Count, rules.Leagues.Count,
            options.Lobby.Rules == null ? " from " + options.TablesFolder : "");
        // Opened before the try block: if this throws, no server exists yet and there is nothing
        // to take down.
        AccountStore accounts = options.DatabasePath == null ? AccountStore.InMemory() : AccountStore.OpenFile(options.DatabasePath);
        log.LogInformation("accounts: {Where}", options.DatabasePath ?? "in memory");

        // Declared outside the try so the catch can tell by null how far the start got.
        GameServer? game = null;
        LobbyServer? lobby = null;
        WebApplication? app = null;
        try
        {
            WireLimits limits = options.Limits with { Time = options.Time };
            // One cheat switch for the whole server: the lobby's also lets the debug relayed call through.
            GameServerOptions gameOptions = options.Game with { Battle = options.Game.Battle with { AllowCheats = options.Game.Battle.AllowCheats || options.Lobby.AllowCheats } };
            // The game server gets its own idle, pending and sign-in bounds; the lobby below takes
            // the shared limits unchanged.
            game = new GameServer(gameOptions, logs.CreateLogger("Kestrune.LocalServer.Game"), limits with
                {
                    IdleTimeout = options.Game.IdleTimeout,
                    MaxPendingConnections = options.Game.MaxEnteringConnections,
                    SignInTimeout = options.Game.EnterTimeout,
                },
                battleTables, accounts, rules.StartTierType);
            game.Start(options.GamePort);
            // Read after Start, since a configured port of 0 becomes a real number only once the
            // socket is bound.
            string gameAddress = "127.0.0.1:" + game.Port.ToString(CultureInfo.InvariantCulture);
            lobby = new LobbyServer(accounts, game, () => gameAddress, options.Lobby, rules, logs.CreateLogger("Kestrune.LocalServer.Lobby"), limits);
            lobby.Start(options.LobbyPort);

            // The endpoints and the host's Gate property share this one object.
            var gate = new GateState { Mode = options.GateMode };
            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
            // Drops the framework's default log providers; the server's own lines go through
            // options.LoggerFactory instead.
            builder.Logging.ClearProviders();
            // Its idle slots are added to Kestrel's connection cap below: with the defaults, 256 +
            // 64 = 320 connections at once.
            var firstRequest = new FirstRequestGate(options.MaxIdleHttpConnections, options.HttpIdleTimeout, options.Time, logs.CreateLogger("Kestrune.LocalServer.Http"));
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Listen(IPAddress.Loopback, options.HttpPort, listen => listen.Use(firstRequest.Wrap));
                k.Limits.MaxRequestBodySize = 64 * 1024;
                // Silent sockets wait in the gate's own slots; the rest are for requests.
                k.Limits.MaxConcurrentConnections = options.MaxHttpConnections + options.MaxIdleHttpConnections;
                k.Limits.KeepAliveTimeout = options.HttpIdleTimeout;
                k.Limits.RequestHeadersTimeout = options.HttpIdleTimeout;
            });
            app = builder.Build();
            LocalServerHost? host = null;
            // Computed once, before HTTP starts: files changed while the server runs do not alter
            // it, and a large folder lengthens the start.
            string hash = ResourceHash(options.ContentFolder);
            // The addresses are passed as delegates because host is still null here; they may be
            // called only after it is assigned below.
            HttpEndpoints.Map(app, new HttpEndpoints.Context(gate, () => host!.LobbyAddress, () => host!.ContentUrl, hash,
                options.ContentFolder, options.Notices, logs.CreateLogger("Kestrune.LocalServer.Http"))
            {
                NoticeFolder = options.NoticeFolder,
                NoticePages = NoticePages.Load(options.NoticeFolder, log),
                BaseUrl = () => host!.BaseUrl,
            });
            DiagnosticSinks.Map(app, logs.CreateLogger("Kestrune.LocalServer.Diagnostics"));
            host = new LocalServerHost(options, accounts, game, lobby, app, gate, log);
            // The only step the caller's token reaches; cancelling it here lands in the catch,
            // which also stops the game and lobby servers.
            await app.StartAsync(token);
            // After the start, Urls holds the address really bound, so a requested port 0 shows up
            // as the port the system chose.
            var uri = new Uri(app.Urls.First());
            host.HttpPort = uri.Port;
            log.LogInformation("http: gate {Gate}, notices {Notice}, content {Content} from {Folder}",
                host.GateUrl, host.NoticeUrl, host.ContentUrl, options.ContentFolder ?? "(none)");
            log.LogInformation("local server started");
            return host;
        }
        catch
        {
            // Whatever started is stopped again, so a failed start leaves no port bound.
            if (app != null)
                await app.DisposeAsync();
            // Set before Start is called, so a lobby whose Start threw is disposed as well.
            if (lobby != null)
                await lobby.DisposeAsync();
            if (game != null)
                await game.DisposeAsync();
            accounts.Dispose();
            throw;
        }
    }

    /// <summary>A hash of the content folder's file names and bytes, so a changed bundle changes it; empty without content.</summary>
    static string ResourceHash(string? folder)
    {
        if (folder == null || !Directory.Exists(folder))
            return "";
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Enumeration order is not guaranteed, so an ordinal sort keeps the hash equal for equal
        // content.
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The path is relative, so moving the whole folder leaves the hash alone while
            // renaming a file inside changes it.
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, file) + "\n"));
            using FileStream stream = File.OpenRead(file);
            // Reads in 80 KiB pieces so that a big bundle is never held in memory whole.
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                sha.AppendData(buffer, 0, n);
        }
        // Keeps the first 16 of SHA-256's 64 hex digits, which is 64 bits: meant to reveal a
        // change.
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    public async ValueTask DisposeAsync()
    {
        // Only the first call does the work; a later or concurrent one returns at once, without
        // waiting for the first to finish.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        using (var grace = new CancellationTokenSource(StopGrace))
            await http.StopAsync(grace.Token);
        await http.DisposeAsync();
        // The lobby goes before the game server it was given, and both before the account store
        // they use.
        await Lobby.DisposeAsync();
        await Game.DisposeAsync();
        Accounts.Dispose();
        log.LogInformation("local server stopped");
    }
}
