using Kestrune.Engine;
using Kestrune.Framework.App;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.Framework.UI;

/// <summary>
/// The templates of the shared screens, built in code: the message box, the toast, the spinner, the
/// screen blocker with its two loading screens. Each is its own canvas; sort orders keep the message
/// box over the spinner over the blocker. Main thread only.
/// </summary>
public static class SharedScreens
{
    public const int BlockerOrder = 100;
    public const int SpinnerOrder = 150;
    public const int MessageOrder = 200;
    public const int ToastOrder = 250;

    static readonly Color Dim = new(0, 0, 0, 0.4f);
    static readonly Color Window = new(0.13f, 0.15f, 0.2f, 0.97f);
    static readonly Color Frame = new(0.55f, 0.62f, 0.75f);

    /// <summary>The class pictures of a portrait, in class order.</summary>
    static readonly (string term, Color color)[] Classes =
    [
        ("Class/SILENT_HUNTER", new(0.25f, 0.55f, 0.35f)),
        ("Class/MACHINE_ELITE", new(0.35f, 0.45f, 0.7f)),
        ("Class/PYRO_MANIAC", new(0.8f, 0.35f, 0.2f)),
        ("Class/BOMBER_QUEEN", new(0.7f, 0.3f, 0.6f)),
        ("Class/BLOOD_STALKER", new(0.6f, 0.15f, 0.2f)),
    ];

    static readonly Action<string, Action> showMessage = ShowMessageOr;
    static readonly Action<string, string, Action> showMessageToKey = ShowMessageToKeyOr;
    static Action<string, Action>? fallbackShow;
    static Action<string, string, Action>? fallbackShowToKey;

    /// <summary>
    /// Lets the pause and resume checks show their messages in the message box and read the term
    /// tables; while no message box exists their own stand-in still runs. Idempotent.
    /// </summary>
    public static void InstallSeams()
    {
        PauseResumeSeams.Translate = LocalizationManager.GetTermTranslation;
        if (!ReferenceEquals(PauseResumeSeams.ShowMessage, showMessage))
        {
            fallbackShow = PauseResumeSeams.ShowMessage;
            PauseResumeSeams.ShowMessage = showMessage;
        }
        if (!ReferenceEquals(PauseResumeSeams.ShowMessageToKey, showMessageToKey))
        {
            fallbackShowToKey = PauseResumeSeams.ShowMessageToKey;
            PauseResumeSeams.ShowMessageToKey = showMessageToKey;
        }
    }

    static void ShowMessageOr(string msg, Action onConfirm)
    {
        if (UIMessagePopup.ExistInstance()) UIMessagePopup.ShowMessage(msg, onConfirm);
        else fallbackShow?.Invoke(msg, onConfirm);
    }

    static void ShowMessageToKeyOr(string key, string category, Action onConfirm)
    {
        if (UIMessagePopup.ExistInstance()) UIMessagePopup.ShowMessageToKey(key, category, onConfirm);
        else fallbackShowToKey?.Invoke(key, category, onConfirm);
    }

    /// <summary>Makes every shared screen of a scene that is missing, and installs their seams.</summary>
    public static void EnsureAll()
    {
        InstallSeams();
        if (!UIMessagePopup.ExistInstance()) BuildMessagePopup();
        if (!UIInstantMsgPopup.ExistInstance()) BuildToast();
        if (!ScreenBlocker.ExistInstance()) BuildScreenBlocker();
    }

    static GameObject Canvas(string name, int order)
    {
        var root = new CanvasNode(name) { SortOrder = order }.Build();
        return root;
    }

    /// <summary>The message box on its own canvas; the popup hides itself until a message comes.</summary>
    public static UIMessagePopup BuildMessagePopup()
    {
        var canvas = Canvas("MessageCanvas", MessageOrder);
        var root = new Panel("UIMessagePopup") { Anchor = Anchor.Stretch, Color = Dim, BlocksPointer = true, Active = false }.With(
            new Panel("Frame") { Anchor = Anchor.Center, Position = new(0, -80), Size = new(624, 234), Color = Frame }.With(
                new Panel("Window") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = Window }.With(
                    new Label("Title") { Anchor = Anchor.StretchTop, Size = new(-40, 48), Position = new(0, -6), FontSize = 28, Color = new(1f, 0.86f, 0.45f) },
                    new Panel("Rule") { Anchor = Anchor.StretchTop, Size = new(-48, 2), Position = new(0, -56), Color = Frame },
                    // Between the rule under the title and the buttons, with a margin over each.
                    new Label("Message") { Anchor = Anchor.Stretch, Size = new(-60, -140), Position = new(0, 6), FontSize = 24 },
                    new Panel("Buttons") { Anchor = Anchor.StretchBottom, Size = new(-40, 56), Position = new(0, 14), Layout = LayoutKind.Row, Spacing = 40, CenterChildren = true }.With(
                        new PushButton("BtnCancel") { Size = new(200, 56), Color = new(0.45f, 0.45f, 0.5f), TextKey = "Label/Cancel", FontSize = 24, Active = false },
                        new PushButton("BtnNext") { Size = new(200, 56), TextKey = "Label/OK", FontSize = 24 }))))
            .Build(canvas.transform);
        // Its OK must be clickable over a round, which otherwise holds the cursor.
        root.AddComponent<CursorNeed>();
        var popup = root.AddComponent<UIMessagePopup>();
        popup.btnNext = root.Find<Button>("BtnNext");
        popup.btnCancel = root.Find<Button>("BtnCancel");
        popup.title = root.Find<Text>("Title");
        popup.msg = root.Find<Text>("Message");
        popup.frame = root.FindObject("Frame")!.GetComponent<RectTransform>();
        // Awake runs now: the popup registers itself, hooks its buttons and hides.
        root.SetActive(true);
        return popup;
    }

    /// <summary>The toast on its own canvas, near the bottom of the screen.</summary>
    public static UIInstantMsgPopup BuildToast()
    {
        var canvas = Canvas("ToastCanvas", ToastOrder);
        var root = new Node("UIInstantMsgPopup") { Anchor = Anchor.Stretch, Active = false }.With(
            new Panel("Bubble") { Anchor = Anchor.BottomCenter, Position = new(0, 96), Size = new(760, 64), Color = new(0.05f, 0.05f, 0.08f, 0.85f) }.With(
                new Label("Msg") { Anchor = Anchor.Stretch, Size = new(-30, 0), FontSize = 26 }))
            .Build(canvas.transform);
        var toast = root.AddComponent<UIInstantMsgPopup>();
        toast.msg = root.Find<Text>("Msg");
        toast.loc = toast.msg.gameObject.AddComponent<Localize>();
        root.SetActive(true);
        return toast;
    }

    /// <summary>The name of the spinner's built-in template in the engine's resources.</summary>
    public const string LoadingPopupTemplate = "UILoadingPopup";

    /// <summary>The spinner: its own canvas over the blocker, kept across scene loads.</summary>
    public static UILoadingPopup BuildLoadingPopup()
    {
        var root = LoadingPopupCanvas("UILoadingPopup", active: false).Build();
        var popup = root.AddComponent<UILoadingPopup>();
        popup.spinner = root.FindObject("Spinner")!.transform;
        root.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Fills the built-in template "UILoadingPopup" (registered with the engine's resources at start-up):
    /// the popup on <paramref name="root"/>, its canvas beneath. A copy's creation step registers the spinner.
    /// </summary>
    public static void FillLoadingPopupTemplate(GameObject root)
    {
        var canvas = LoadingPopupCanvas("Canvas", active: true).Build(root.transform);
        var popup = root.AddComponent<UILoadingPopup>();
        popup.spinner = canvas.FindObject("Spinner")!.transform;
    }

    static CanvasNode LoadingPopupCanvas(string name, bool active) =>
        (CanvasNode)new CanvasNode(name) { SortOrder = SpinnerOrder, Active = active }.With(
            new Panel("Shade") { Anchor = Anchor.Stretch, Color = new(0, 0, 0, 0.35f), BlocksPointer = true },
            new Node("Spinner") { Anchor = Anchor.Center, Size = new(72, 72) }.With(
                new Picture("Ring") { Anchor = Anchor.Stretch, Color = new(1, 1, 1, 0.9f), Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0.75f, RaycastTarget = false },
                new Picture("Hole") { Anchor = Anchor.Stretch, Size = new(-24, -24), Color = new(0.1f, 0.1f, 0.12f), RaycastTarget = false }));

    /// <summary>The blocker with its two loading screen templates, kept across scene loads.</summary>
    public static ScreenBlocker BuildScreenBlocker()
    {
        var root = new CanvasNode("ScreenBlocker") { SortOrder = BlockerOrder, Active = false }.Build();
        var blocker = root.AddComponent<ScreenBlocker>();
        blocker.battleLodingPrefab = BuildBattleLoading(root.transform);
        blocker.tipsLodingPrefab = BuildTipsLoading(root.transform, []);
        root.SetActive(true);
        return blocker;
    }

    /// <summary>The battle loading screen template (inactive): 5 slot panels with a portrait per class, level and name.</summary>
    public static GameObject BuildBattleLoading(Transform? parent)
    {
        var slots = new UINode[UILoadingBattlePopup.SlotCount];
        for (int i = 0; i < slots.Length; i++)
        {
            var portraits = new UINode[Classes.Length];
            for (int c = 0; c < Classes.Length; c++)
                portraits[c] = new Panel("Class" + c) { Anchor = Anchor.Stretch, Color = Classes[c].color }.With(
                    new Label("ClassName") { Anchor = Anchor.StretchBottom, Size = new(-10, 30), Position = new(0, 4), TextKey = Classes[c].term, FontSize = 20 });
            slots[i] = new Panel("Slot" + i) { Size = new(220, 190), Color = i == 0 ? new(0.75f, 0.62f, 0.25f) : Frame }.With(
                new Panel("Inner") { Anchor = Anchor.Stretch, Size = new(-6, -6), Color = new(0.1f, 0.11f, 0.15f) }.With(
                    new Node("Portrait") { Anchor = Anchor.TopCenter, Position = new(0, -8), Size = new(196, 96) }.With(portraits),
                    new Label("Txt_Lv") { Anchor = Anchor.StretchBottom, Size = new(-16, 30), Position = new(0, 44), FontSize = 20, Color = new(0.8f, 0.85f, 0.95f) },
                    new Label("Txt_NickName") { Anchor = Anchor.StretchBottom, Size = new(-16, 36), Position = new(0, 8), FontSize = 26, Wrap = false }));
        }
        var go = new Panel("UILoadingBattlePopup") { Anchor = Anchor.Stretch, Color = new(0.04f, 0.05f, 0.08f), BlocksPointer = true, Active = false }.With(
            new Label("LoadingTitle") { Anchor = Anchor.TopCenter, Position = new(0, -16), Size = new(900, 40), TextKey = "Label/BattleLoading", FontSize = 24, Color = new(0.7f, 0.75f, 0.85f) },
            new Label("MapName") { Anchor = Anchor.TopCenter, Position = new(0, -56), Size = new(900, 60), FontSize = 42, Color = new(1f, 0.86f, 0.45f) },
            new Panel("Players") { Anchor = Anchor.TopCenter, Position = new(0, -126), Size = new(5 * 220 + 4 * 16, 190), Layout = LayoutKind.Row, Spacing = 16 }.With(slots),
            new Label("Tip") { Anchor = Anchor.BottomCenter, Position = new(0, 24), Size = new(1100, 56), FontSize = 22, Color = new(0.85f, 0.85f, 0.85f) })
            .Build(parent);
        var popup = go.AddComponent<UILoadingBattlePopup>();
        popup.locMapName = go.Find<Text>("MapName").gameObject.AddComponent<Localize>();
        popup.locLoadingTip = go.Find<Text>("Tip").gameObject.AddComponent<Localize>();
        var panels = new GameObject[UILoadingBattlePopup.SlotCount];
        for (int i = 0; i < panels.Length; i++) panels[i] = go.FindObject("Slot" + i)!;
        popup.objPlayerInfo = panels;
        popup.tipCount = TipCount;
        return go;
    }

    /// <summary>Number of "Msg/Tips_NN" terms in the game's tables.</summary>
    public const int TipCount = 5;

    /// <summary>The tips loading screen template (inactive).</summary>
    public static GameObject BuildTipsLoading(Transform? parent, Sprite?[] backgrounds)
    {
        var go = new Panel("UILoadingTipsPopup") { Anchor = Anchor.Stretch, Color = new(0.04f, 0.05f, 0.08f), BlocksPointer = true, Active = false }.With(
            new Picture("Bg") { Anchor = Anchor.Stretch, Color = new(0.16f, 0.2f, 0.28f), PreserveAspect = false },
            new Label("Loading") { Anchor = Anchor.Center, Size = new(800, 60), TextKey = "Label/Loading", FontSize = 36 },
            new Panel("TipBar") { Anchor = Anchor.StretchBottom, Size = new(0, 110), Color = new(0, 0, 0, 0.6f) }.With(
                new Label("Tip") { Anchor = Anchor.Stretch, Size = new(-80, 0), FontSize = 26 }))
            .Build(parent);
        var popup = go.AddComponent<UILoadingTipsPopup>();
        popup.txtLodingTip = go.Find<Text>("Tip");
        popup.txtLodingTip.gameObject.AddComponent<Localize>();
        popup.imgLodingBg = go.Find<Image>("Bg");
        popup.sprLodingBg = backgrounds;
        return go;
    }


}
