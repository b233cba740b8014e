using System.Reflection;
using System.Runtime.InteropServices;
using System.Threading.Channels;
using Kestrune.Engine;
using Kestrune.Framework;
using Sentry;
using Sentry.Extensibility;

namespace Kestrune.Session;

/// <summary>
/// The error reporter: once per process, made by the program's start-up, it turns every Error and
/// Exception line of the engine log into one event of the error-report service. Without a DSN it makes
/// nothing: no client, no subscription, no thread, no socket. Main thread only.
/// </summary>
public static class AutoInitialize
{
    /// <summary>How long pending reports may still be sent when the program quits.</summary>
    public static readonly TimeSpan QuitFlushTime = TimeSpan.FromSeconds(2);

    static SentryClient? client;
    static IDisposable? subscription;
    static Channel<PendingReport>? pending;
    static Task? pump;
    static int queueLimit;
    static KeyValuePair<string, string>[] fixedTags = [];
    static SentryUser? user;

    /// <summary>True once the client exists.</summary>
    public static bool IsRunning => client is not null;

    /// <summary>
    /// Makes the client with <paramref name="dsn"/> (checked by <see cref="DiagnosticSettings"/>), sets the
    /// fixed tags and subscribes to the engine log. A second call, or an empty DSN, does nothing.
    /// </summary>
    public static void OnLoad(string dsn)
    {
        if (client is not null || string.IsNullOrEmpty(dsn)) return;
        var options = new SentryOptions
        {
            Dsn = dsn,
            // No person or machine data from the SDK: no user name, no machine name as server name.
            SendDefaultPii = false,
            IsEnvironmentUser = false,
            ServerName = "",
            // The message carries the log line's own stack; capturing another one costs the frame.
            AttachStacktrace = false,
            ReportAssembliesMode = ReportAssembliesMode.None,
            AutoSessionTracking = false,
            SendClientReports = false,
            DisableFileWrite = true,
            // Shutdown flushes by itself, within QuitFlushTime in all.
            ShutdownTimeout = TimeSpan.Zero,
            FlushTimeout = QuitFlushTime,
            Release = GameVersion.GetVersion(),
            // Its own troubles go to the log as warnings: as errors they would be reported, fail, and report again.
            Debug = true,
            DiagnosticLevel = SentryLevel.Warning,
            DiagnosticLogger = new WarningDiagnosticLogger(dsn),
        };
        // The SDK fills a missing user id with an installation id made from the machine: keep only the game's own.
        options.SetBeforeSend(static (report, _) =>
        {
            report.User.Id = user?.Id;
            return report;
        });
        options.DisableAppDomainUnhandledExceptionCapture();
        options.DisableUnobservedTaskExceptionCapture();
        options.DisableAppDomainProcessExitFlush();
        options.DisableDiagnosticSourceIntegration();
        options.DisableSystemDiagnosticsMetricsIntegration();
        options.DisableDuplicateEventDetection();
        try
        {
            client = new SentryClient(options);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException)
        {
            Debug.LogWarning("Setting ErrorReportDsn is refused: it is not a valid DSN.");
            return;
        }
        fixedTags =
        [
            new("OS", RuntimeInformation.OSDescription),
            new("DeviceModel", SessionPlatform.DeviceModel()),
            new("Engine.Version", EngineVersion()),
            new("Engine.Platform", Application.platform.ToString()),
            new("Commit", CommitText()),
        ];
        // PERF: the frame only collects texts; events are built and captured on a pump thread. The hand-off
        // holds at most as many reports as the SDK's own queue and drops the rest, so a burst of errors
        // neither stalls the frame nor grows memory.
        queueLimit = options.MaxQueueItems;
        pending = Channel.CreateBounded<PendingReport>(new BoundedChannelOptions(queueLimit)
        {
            FullMode = BoundedChannelFullMode.DropWrite,
            SingleReader = true,
            SingleWriter = true,
        });
        pump = Task.Run(() => Pump(client, pending.Reader));
        subscription = LogHelper.LogCallbackAsObservable().Subscribe(new LogObserver());
        Application.quitting += Shutdown;
    }

    /// <summary>Sentry's level for an engine log type.</summary>
    public static ErrorLevel LogTypeToErrorLevel(LogType lt) => lt switch
    {
        LogType.Error => ErrorLevel.Error,
        LogType.Assert => ErrorLevel.Debug,
        LogType.Warning => ErrorLevel.Warning,
        LogType.Log => ErrorLevel.Info,
        LogType.Exception => ErrorLevel.Fatal,
        _ => ErrorLevel.Error,
    };

    /// <summary>The account's user id for later reports (the game's own id, not the SDK's).</summary>
    public static void SetUserId(string id) => user = new SentryUser { Id = id, Username = user?.Username };

    /// <summary>The account's nickname for later reports.</summary>
    public static void SetUserName(string name) => user = new SentryUser { Id = user?.Id, Username = name };

    /// <summary>Sends what is pending (at most <see cref="QuitFlushTime"/> in all), then stops the client and its subscription.</summary>
    public static void Shutdown()
    {
        var c = client;
        if (c is null) return;
        client = null;
        // Without a running host the engine log and its events are gone already.
        if (Application.isPlaying)
        {
            subscription?.Dispose();
            Application.quitting -= Shutdown;
        }
        subscription = null;
        long started = Environment.TickCount64;
        pending!.Writer.TryComplete();
        // A bounded wait at quit is the point here: reports still queued get their chance to go.
        pump!.Wait(QuitFlushTime);
        var left = QuitFlushTime - TimeSpan.FromMilliseconds(Environment.TickCount64 - started);
        if (left > TimeSpan.Zero) c.FlushAsync(left).Wait(left + TimeSpan.FromMilliseconds(100));
        c.Dispose();
        pending = null;
        pump = null;
        user = null;
    }

    /// <summary>Waits until the SDK has sent what it holds (benchmarks: each timed capture then finds room).</summary>
    internal static void FlushForBenchmark()
    {
        var until = Environment.TickCount64 + 5000;
        while (pending is { Reader.Count: > 0 } && Environment.TickCount64 < until) Thread.Yield();
        client?.FlushAsync(TimeSpan.FromSeconds(5)).Wait(TimeSpan.FromSeconds(6));
    }

    /// <summary>
    /// The main thread's part of one report: the message, the level, the tags and the context, as texts.
    /// Dropped at once while the hand-off is full.
    /// </summary>
    internal static void Report(string condition, string stackTrace, LogType type)
    {
        var queue = pending;
        if (client is null || queue is null || queue.Reader.Count >= queueLimit) return;
        var report = new PendingReport(
            "[" + (type == LogType.Exception ? "Exception" : "Error") + "] " + condition + "\n" + stackTrace,
            ToSentry(LogTypeToErrorLevel(type)), user);
        ErrorReportContext.Collect(report);
        queue.Writer.TryWrite(report);
    }

    static async Task Pump(SentryClient c, ChannelReader<PendingReport> reader)
    {
        int captured = 0;
        await foreach (var report in reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                c.CaptureEvent(report.ToEvent(fixedTags));
                // PERF: after a queue's worth, let the SDK send before building more: in a burst the
                // hand-off drops for next to nothing instead of the SDK dropping events already built.
                if (++captured % queueLimit == 0) await c.FlushAsync(QuitFlushTime).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The SDK's failures stay inside it; a report never fails the game.
            }
        }
    }

    static SentryLevel ToSentry(ErrorLevel level) => level switch
    {
        ErrorLevel.Fatal => SentryLevel.Fatal,
        ErrorLevel.Warning => SentryLevel.Warning,
        ErrorLevel.Info => SentryLevel.Info,
        ErrorLevel.Debug => SentryLevel.Debug,
        _ => SentryLevel.Error,
    };

    static string EngineVersion()
    {
        var assembly = typeof(Application).Assembly;
        string? text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(text)) return assembly.GetName().Version?.ToString() ?? "0.0.0";
        int plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }

    // Taken before the gate supplies a resource hash, so it never holds the hash part.
    static string CommitText() => GameVersion.I.GetVersionDetail().Replace("\r\n", "/").Replace('\n', '/').Replace('\r', '/');

    sealed class LogObserver : IObserver<LogCallback>
    {
        public void OnNext(LogCallback value)
        {
            if (value.LogType is LogType.Error or LogType.Exception) Report(value.Condition, value.StackTrace, value.LogType);
        }

        public void OnError(Exception error) { }

        public void OnCompleted() { }
    }

    /// <summary>The SDK's own messages as engine warnings, with the DSN's keys taken out.</summary>
    sealed class WarningDiagnosticLogger(string dsn) : IDiagnosticLogger
    {
        readonly string[] secrets = Secrets(dsn);

        public bool IsEnabled(SentryLevel level) => level >= SentryLevel.Warning;

        // A burst of errors can fill the SDK's queue: say each kind of trouble once a minute, not once per event.
        const long RepeatAfterMs = 60_000;
        readonly Dictionary<string, long> lastSaid = new(StringComparer.Ordinal);

        public void Log(SentryLevel logLevel, string message, Exception? exception = null, params object?[] args)
        {
            if (!IsEnabled(logLevel)) return;
            long now = Environment.TickCount64;
            lock (lastSaid)
            {
                if (lastSaid.TryGetValue(message, out long said) && now - said < RepeatAfterMs) return;
                if (lastSaid.Count > 64) lastSaid.Clear();
                lastSaid[message] = now;
            }
            string text;
            try { text = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, message, args) : message; }
            catch (FormatException) { text = message; }
            if (exception is not null) text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            foreach (string secret in secrets) text = text.Replace(secret, "***", StringComparison.Ordinal);
            Debug.LogWarning("Error reports: " + text);
        }

        static string[] Secrets(string dsn)
        {
            var list = new List<string> { dsn };
            if (Uri.TryCreate(dsn, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0)
                foreach (string part in uri.UserInfo.Split(':'))
                    if (part.Length > 0) list.Add(part);
            return list.ToArray();
        }
    }
}
