using System.Collections;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.UI;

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

    /// <summary>The code of the language the player chose with the language toggles.</summary>
    public const string PrefLanguage = "kr.option.language";

    public const string ClearCacheTerm = "Label/ClearCache";
    public const string CleanCacheTerm = "Msg/CleanCache";
    public const string LanguageTerm = "Label/Language";
    public const string StartTerm = "Label/Start";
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
    bool clearing;
    bool sceneLoading;
    bool sourceKnown;
    string? progressTerm;
    int server, asset, mode;

    public UIDownloadViewModel? downloadViewModel;

    /// <summary>The view with the three drop-downs and the start button; hidden in the normal flow.</summary>
    public UILauncherView? launcherView;

    /// <summary>Shows the application version.</summary>
    public Text? versionName;

    /// <summary>Clears the content cache and downloads again.</summary>
    public Button? clearCache;

    /// <summary>One toggle per language of the term tables, in <see cref="languages"/> order.</summary>
    public TbToggleGroup? tgLang;

    /// <summary>The language names the toggles of <see cref="tgLang"/> stand for.</summary>
    public IReadOnlyList<string> languages = [];

    public Text? languageLabel;

    /// <summary>Set once the player has confirmed the download size.</summary>
    public bool waitPopup;

    /// <summary>The stall time-out, seconds; starts at 3 unless a scene sets another value.</summary>
    public StallTimeout timeout_time { get; set; } = new();

    // The drop-downs hold the selection when the view exists; the fields stand in without one.
    public int serverIndex
    {
        get => launcherView?.server?.value ?? server;
        private set => server = Select(launcherView?.server, value);
    }

    public int assetIndex
    {
        get => launcherView?.asset?.value ?? asset;
        private set => asset = Select(launcherView?.asset, value);
    }

    public int modeIndex
    {
        get => launcherView?.mode?.value ?? mode;
        private set => mode = Select(launcherView?.mode, value);
    }

    static int Select(Dropdown? dropdown, int value)
    {
        if (dropdown is not null) dropdown.value = value;
        return value;
    }

    public LauncherState State { get; private set; } = LauncherState.Logo;

    /// <summary>The size look-ups while they run off the main thread; tests wait for them.</summary>
    internal Task? PendingSizeLookup { get; private set; }

    /// <summary>The message box, when the popups are the launcher's own.</summary>
    public SharedMessages? Messages { get; private set; }

    ILauncherPopups popups = null!;

    public IReadOnlyList<AssetServerInfo> assetInfos => lists.assetInfos;

    public override void Awake()
    {
        services = LauncherServices.Current ?? throw new InvalidOperationException("The launcher needs its services before its scene loads.");
        Messages = new SharedMessages(services.Term);
        popups = Messages;
        ApplyStoredLanguage();
        SetDropdown(false);
        LocalizationManager.OnLocalizeEvent += OnLocalize;
    }

    // The stored choice of the language toggles; one that is no longer there leaves the language as it is.
    void ApplyStoredLanguage()
    {
        string code = services.Preferences.GetString(PrefLanguage, "");
        if (code.Length == 0 || string.Equals(code, LocalizationManager.CurrentLanguageCode, StringComparison.OrdinalIgnoreCase)) return;
        if (!LocalizationManager.SetLanguage(code)) CDebug.LogWarning("The stored language {0} has no term table: keeping {1}.", code, LocalizationManager.CurrentLanguage);
    }

    public override void Start() => StartCoroutine(StartRoutine());

    public override void OnDestroy()
    {
        LocalizationManager.OnLocalizeEvent -= OnLocalize;
        CancelSizeLookups();
    }

    IEnumerator StartRoutine()
    {
        ChangeLog.ReadAndLog();
        State = LauncherState.Preparing;
        launcherView?.Deactive();
        SetDropdown(false);
        ApplyTexts();
        ShowProgress("Msg/LauncherInitialize", 0f);
        while (!services.Content.IsCacheReady)
        {
            ShowProgress("Msg/WaitForCache", 0f);
            yield return OneSecond;
        }
        // The server drop-down shows only for an entry that is not a gate: a gate names the lobby itself.
        launcherView?.asset?.onValueChanged.AddListener(ShowServerChoice);
        serverIndex = Stored(PrefServer, lists.serverInfos.Count);
        modeIndex = Stored(PrefMode, lists.modeInfos.Count);
        assetIndex = Stored(PrefAsset, lists.assetInfos.Count);
        ShowServerChoice(assetIndex);
        launcherView?.start?.onClick.AddListener(StartDownload);
        if (versionName is not null) versionName.text = services.Version;
        clearCache?.onClick.AddListener(OnClearCache);
        BindLanguageToggles();
        downloadViewModel?.Hide();
        progressTerm = null;
        prepared = true;
        if (State == LauncherState.Preparing) State = LauncherState.Idle;
        if (logoEnded) StartLauncher();
    }

    int Stored(string key, int count)
    {
        int i = services.Preferences.GetInt(key, 0);
        return i >= 0 && i < count ? i : 0;
    }

    void ShowServerChoice(int index)
    {
        if (launcherView?.server is not { } dropdown || index < 0 || index >= lists.assetInfos.Count) return;
        dropdown.gameObject.SetActive(!lists.assetInfos[index].isZEZ);
    }

    /// <summary>Rebuilds the built-in lists and the drop-downs' options; with <paramref name="restoreSelection"/> the stored indexes are read again.</summary>
    public void SetDropdown(bool restoreSelection)
    {
        lists = LauncherLists.Build(services.Settings, t => services.Term(t) ?? t);
        if (launcherView is { } view)
        {
            Fill(view.server, lists.serverInfos.Select(static s => s.name));
            Fill(view.asset, lists.assetInfos.Select(static a => a.name));
            Fill(view.mode, lists.modeInfos.Select(static m => m.name));
        }
        if (!restoreSelection) return;
        serverIndex = Stored(PrefServer, lists.serverInfos.Count);
        modeIndex = Stored(PrefMode, lists.modeInfos.Count);
        assetIndex = Stored(PrefAsset, lists.assetInfos.Count);
    }

    static void Fill(Dropdown? dropdown, IEnumerable<string> names)
    {
        if (dropdown is null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(names);
    }

    /// <summary>The language changed: the lists and every text the launcher shows follow at once.</summary>
    public void OnLocalize()
    {
        SetDropdown(true);
        ApplyTexts();
        SyncLanguageToggles();
    }

    void BindLanguageToggles()
    {
        if (tgLang is null) return;
        var toggles = tgLang.Toggles;
        for (int i = 0; i < toggles.Length && i < languages.Count; i++)
        {
            string name = languages[i];
            toggles[i].onValueChanged.AddListener(on =>
            {
                if (on) OnLanguageToggle(name);
            });
        }
        SyncLanguageToggles();
    }

    /// <summary>Switches the language and keeps the choice in the preferences.</summary>
    public void OnLanguageToggle(string language)
    {
        if (string.Equals(language, LocalizationManager.CurrentLanguage, StringComparison.Ordinal)) return;
        if (!LocalizationManager.SetLanguage(language)) return;
        services.Preferences.SetString(PrefLanguage, LocalizationManager.CurrentLanguageCode);
    }

    // The toggle of the current language is on, without running the toggles' own handlers.
    void SyncLanguageToggles()
    {
        if (tgLang is null) return;
        var toggles = tgLang.Toggles;
        for (int i = 0; i < toggles.Length; i++)
            toggles[i].SetIsOnWithoutNotify(i < languages.Count && string.Equals(languages[i], LocalizationManager.CurrentLanguage, StringComparison.Ordinal));
    }

    void ApplyTexts()
    {
        SetText(clearCache?.GetComponentInChildren<Text>(true), ClearCacheTerm);
        SetText(launcherView?.start?.GetComponentInChildren<Text>(true), StartTerm);
        SetText(languageLabel, LanguageTerm);
        if (progressTerm is not null && downloadViewModel is { } panel) panel.SetProgress(Term(progressTerm), panel.progress);
    }

    void SetText(Text? text, string term)
    {
        if (text is not null) text.text = Term(term);
    }

    /// <summary>The logo has ended: the launcher starts as soon as it is prepared.</summary>
    public void OnEndLogo()
    {
        logoEnded = true;
        if (prepared && !clearing) StartLauncher();
    }

    public void StartLauncher()
    {
        if (StopAtUnusableFolder()) return;
        if (!guestRecordChecked && AskAboutDamagedGuestRecord()) return;
        assetIndex = LauncherLists.ChooseAssetIndex(lists.assetInfos, services.BranchName);
        StartDownload();
    }

    // A place the game must write that it cannot: every retry would fail alike (the sign-in as a lost lobby
    // connection, the downloads at a full bar), so the player hears which place and what to do, and OK quits.
    bool StopAtUnusableFolder()
    {
        string? text = null;
        if (services.UnusableGuestRecord() is { } record) text = string.Format(CultureInfo.InvariantCulture, Term("Msg/GuestRecordUnusable"), record);
        else if (services.Content.CacheProblem() is { } cache) text = string.Format(CultureInfo.InvariantCulture, Term("Msg/ContentCacheUnusable"), cache);
        if (text is null) return false;
        CDebug.LogWarning("The launcher stops: {0}", text);
        State = LauncherState.Message;
        HideProgress();
        popups.ShowMessage(text, services.Quit);
        return true;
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
        sceneLoading = false;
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
        ShowProgress("Msg/InitializeGate", 0f);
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
        sourceKnown = true;
        State = LauncherState.Manifest;
        ShowProgress("Msg/InitializeContentBundles", 0f);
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
            SetProgress("Msg/InitializeContentBundles", p * 0.1f);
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
        SetProgress("Msg/UpdateContentBundle", 0.1f);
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
            SetProgress("Msg/UpdateContentBundle", best);
            if (running == 0) break;
            yield return DownloadPoll;
        }
        if (content.DownloadingErrors.Count > 0)
        {
            // A cache that stopped taking files mid-way (a full disk) is no download fault a retry could mend.
            if (StopAtUnusableFolder()) yield break;
            foreach (var (name, text) in content.DownloadingErrors)
                CDebug.LogError("Contentbundle Failed downloading bundle {0} from {1} : {2}", name, content.BaseDownloadingURL, text);
            Fail(timedOut);
            yield break;
        }

        HideProgress();
        float elapsed = Time.realtimeSinceStartup - startTime;
        if (elapsed > 1f)
            services.Analytics("ZEZ", [new("GuestID", LogText.Secret(services.GuestId())), new("ElapsedTime", elapsed)]);
        GotoTitle();
    }

    void Fail(bool timedOut)
    {
        if (timedOut) timeout_time.Grow();
        State = LauncherState.Message;
        popups.ShowMessageToKey("FailedContentbundles", "Msg", RetryAssetDownload);
    }

    void SendTimeout(float seconds) =>
        services.Analytics("ZEZ Timeout", [new("GuestID", LogText.Secret(services.GuestId())), new("Timeout", seconds)]);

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
        ShowProgress("Msg/LoadingTitle", 0f);
        sceneLoading = true;
        try
        {
            yield return services.LoadScene(sceneName, bundleName, p => SetProgress("Msg/LoadingTitle", p));
        }
        finally
        {
            sceneLoading = false;
        }
    }

    /// <summary>
    /// The clear-cache button. What runs is stopped first, running downloads included: a clean beside a
    /// running update would leave two updates racing and bundles half written. Ignored while a scene loads
    /// from the bundles it would delete.
    /// </summary>
    public void OnClearCache()
    {
        if (clearing || sceneLoading) return;
        StopAllCoroutines();
        CancelSizeLookups();
        services.Content.Clear();
        StartCoroutine(ClearCache());
    }

    public IEnumerator ClearCache()
    {
        clearing = true;
        State = LauncherState.ClearingCache;
        ShowProgress(CleanCacheTerm, 0f);
        yield return services.Content.ResetLoader();
        yield return new WaitForSecondsRealtime(3f);
        bool cleaned = services.Content.CleanCache();
        clearing = false;
        if (!cleaned)
        {
            // Saying so beats a panel that waits for ever; the content is still there, so OK starts over.
            CDebug.LogError("The content cache could not be cleaned.");
            State = LauncherState.Message;
            HideProgress();
            popups.ShowMessageToKey("FailedCleanCache", "Msg", RetryAssetDownload);
            yield break;
        }
        if (sourceKnown) yield return CheckUpdate(1f, false, null);
        else if (logoEnded) StartLauncher();  // no source chosen yet: the normal start brings the content
        else
        {
            HideProgress();
            State = LauncherState.Idle;
        }
    }

    void CancelSizeLookups()
    {
        sizeCancel?.Cancel();
        sizeCancel?.Dispose();
        sizeCancel = null;
    }

    string Term(string term) => services.Term(term) ?? term;

    void ShowProgress(string term, float progress)
    {
        downloadViewModel?.Show();
        SetProgress(term, progress);
    }

    // The panel keeps the term, not its text, so a language change re-translates what is showing.
    void SetProgress(string term, float progress)
    {
        progressTerm = term;
        downloadViewModel?.SetProgress(Term(term), progress);
    }

    void HideProgress()
    {
        progressTerm = null;
        downloadViewModel?.Clear();
        downloadViewModel?.Hide();
    }
}
