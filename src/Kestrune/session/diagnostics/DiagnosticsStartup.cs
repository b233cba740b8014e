using Kestrune.Engine;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Session;

/// <summary>
/// Starts the diagnostics the settings ask for, once, at the program's start-up: the error reporter with
/// a DSN, the webhook sender with an address (forwarding errors only when asked), the test upload with
/// every storage setting. Nothing is made for a setting left empty. Main thread, after the engine host exists.
/// </summary>
public static class DiagnosticsStartup
{
    static bool started;

    /// <summary>The settings it started with, none before <see cref="Start"/>.</summary>
    public static DiagnosticSettings? Settings { get; private set; }

    public static void Start(DiagnosticSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (started) return;
        started = true;
        Settings = settings;
        AutoInitialize.OnLoad(settings.ErrorReportDsn);

        if (settings.ProgrammersWebhook.Length > 0 || settings.ErrorReportWebhook.Length > 0)
        {
            var go = new GameObject(nameof(SlackWebHookSender));
            Object.DontDestroyOnLoad(go);
            var sender = go.AddComponent<SlackWebHookSender>();
            sender.Configure(settings.ProgrammersWebhook, settings.ErrorReportWebhook);
            if (settings.ForwardErrorsToChat && settings.ProgrammersWebhook.Length > 0) sender.Enable();
        }
        else if (settings.ForwardErrorsToChat)
        {
            Debug.LogWarning("Setting ForwardErrorsToChat needs ProgrammersWebhook; nothing is forwarded.");
        }

        if (settings.StorageTestUpload)
        {
            if (!settings.HasStorage)
            {
                Debug.LogWarning("Setting StorageTestUpload needs StorageAccessKey, StorageSecretKey, StorageRegion and StorageBucket; no upload is made.");
                return;
            }
            var go = new GameObject(nameof(ReplayUploader));
            Object.DontDestroyOnLoad(go);
            var uploader = go.AddComponent<ReplayUploader>();
            uploader.accessKey = settings.StorageAccessKey;
            uploader.secretKey = settings.StorageSecretKey;
            uploader.S3Region = settings.StorageRegion;
            uploader.S3BucketName = settings.StorageBucket;
            uploader.serviceUrl = settings.StorageServiceUrl;  // read at its Start, next frame
        }
    }

    /// <summary>Stops what <see cref="Start"/> made, so a later start may run again (tests).</summary>
    internal static void ResetForTests()
    {
        AutoInitialize.Shutdown();
        if (SlackWebHookSender.ExistInstance()) SlackWebHookSender.ReleaseInstance();
        started = false;
        Settings = null;
    }
}
