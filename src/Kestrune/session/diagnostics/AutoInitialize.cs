using System.Reflection;
using System.Runtime.InteropServices;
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
            ShutdownTimeout = QuitFlushTime,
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

    /// <summary>Sends what is pending (at most <see cref="QuitFlushTime"/>), then stops the client and its subscription.</summary>
    public static void Shutdown()
    {
        var c = client;
        if (c is null) return;
        client = null;
        subscription?.Dispose();
        subscription = null;
        if (EngineRuntimeExists()) Application.quitting -= Shutdown;
        c.Dispose();  // flushes within ShutdownTimeout
        user = null;
    }

    /// <summary>Makes and hands over one event; the client queues it and sends it on its own thread.</summary>
    internal static void Report(string condition, string stackTrace, LogType type)
    {
        var c = client;
        if (c is null) return;
        var report = new SentryEvent
        {
            Message = new SentryMessage { Message = "[" + (type == LogType.Exception ? "Exception" : "Error") + "] " + condition + "\n" + stackTrace },
            Level = ToSentry(LogTypeToErrorLevel(type)),
            ServerName = "",
        };
        var tags = fixedTags;
        for (int i = 0; i < tags.Length; i++) report.SetTag(tags[i].Key, tags[i].Value);
        if (user is not null) report.User = user;
        ErrorReportContext.Collect(report);
        c.CaptureEvent(report);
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

    static bool EngineRuntimeExists() => Application.isPlaying;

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

        public void Log(SentryLevel logLevel, string message, Exception? exception = null, params object?[] args)
        {
            if (!IsEnabled(logLevel)) return;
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
