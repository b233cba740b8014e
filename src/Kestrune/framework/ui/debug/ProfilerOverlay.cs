using System.Numerics;
using Kestrune.Engine.Input;
using Kestrune.Engine.Rendering;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework.UI;

/// <summary>
/// The program's frame-rate corner (bottom left, clear of the battle screen's buttons and stick): the <see cref="ProfilerDisplay"/> over every screen, shown from the start when
/// asked and switched with <see cref="ToggleKey"/> while the debug keys are on; and, shown or not, the frame-time
/// percentiles of each minute in the log.
/// </summary>
public sealed class ProfilerOverlay : MonoBehaviour
{
    public const KeyCode ToggleKey = KeyCode.Backslash;
    public const int SortingOrder = 1000;
    /// <summary>Real seconds between two percentile lines.</summary>
    public const float LogInterval = 60f;

    /// <summary>The setting <c>ProfilerDisplay</c>: the corner is shown from the start.</summary>
    public static bool ShownAtStart { get; set; }

    readonly FrameTimePercentiles minute = new();
    float sinceLog;

    public ProfilerDisplay? display;
    public Func<bool> debugKeys = static () => false;

    /// <summary>Builds the corner, kept across scene loads. Main thread, once.</summary>
    public static ProfilerOverlay Install(bool shown, Func<bool> debugKeys)
    {
        ArgumentNullException.ThrowIfNull(debugKeys);
        var root = new GameObject(nameof(ProfilerOverlay));
        Object.DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var corner = new Panel(nameof(ProfilerDisplay)) { Anchor = Anchor.BottomLeft, Position = new Vector2(8, 8), Size = new Vector2(260, 34), Color = new Color(0f, 0f, 0f, 0.55f) }
            .With(new Label("txt") { Anchor = Anchor.Stretch, Size = new Vector2(-12, 0), FontSize = 20, Alignment = TextAnchor.MiddleLeft, Wrap = false, Text = "" },
                new Label("warning") { Anchor = Anchor.TopLeft, Pivot = new Vector2(0, 0), Size = new Vector2(260, 24), FontSize = 16, Alignment = TextAnchor.MiddleLeft,
                    Color = new Color(1f, 0.35f, 0.3f), Text = "" })
            .Build(root.transform);
        var display = corner.AddComponent<ProfilerDisplay>();
        display.txt = corner.transform.Find("txt")!.GetComponent<Text>();
        var warning = corner.transform.Find("warning")!;
        warning.GetComponent<Text>()!.text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"under {display.limitFps} fps");
        display.warningView = warning.gameObject;
        var overlay = root.AddComponent<ProfilerOverlay>();
        overlay.display = display;
        overlay.debugKeys = debugKeys;
        // The display hides itself when it starts; shown, it is switched on once that has run.
        if (shown) overlay.showAfterStart = true;
        return overlay;
    }

    bool showAfterStart;

    public override void Update()
    {
        if (display is not null)
        {
            if (showAfterStart)
            {
                showAfterStart = false;
                display.gameObject.SetActive(true);
            }
            else if (debugKeys() && Input.GetKeyDown(ToggleKey))
            {
                display.gameObject.SetActive(!display.gameObject.activeSelf);
            }
        }

        float dt = Time.unscaledDeltaTime;
        minute.Add(dt);
        sinceLog += dt;
        if (sinceLog < LogInterval) return;
        sinceLog = 0;
        Debug.Log("Frame times over the last minute: " + minute.Summary());
        minute.Clear();
    }
}
