using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>
/// The application root: kept across scene loads, it steps the state machines and then the time
/// scheduler every frame, connects the log channels to the engine log, owns the audio listener and
/// starts the advert service. Main thread only.
/// </summary>
public sealed class GameManager : TPersistentSingleton<GameManager>
{
    static bool logListen;
    static IDisposable? logSubscription;

    /// <summary>The lobby server as "host:port"; set by the launcher.</summary>
    public static string? ServerHost;

    /// <summary>True when the launcher went through the gate check.</summary>
    public static bool IsZEZ;

    /// <summary>The advert service's game identifier, a setting of the build.</summary>
    public static string AdvertGameId = "0000000";

    /// <summary>The advert service started at the root's start; the desktop has none.</summary>
    public static IAdvertService Adverts = new LoggingAdvertService();

    /// <summary>The object that carries the audio listener; made at start when the template has none.</summary>
    public Transform? audioListener;

    public override void Awake() => base.Awake();

    public override void Start()
    {
        if (!IsInstance) return;
        if (!logListen)
        {
            logSubscription = LogHub.Subscribe(new EngineLogSink());
            logListen = true;
        }

        if (!audioListener.Exists())
        {
            var go = new GameObject("AudioListener");
            AudioListenerSeam.Attach(go);
            go.transform.SetParent(transform, false);
            audioListener = go.transform;
        }

        if (!GetComponent<App.ApplicationPauseResume>()) gameObject.AddComponent<App.ApplicationPauseResume>();
        Adverts.Initialize(AdvertGameId);
    }

    public override void Update()
    {
        // A copy brought by a later scene lives until the end of its first frame: it must not tick twice.
        if (!IsInstance) return;
        StateMachineManager.Update();
        TimeScheduler.Update();
    }

    /// <summary>Moves the audio listener under <paramref name="parent"/>, keeping its local placement.</summary>
    public void AttachAudio(Transform parent)
    {
        if (audioListener.Exists()) audioListener.SetParent(parent, false);
    }

    /// <summary>Moves the audio listener back under the root, keeping its local placement.</summary>
    public void DetachAudio()
    {
        if (audioListener.Exists()) audioListener.SetParent(transform, false);
    }

    /// <summary>Takes the process back to before the first root: no instance, no log sink subscribed.</summary>
    internal static new void ResetForTests()
    {
        TPersistentSingleton<GameManager>.ResetForTests();
        logSubscription?.Dispose();
        logSubscription = null;
        logListen = false;
    }
}
