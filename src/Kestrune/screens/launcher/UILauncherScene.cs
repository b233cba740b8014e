/*
 * Builds the launcher's whole object tree in code and times the logo. Register ties Build to the
 * scene name; Build makes the panel and the view first, then a root object carrying both the view
 * model and this component. LauncherServices.Current must be set by then, because the view model's
 * Awake throws without it. Update watches the clock and, when the logo time is over, tells the
 * view model, which starts the launcher once its own preparation is done. LateUpdate paints the
 * backdrop and the two title lines each frame.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.SceneManagement;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;
using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>
/// The launcher scene's root: shows the logo, then the progress panel and the launcher's messages.
/// The scene ships with the program; it is never delivered as content.
/// </summary>
public sealed class UILauncherScene : TSceneSingleton<UILauncherScene>
{
    /// <summary>
    /// How long the logo shows, in real seconds, before the launcher starts. The launcher prepares meanwhile but
    /// waits for the logo's end, so this is the least time from the start to the title: kept short.
    /// </summary>
    public const float LogoSeconds = 0.5f;

    /// <summary>
    /// Title and Subtitle are drawn straight to the screen by LateUpdate, and Build passes both to
    /// TextGlyphs.Register; a further text drawn that way belongs in that call too.
    /// </summary>
    public const string Title = "KESTRUNE";
    public const string Subtitle = "케스트룬";

    static readonly Color Frame = new(0.3f, 0.36f, 0.48f, 0.9f);
    static readonly Color Field = new(0.18f, 0.22f, 0.3f);

    public UILauncherViewModel? laucherViewModel;
    public UIDownloadViewModel? downloadViewModel;

    /// <summary>The logo panel is showing (its animation has not ended).</summary>
    public bool pnlLogo { get; private set; } = true;

    /// <summary>
    /// Real time at which the logo ends; negative until Start has run, which keeps Update from
    /// ending the logo early.
    /// </summary>
    float logoEnd = -1f;

    /// <summary>Registers the launcher as a built-in scene.</summary>
    public static void Register() => SceneManager.RegisterScene(SceneName.Launcher, Build);

    static void Build(Scene scene)
    {
        TextGlyphs.Register(Title + Subtitle);
        var canvas = new CanvasNode("LauncherCanvas").Build();
        var download = BuildProgressPanel(canvas.transform);
        var view = BuildView(canvas.transform);
        // One list feeds both the toggles and vm.languages. The view model pairs them by index, so
        // their order and count must stay the same.
        var languages = LocalizationManager.GetAllLanguages();
        var toggles = new UINode[languages.Count];
        for (int i = 0; i < toggles.Length; i++)
            toggles[i] = new CheckBox("Lang" + i) { Size = new(150, 36), Text = languages[i], FontSize = 20 };
        // The toggle row takes 160 a language, 150 for the box and 10 for spacing: three languages
        // give 480, and none still gives 160. The empty texts are filled later by the view model,
        // from its terms or the version.
        var corner = new Node("Corner") { Anchor = Anchor.Stretch }.With(
            new Label("VersionName") { Anchor = Anchor.TopRight, Position = new(-16, -12), Size = new(420, 30), FontSize = 18, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleRight, Wrap = false },
            new Label("LanguageLabel") { Anchor = Anchor.BottomLeft, Position = new(24, 30), Size = new(120, 36), FontSize = 20, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false },
            new Panel("TgLang") { Anchor = Anchor.BottomLeft, Position = new(150, 30), Size = new(Math.Max(1, toggles.Length) * 160, 36), Layout = LayoutKind.Row, Spacing = 10 }.With(toggles),
            new PushButton("ClearCache") { Anchor = Anchor.BottomRight, Position = new(-24, 24), Size = new(220, 48), FontSize = 22, Text = "" })
            .Build(canvas.transform);

        // The look-ups below go by node name, so renaming a node above means renaming it here as
        // well.
        var root = new GameObject("UILauncherScene");
        var vm = root.AddComponent<UILauncherViewModel>();
        vm.downloadViewModel = download;
        vm.launcherView = view;
        vm.versionName = corner.Find<Text>("VersionName");
        vm.languageLabel = corner.Find<Text>("LanguageLabel");
        vm.clearCache = corner.Find<Button>("ClearCache");
        vm.tgLang = corner.FindObject("TgLang")!.AddComponent<TbToggleGroup>();
        vm.languages = languages;
        var launcher = root.AddComponent<UILauncherScene>();
        launcher.laucherViewModel = vm;
        launcher.downloadViewModel = download;
    }

    /// <summary>The progress panel: message, bar with its percent, and the download rows above it; hidden until shown.</summary>
    static UIDownloadViewModel BuildProgressPanel(Transform canvas)
    {
        // Inside the 760-wide box the bar ends at 24 + 620 = 644, and the percent runs from 652 to
        // 736, leaving the same margin of 24 on the right. The row template is inactive because it
        // only serves as a pattern for rows; its child must stay named "Progress", as
        // UIDownloadViewModel.Update finds it by that name.
        var go = new Node("UIDownloadViewModel") { Anchor = Anchor.Stretch }.With(
            new Panel("Rows") { Anchor = Anchor.BottomCenter, Position = new(0, 226), Size = new(760, 120), Layout = LayoutKind.Column, Spacing = 2 },
            new Panel("Frame") { Anchor = Anchor.BottomCenter, Position = new(0, 96), Size = new(764, 124), Color = Frame }.With(
                new Panel("Box") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = ScreenPen.PanelColor }.With(
                    new Label("Message") { Anchor = Anchor.BottomLeft, Position = new(24, 66), Size = new(712, 40), FontSize = 24, Alignment = TextAnchor.MiddleLeft },
                    new Panel("Bar") { Anchor = Anchor.BottomLeft, Position = new(24, 22), Size = new(620, 30), Color = new(0.03f, 0.04f, 0.06f, 0.9f) }.With(
                        new Picture("Fill") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = ScreenPen.Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false }),
                    new Label("Percent") { Anchor = Anchor.BottomLeft, Position = new(652, 22), Size = new(84, 30), FontSize = 24, Alignment = TextAnchor.MiddleRight, Wrap = false })),
            new Panel("RowTemplate") { Size = new(760, 28), Color = new(0.1f, 0.12f, 0.17f, 0.9f), Active = false }.With(
                new Picture("Progress") { Anchor = Anchor.Stretch, Color = new(0.95f, 0.66f, 0.2f, 0.35f), Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false },
                new Label("Text") { Anchor = Anchor.Stretch, Size = new(-16, 0), FontSize = 18, Alignment = TextAnchor.MiddleLeft, Wrap = false }))
            .Build(canvas);
        var list = go.AddComponent<TbListBox>();
        list.ItemTemplate = go.FindObject("RowTemplate")!.transform;
        list.List = go.FindObject("Rows")!.transform;
        list.parent = list.List;
        var panel = go.AddComponent<UIDownloadViewModel>();
        panel.listBox = list;
        panel.messageText = go.Find<Text>("Message");
        panel.progressBar = go.Find<Image>("Fill");
        panel.percentText = go.Find<Text>("Percent");
        // Puts the widgets in step with the panel's state before its first showing: empty message,
        // empty bar and "0%".
        panel.SetProgress("", 0f);
        go.SetActive(false);
        return panel;
    }

    /// <summary>The launcher's view: three drop-downs and the start button, hidden in the normal flow.</summary>
    static UILauncherView BuildView(Transform canvas)
    {
        // The height of 236 is used up by three 40-high drop-downs at 16, 68 and 120 from the top,
        // with 12 between them, then 12 more above the 48-high button, which sits 16 from the
        // bottom.
        var go = new Panel("UILauncherView") { Anchor = Anchor.Center, Position = new(0, 40), Size = new(420, 236), Color = ScreenPen.PanelColor }.With(
            new PushButton("Start") { Anchor = Anchor.BottomCenter, Position = new(0, 16), Size = new(220, 48), FontSize = 22, Text = "" })
            .Build(canvas);
        var view = go.AddComponent<UILauncherView>();
        view.server = DropdownAt(go.transform, "Server", -16);
        view.asset = DropdownAt(go.transform, "Asset", -68);
        view.mode = DropdownAt(go.transform, "Mode", -120);
        view.start = go.Find<Button>("Start");
        go.SetActive(false);
        return view;
    }

    /// <summary>
    /// The top offset is negative because it runs downwards from the parent's top edge. The list
    /// options are not set here: the view model's SetDropdown fills them.
    /// </summary>
    static Dropdown DropdownAt(Transform parent, string name, float top)
    {
        var go = new Panel(name) { Anchor = Anchor.TopCenter, Position = new(0, top), Size = new(380, 40), Color = Field }.With(
            new Label("Label") { Anchor = Anchor.Stretch, Size = new(-24, 0), FontSize = 20, Alignment = TextAnchor.MiddleLeft, Wrap = false })
            .Build(parent);
        var dropdown = go.AddComponent<Dropdown>();
        // The panel's own image serves as the drop-down's graphic, so the field needs no extra
        // node.
        dropdown.targetGraphic = go.GetComponent<Image>();
        dropdown.captionText = go.Find<Text>("Label");
        dropdown.itemHeight = 36f;
        return dropdown;
    }

    public override void Start()
    {
        pnlLogo = true;
        // Real time, as LogoSeconds is in real seconds: a start at 12.0 gives an end at 12.5.
        logoEnd = Time.realtimeSinceStartup + LogoSeconds;
    }

    public override void Update()
    {
        // Ends the logo on the first frame at or past the end time; OnEndLogo clears pnlLogo, so
        // this test then stays false.
        if (pnlLogo && logoEnd >= 0f && Time.realtimeSinceStartup >= logoEnd) OnEndLogo();
    }

    /// <summary>
    /// Can also be called directly to end the logo before its time. Each call is passed on, and the
    /// view model starts the launcher on it if it is prepared and not clearing the cache.
    /// </summary>
    public void OnEndLogo()
    {
        pnlLogo = false;
        laucherViewModel?.OnEndLogo();
    }

    public void ShowProgress() => downloadViewModel?.Show();

    /// <summary>
    /// Clearing before hiding drops the old message, bar and rows, so the next showing starts
    /// empty.
    /// </summary>
    public void HideProgress()
    {
        downloadViewModel?.Clear();
        downloadViewModel?.Hide();
    }

    /// <summary>
    /// Takes finished text, not a term. The view model drives the same panel and keeps its own
    /// term, so a language change does not translate a text set here and may replace it.
    /// </summary>
    public void SetProgress(string text, float progress) => downloadViewModel?.SetProgress(text, progress);

    /// <summary>Forwards to the panel; the launcher's own flow never calls it.</summary>
    public void AddProgress(IContentDownload download) => downloadViewModel?.AddProgress(download);

    /// <summary>
    /// The backdrop covers the whole screen, so it has to be filled before the labels are drawn.
    /// </summary>
    public override void LateUpdate()
    {
        var screen = ScreenPen.Screen;
        ScreenPen.Fill(screen, ScreenPen.Backdrop);

        // Logo: large in the middle while it plays, then smaller above the progress panel.
        float logoY = pnlLogo ? 0.55f : 0.64f;
        ScreenPen.Label(Title, ScreenPen.Centered(0.5f, logoY, 900, 110), pnlLogo ? 96f : 72f, ScreenPen.Accent);
        // Sits 0.11 of the screen height below the title and moves with it: at 0.44 during the
        // logo, at 0.53 afterwards.
        ScreenPen.Label(Subtitle, ScreenPen.Centered(0.5f, logoY - 0.11f, 600, 50), 34f, ScreenPen.Dim);
    }
}
