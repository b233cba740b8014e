using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Screens;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Screens;

/// <summary>The launcher scene on a headless host with a fake gate and content side.</summary>
internal sealed class LauncherFixture : IDisposable
{
    public readonly FrameworkHost Framework = new();
    public readonly FakeLauncherContent Content = new();
    public readonly FakeLauncherGate Gate = new();
    public readonly MemoryPreferences Preferences = new();
    public readonly List<(string Scene, string Bundle)> Loaded = [];
    public readonly List<string> Events = [];
    public readonly List<KeyValuePair<string, object>> EventAttributes = [];
    public string GuestId = "";
    public readonly List<string> Opened = [];
    public int Quits;

    /// <summary>The damaged guest-id file the launcher finds until it has been kept aside; none by default.</summary>
    public string? DamagedGuestRecord;
    public string? UnusableGuestRecord;
    public int KeptGuestRecords;

    /// <summary>The launcher's term look-up.</summary>
    public Func<string, string?> Terms = LauncherTerms.Get;

    /// <param name="setup">Runs before the launcher scene loads: terms, preferences, content.</param>
    public LauncherFixture(Action<LauncherFixture>? setup = null)
    {
        TSceneSingleton<UILauncherScene>.ResetForTests();
        GameManager.ServerHost = null;
        GameManager.IsZEZ = false;
        LauncherServices.Current = new LauncherServices
        {
            Content = Content,
            Gate = Gate,
            Preferences = Preferences,
            LanguageCode = () => "ko-KR",
            LoadScene = Load,
            Analytics = (name, attributes) =>
            {
                Events.Add(name);
                EventAttributes.AddRange(attributes);
            },
            GuestId = () => GuestId,
            OpenUrl = Opened.Add,
            Quit = () => Quits++,
            Term = t => Terms(t),
            DamagedGuestRecord = () => KeptGuestRecords == 0 ? DamagedGuestRecord : null,
            UnusableGuestRecord = () => UnusableGuestRecord,
            KeepDamagedGuestRecord = () =>
            {
                KeptGuestRecords++;
                return DamagedGuestRecord + ".bad";
            },
        };
        setup?.Invoke(this);
        UILauncherScene.Register();
        SceneManager.LoadScene(SceneName.Launcher);
        Framework.Host.Step();
    }

    IEnumerator Load(string scene, string bundle, Action<float> progress)
    {
        Loaded.Add((scene, bundle));
        progress(0.5f);
        yield break;
    }

    public UILauncherViewModel ViewModel => UILauncherScene.I.laucherViewModel!;
    public UIDownloadViewModel Panel => UILauncherScene.I.downloadViewModel!;
    public string? Message => ViewModel.Messages!.CurrentText;

    /// <summary>Runs 1/60 s frames until the condition holds (at most 20 s of game time).</summary>
    public void Until(Func<bool> condition, string what) =>
        Assert.True(Framework.Host.RunUntil(() => condition() || !WaitForSizes(), maxFrames: 1200) && condition(),
            $"never: {what} (state {ViewModel.State}, message {Message})");

    /// <summary>
    /// The size look-ups run on the thread pool, outside the manual clock: a frame that finds them
    /// running waits for them (bounded) so the story does not depend on how fast the pool is.
    /// False when they hang.
    /// </summary>
    bool WaitForSizes()
    {
        if (HoldSizes || ViewModel.PendingSizeLookup is not { IsCompleted: false } task) return true;
        return ((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
    }

    /// <summary>Lets frames run past look-ups that a test holds on purpose.</summary>
    public bool HoldSizes { get; set; }

    /// <summary>Runs frames for <paramref name="seconds"/> of clock time.</summary>
    public void Run(double seconds) => Framework.Host.StepFrames((int)Math.Round(seconds * 60));

    public void PassLogo() => Until(() => !UILauncherScene.I.pnlLogo, "the logo ended");

    /// <summary>Waits for the next manifest operation to start and lets it finish.</summary>
    public void FinishManifest()
    {
        int before = Content.Initializes;
        Until(() => Content.Initializes > before, "the manifest step");
        Content.Manifest.isDone = true;
    }

    public void Confirm() => ViewModel.Messages!.Confirm();

    public void Cancel() => ViewModel.Messages!.Cancel();

    public void Dispose()
    {
        LauncherServices.Current = null;
        Framework.Dispose();
        GameManager.ServerHost = null;
        GameManager.IsZEZ = false;
    }
}
