using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;

namespace Kestrune.Screens;

/// <summary>
/// The launcher scene's root: shows the logo, then the progress panel and the launcher's messages.
/// The scene ships with the program; it is never delivered as content.
/// </summary>
public sealed class UILauncherScene : TSceneSingleton<UILauncherScene>
{
    /// <summary>How long the logo shows, in real seconds, before the launcher starts.</summary>
    public const float LogoSeconds = 1.5f;

    public const string Title = "KESTRUNE";
    public const string Subtitle = "케스트룬";

    public UILauncherViewModel? laucherViewModel;
    public UIDownloadViewModel? downloadViewModel;

    /// <summary>The logo panel is showing (its animation has not ended).</summary>
    public bool pnlLogo { get; private set; } = true;

    float logoEnd = -1f;

    /// <summary>Registers the launcher as a built-in scene.</summary>
    public static void Register() => SceneManager.RegisterScene(SceneName.Launcher, Build);

    static void Build(Scene scene)
    {
        TextGlyphs.Register(Title + Subtitle);
        var root = new GameObject("UILauncherScene");
        var download = root.AddComponent<UIDownloadViewModel>();
        var vm = root.AddComponent<UILauncherViewModel>();
        vm.downloadViewModel = download;
        var launcher = root.AddComponent<UILauncherScene>();
        launcher.laucherViewModel = vm;
        launcher.downloadViewModel = download;
    }

    public override void Start()
    {
        pnlLogo = true;
        logoEnd = Time.realtimeSinceStartup + LogoSeconds;
    }

    public override void Update()
    {
        if (pnlLogo && logoEnd >= 0f && Time.realtimeSinceStartup >= logoEnd) OnEndLogo();
    }

    public void OnEndLogo()
    {
        pnlLogo = false;
        laucherViewModel?.OnEndLogo();
    }

    public void ShowProgress() => downloadViewModel?.Show();

    public void HideProgress()
    {
        downloadViewModel?.Clear();
        downloadViewModel?.Hide();
    }

    public void SetProgress(string text, float progress) => downloadViewModel?.SetProgress(text, progress);

    public override void LateUpdate()
    {
        var screen = ScreenPen.Screen;
        ScreenPen.Fill(screen, ScreenPen.Backdrop);

        // Logo: large in the middle while it plays, then smaller above the progress panel.
        float logoY = pnlLogo ? 0.55f : 0.64f;
        ScreenPen.Label(Title, ScreenPen.Centered(0.5f, logoY, 900, 110), pnlLogo ? 96f : 72f, ScreenPen.Accent);
        ScreenPen.Label(Subtitle, ScreenPen.Centered(0.5f, logoY - 0.11f, 600, 50), 34f, ScreenPen.Dim);

        if (laucherViewModel is { } vm)
        {
            ScreenPen.Label("v" + vm.versionName, new Rect(screen.width - 260, 12, 244, 30), 18f, ScreenPen.Dim, TextAnchor.MiddleRight);
            if (downloadViewModel is { visible: true } panel)
            {
                var box = ScreenPen.Centered(0.5f, 0.22f, 760, 120);
                ScreenPen.Panel(box);
                ScreenPen.Label(panel.message, new Rect(box.x + 24, box.y + 66, box.width - 48, 40), 24f, ScreenPen.Text, TextAnchor.MiddleLeft);
                ScreenPen.Bar(new Rect(box.x + 24, box.y + 22, box.width - 140, 30), panel.progress, ScreenPen.Accent);
                ScreenPen.Label(Percent(panel.progress), new Rect(box.x + box.width - 108, box.y + 22, 84, 30), 24f, ScreenPen.Text, TextAnchor.MiddleRight);
            }
        }
    }

    static readonly string[] percents = BuildPercents();

    static string[] BuildPercents()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    // PERF: the percent texts are made once; the panel redraws every frame.
    static string Percent(float progress) => percents[(int)(Math.Clamp(progress, 0f, 1f) * 100f)];
}
