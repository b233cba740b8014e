using System.Collections;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Framework;

namespace Kestrune.Screens;

/// <summary>
/// The launcher logic: picks the content source, runs the gate check, brings the content bundles up
/// to date (size confirmation, stall time-out) and loads the title. Its routines run on this object;
/// starting a download stops whatever ran before. Main thread only.
/// </summary>
public sealed class UILauncherViewModel : MonoBehaviour
{
    public const string PrefServer = "tambero.launcher.server";
    public const string PrefAsset = "tambero.launcher.asset";
    public const string PrefMode = "tambero.launcher.mode";
    public const string ManifestTimeoutName = "Download Processing";
    public const string DownloadTimeoutName = "Contentbundle Download Processing";
    public const string TimeoutText = "Timeout File Download";

    static readonly WaitForSecondsRealtime OneSecond = new(1f);
    static readonly WaitForSecondsRealtime ManifestPoll = new(0.1f);
    static readonly WaitForSecondsRealtime DownloadPoll = new(0.03f);

    LauncherServices services = null!;
    LauncherLists lists = null!;
    CancellationTokenSource? sizeCancel;
    bool prepared;
    bool logoEnded;
    bool guestRecordChecked;

    public UIDownloadViewModel? downloadViewModel;

    /// <summary>Set once the player has confirmed the download size.</summary>
    public bool waitPopup;

    /// <summary>The stall time-out, seconds; starts at 3 unless a scene sets another value.</summary>
    public StallTimeout timeout_time { get; set; } = new();

    public int serverIndex { get; private set; }
    public int assetIndex { get; private set; }
    public int modeIndex { get; private set; }

    public LauncherState State { get; private set; } = LauncherState.Logo;

    /// <summary>The size look-ups while they run off the main thread; tests wait for them.</summary>
    internal Task? PendingSizeLookup { get; private set; }

    /// <summary>The message box, when the popups are the launcher's own.</summary>
    public SharedMessages? Messages { get; private set; }

    ILauncherPopups popups = null!;

    public string versionName => services?.Version ?? "";

    public IReadOnlyList<AssetServerInfo> assetInfos => lists.assetInfos;

    public override void Awake()
    {
        services = LauncherServices.Current ?? throw new InvalidOperationException("The launcher needs its services before its scene loads.");
        Messages = new SharedMessages(services.Term);
        popups = Messages;
        SetDropdown(false);
        LocalizationManager.OnLocalizeEvent += OnLocalize;
    }

    public override void Start() => StartCoroutine(StartRoutine());

    public override void OnDestroy()
    {
        LocalizationManager.OnLocalizeEvent -= OnLocalize;
        CancelSizeLookups();
    }

    IEnumerator StartRoutine()
    {
        State = LauncherState.Preparing;
        ShowProgress(Term("Msg/LauncherInitialize"), 0f);
        while (!services.Content.IsCacheReady)
        {
            ShowProgress(Term("Msg/WaitForCache"), 0f);
            yield return OneSecond;
        }
        serverIndex = Stored(PrefServer, lists.serverInfos.Count);
        modeIndex = Stored(PrefMode, lists.modeInfos.Count);
        assetIndex = Stored(PrefAsset, lists.assetInfos.Count);
        downloadViewModel?.Hide();
        prepared = true;
        if (State == LauncherState.Preparing) State = LauncherState.Idle;
        if (logoEnded) StartLauncher();
    }

    int Stored(string key, int count)
    {
        int i = services.Preferences.GetInt(key, 0);
        return i >= 0 && i < count ? i : 0;
    }

    /// <summary>Rebuilds the built-in lists; with <paramref name="restoreSelection"/> the stored indexes are read again.</summary>
    public void SetDropdown(bool restoreSelection)
    {
        lists = LauncherLists.Build(services.Settings, t => services.Term(t) ?? t);
        if (!restoreSelection) return;
        serverIndex = Stored(PrefServer, lists.serverInfos.Count);
        modeIndex = Stored(PrefMode, lists.modeInfos.Count);
        assetIndex = Stored(PrefAsset, lists.assetInfos.Count);
    }

    public void OnLocalize() => SetDropdown(true);

    /// <summary>The logo has ended: the launcher starts as soon as it is prepared.</summary>
    public void OnEndLogo()
    {
        logoEnded = true;
        if (prepared) StartLauncher();
    }

    public void StartLauncher()
    {
        if (!guestRecordChecked && AskAboutDamagedGuestRecord()) return;
        assetIndex = LauncherLists.ChooseAssetIndex(lists.assetInfos, services.BranchName);
        StartDownload();
    }

    // Before anything can make an account: a guest-id file that cannot be read stands for an account
    // this device can no longer reach, so the player hears of it and chooses before a new guest is made.
    bool AskAboutDamagedGuestRecord()
    {
        string? damaged = services.DamagedGuestRecord();
        if (damaged is null)
        {
            guestRecordChecked = true;
            return false;
        }
        CDebug.LogWarning("The guest-id file {0} cannot be read: asking the player before a new guest is made.", damaged);
        State = LauncherState.Message;
        HideProgress();
        popups.ShowQuestion(string.Format(CultureInfo.InvariantCulture, Term("Msg/GuestRecordDamaged"), damaged),
            ok: () =>
            {
                services.KeepDamagedGuestRecord();
                guestRecordChecked = true;
                StartLauncher();
            },
            cancel: () => services.Quit());
        return true;
    }

    public void RetryDownload() => StartLauncher();

    public void RetryAssetDownload()
    {
        services.Content.Clear();
        StartLauncher();
    }

    public void StartDownload()
    {
        var entry = lists.assetInfos[assetIndex];
        string url = LauncherLists.ExpandUrl(entry.zezURL, services.BranchName, services.CommitId);
        StopAllCoroutines();
        CancelSizeLookups();
        if (entry.isZEZ)
        {
            StartCoroutine(StartZEZ(url, entry.noticeURL, entry.branch));
        }
        else
        {
            services.Content.SetSourceContentBundleURL(url);
            StartCoroutine(CheckUpdate(0.1f, false, null));
        }
    }

    public IEnumerator StartZEZ(string zezURL, string noticeUrl, Branch branch)
    {
        State = LauncherState.GateCheck;
        ShowProgress(Term("Msg/InitializeGate"), 0f);
        services.Gate.Configure(zezURL, noticeUrl, LauncherLists.ProjectId(branch), branch.ToString());
        yield return services.Gate.CheckZEZ(new LauncherGateAnswers(
            OnError: key =>
            {
                State = LauncherState.Message;
                popups.ShowErrorToKey(key, RetryDownload);
                HideProgress();
            },
            OnSuccess: (lobbyAddress, manifestName) =>
            {
                GameManager.ServerHost = lobbyAddress;
                GameManager.IsZEZ = true;
                StartCoroutine(CheckUpdate(0.1f, true, manifestName));
            },
            OnMaintenance: text =>
            {
                State = LauncherState.Message;
                popups.ShowMessage(text, () =>
                {
                    services.Quit();
                    StartLauncher();
                });
                HideProgress();
            },
            OnForcedUpdate: updateUrl =>
            {
                State = LauncherState.Message;
                string? store = ForceUpdateInfo.ChooseStoreUrl(updateUrl, services.LanguageCode());
                popups.ShowMessageToKey("UpdateGotoStore", "Msg", () =>
                {
                    if (!string.IsNullOrEmpty(store)) services.OpenUrl(store);
                    StartLauncher();
                });
                HideProgress();
            }));
    }

    public IEnumerator CheckUpdate(float waitTime, bool isZEZ, string? firstMeta)
    {
        var content = services.Content;
        State = LauncherState.Manifest;
        ShowProgress(Term("Msg/InitializeContentBundles"), 0f);
        yield return new WaitForSecondsRealtime(waitTime);
        yield return content.ResetLoader();

        // Manifest: any change of progress, also downwards, counts as life.
        float startTime = Time.realtimeSinceStartup;
        var manifest = content.Initialize(string.IsNullOrEmpty(firstMeta) ? null : firstMeta);
        float lastChange = 0f, previous = -1f;
        bool timedOut = false;
        while (!manifest.isDone)
        {
            float p = manifest.progress, now = Time.realtimeSinceStartup;
            if (p == previous)
            {
                if (now - lastChange > timeout_time.Seconds)
                {
                    content.DownloadingErrors.Add(new(ManifestTimeoutName, TimeoutText));
                    timedOut = true;
                    SendTimeout(now - lastChange);
                    break;
                }
            }
            else
            {
                previous = p;
                lastChange = now;
            }
            SetProgress(Term("Msg/InitializeContentBundles"), p * 0.1f);
            yield return ManifestPoll;
        }
        if (content.DownloadingErrors.Count > 0)
        {
            foreach (var (name, text) in content.DownloadingErrors)
                CDebug.LogError("Contentbundle Meta Download Error {0} : {1}", name, text);
            Fail(timedOut);
            yield break;
        }

        if (isZEZ)
        {
            // The HEAD requests run off the main thread: the window keeps drawing while they are out.
            sizeCancel = new CancellationTokenSource();
            var sizing = DownloadSizeProbe.MeasureAsync(content.ManifestBundles(), content.IsCached, content.ContentLengthAsync, sizeCancel.Token);
            PendingSizeLookup = sizing;
            yield return sizing;
            PendingSizeLookup = null;
            long size = 0;
            if (sizing.IsCompletedSuccessfully)
            {
                foreach (var e in sizing.Result.Errors) CDebug.LogError(e);
                size = sizing.Result.Total;
            }
            else
            {
                CDebug.LogError(DownloadSizeProbe.ErrorPrefix + TamberoExtension.ExceptionMessage(sizing.Exception ?? new Exception("cancelled")));
            }
            if (size > 0)
            {
                waitPopup = false;
                State = LauncherState.ConfirmSize;
                string format = Term("Msg/ZEZDownloadFile");
                popups.ShowMessage(string.Format(CultureInfo.InvariantCulture, format, DownloadSizeText.Format(size)), () => waitPopup = true);
                while (!waitPopup) yield return null;
            }
        }

        // Downloads: only a rise of the overall fraction counts as progress.
        State = LauncherState.Download;
        content.UpdateAllContentBundle();
        var infos = content.DownloadingFileInfos;
        int total = infos.Count;
        float best = -1f;
        SetProgress(Term("Msg/UpdateContentBundle"), 0.1f);
        yield return null;
        float lastRise = Time.realtimeSinceStartup;
        while (true)
        {
            int running = 0;
            float sum = 0f;
            for (int i = 0; i < infos.Count; i++)
            {
                var d = infos[i];
                if (d is null || d.isDone) continue;
                sum += d.progress;
                running++;
            }
            float fraction = total == 0 ? 1f : (sum + (total - running)) / total;
            float now = Time.realtimeSinceStartup;
            if (fraction > best)
            {
                best = fraction;
                lastRise = now;
            }
            else if (now - lastRise > timeout_time.Seconds)
            {
                content.DownloadingErrors.Add(new(DownloadTimeoutName, TimeoutText));
                timedOut = true;
                SendTimeout(now - lastRise);
                break;
            }
            SetProgress(Term("Msg/UpdateContentBundle"), best);
            if (running == 0) break;
            yield return DownloadPoll;
        }
        if (content.DownloadingErrors.Count > 0)
        {
            foreach (var (name, text) in content.DownloadingErrors)
                CDebug.LogError("Contentbundle Failed downloading bundle {0} from {1} : {2}", name, content.BaseDownloadingURL, text);
            Fail(timedOut);
            yield break;
        }

        HideProgress();
        float elapsed = Time.realtimeSinceStartup - startTime;
        if (elapsed > 1f)
            services.Analytics("ZEZ", [new("GuestID", services.GuestId()), new("ElapsedTime", elapsed)]);
        GotoTitle();
    }

    void Fail(bool timedOut)
    {
        if (timedOut) timeout_time.Grow();
        State = LauncherState.Message;
        popups.ShowMessageToKey("FailedContentbundles", "Msg", RetryAssetDownload);
    }

    void SendTimeout(float seconds) =>
        services.Analytics("ZEZ Timeout", [new("GuestID", services.GuestId()), new("Timeout", seconds)]);

    /// <summary>Stores the three selections and loads the scene of the selected mode.</summary>
    public void GotoTitle()
    {
        var prefs = services.Preferences;
        prefs.SetInt(PrefServer, serverIndex);
        prefs.SetInt(PrefAsset, assetIndex);
        prefs.SetInt(PrefMode, modeIndex);

        string scene, bundle;
        switch (lists.modeInfos[modeIndex].mode)
        {
            case Mode.FunctionTest:
                (scene, bundle) = (SceneName.FunctionTestScene, "test");
                break;
            case Mode.ServerConnect:
                if (!lists.assetInfos[assetIndex].isZEZ && serverIndex < lists.serverInfos.Count)
                {
                    var server = lists.serverInfos[serverIndex];
                    GameManager.ServerHost = server.addr;
                    GameManager.IsZEZ = false;
                    services.SetServerName(server.name);
                }
                (scene, bundle) = (SceneName.Title, "scene");
                break;
            default:
                return;
        }
        StartCoroutine(GotoScene(scene, bundle));
    }

    public IEnumerator GotoScene(string sceneName, string bundleName)
    {
        State = LauncherState.LoadingScene;
        ShowProgress(Term("Msg/LoadingTitle"), 0f);
        yield return services.LoadScene(sceneName, bundleName, p => SetProgress(Term("Msg/LoadingTitle"), p));
    }

    public IEnumerator ClearCache()
    {
        ShowProgress("Clean Cache...", 0f);
        yield return services.Content.ResetLoader();
        yield return new WaitForSecondsRealtime(3f);
        if (services.Content.CleanCache()) yield return CheckUpdate(1f, false, null);
    }

    void CancelSizeLookups()
    {
        sizeCancel?.Cancel();
        sizeCancel?.Dispose();
        sizeCancel = null;
    }

    string Term(string term) => services.Term(term) ?? term;

    void ShowProgress(string text, float progress)
    {
        downloadViewModel?.Show();
        SetProgress(text, progress);
    }

    void SetProgress(string text, float progress) => downloadViewModel?.SetProgress(text, progress);

    void HideProgress()
    {
        downloadViewModel?.Clear();
        downloadViewModel?.Hide();
    }
}
