using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.Framework.UI;

/// <summary>
/// The program's engine-log panel: a log view fed by its <see cref="UILogViewModel"/> from start-up on, over
/// every screen and kept across scene loads. The setting <c>LogView</c> shows it from the start; with the
/// debug keys on, <see cref="ToggleKey"/> shows or hides it. Lines keep coming in while it is hidden, so it
/// opens on the latest ones. Main thread only.
/// </summary>
public sealed class DebugLogOverlay : MonoBehaviour
{
    public const KeyCode ToggleKey = KeyCode.BackQuote;
    public const int SortOrder = 300;

    /// <summary>Shown when the program starts (the setting <c>LogView</c>).</summary>
    public static bool ShowAtStart { get; set; }

    static DebugLogOverlay? current;

    public GameObject? panel;
    public UILogView? logView;

    /// <summary>The one overlay, made on first call.</summary>
    public static DebugLogOverlay Ensure()
    {
        if (current is not null && current) return current;
        var canvas = new CanvasNode("DebugLogCanvas") { SortOrder = SortOrder }.Build();
        Kestrune.Engine.Object.DontDestroyOnLoad(canvas);
        var box = new Panel("LogPanel") { Anchor = Anchor.BottomLeft, Pivot = Vector2.Zero, Position = new(8, 48), Size = new(640, UILogView.KeptLines * 17 + 12), Color = new(0f, 0f, 0f, 0.55f), Active = false }.With(
            new Label("txtLog") { Anchor = Anchor.Stretch, Size = new(-16, -12), FontSize = 14, Alignment = TextAnchor.LowerLeft, Wrap = false, Text = "" })
            .Build(canvas.transform);
        // A developer's window onto the log: it must never take a click meant for the screen under it.
        if (box.GetComponent<Image>() is { } shade) shade.raycastTarget = false;
        var view = box.AddComponent<UILogView>();
        view.txtLog = box.Find<Text>("txtLog");
        // The model subscribes when it wakes, so its view is set before: on an inactive holder, woken below.
        var feed = new GameObject("UILogViewModel");
        feed.SetActive(false);
        feed.transform.SetParent(canvas.transform, false);
        feed.AddComponent<UILogViewModel>().logView = view;
        feed.SetActive(true);
        current = canvas.AddComponent<DebugLogOverlay>();
        current.panel = box;
        current.logView = view;
        box.SetActive(ShowAtStart);
        return current;
    }

    public bool Shown => panel is not null && panel && panel.activeSelf;

    public void Toggle() => panel?.SetActive(!panel.activeSelf);

    public override void Update()
    {
        if (DebugKeys.On && Input.GetKeyDown(ToggleKey)) Toggle();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }
}
