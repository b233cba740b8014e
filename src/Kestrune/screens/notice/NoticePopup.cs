using Kestrune.Framework.UI;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The notices without an embedded web view: a popup with the page's address, "open in browser"
/// (only for an http or https address) and "next", which moves on as the page's "close" would.
/// Made in the current scene when a page first shows. Main thread only.
/// </summary>
public sealed class NoticePopup : INoticeViewer
{
    public const int Order = UILayers.Notice;

    GameObject? root;
    Text? address;
    Button? openInBrowser;
    string shown = "";

    /// <summary>The address on display; none while the popup is hidden.</summary>
    public string? CurrentUrl => root.Exists() && root!.activeSelf ? shown : null;

    public void Open(string url)
    {
        Ensure();
        shown = url ?? "";
        address!.text = shown;
        openInBrowser!.gameObject.SetActive(Application.IsWebAddress(shown));
        root!.SetActive(true);
    }

    public void Close()
    {
        if (root.Exists()) root!.SetActive(false);
        shown = "";
    }

    /// <summary>"Open in browser": hands a web address to the desktop; anything else was never offered.</summary>
    public void OpenInBrowser()
    {
        if (Application.IsWebAddress(shown)) Application.OpenURL(shown);
    }

    /// <summary>"Next": the page asks to close, which shows the next page or closes the popup.</summary>
    public static void Next() => TamberoWebView.OnReceivedMessage("close");

    /// <summary>Marks the popup's object, so that it can be found.</summary>
    public sealed class View : MonoBehaviour;

    void Ensure()
    {
        if (root.Exists()) return;
        root = new CanvasNode("NoticePopup") { SortOrder = Order }.With(
            new Panel("Blocker") { Anchor = Anchor.Stretch, Color = new(0.02f, 0.03f, 0.05f, 0.6f), BlocksPointer = true },
            new Panel("Window") { Anchor = Anchor.Center, Size = new(760, 300), Color = ScreenKit.WindowColor }.With(
                new Label("TxtTitle") { Anchor = Anchor.TopLeft, Position = new(28, -14), Size = new(600, 48), TextKey = "Label/Notice", FontSize = 32, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                new Panel("AddressBox") { Anchor = Anchor.StretchTop, Position = new(0, -90), Size = new(-56, 80), Color = ScreenKit.FieldColor }.With(
                    new Label("TxtAddress") { Anchor = Anchor.Stretch, Size = new(-24, -8), FontSize = 20, Alignment = TextAnchor.MiddleLeft, Setup = static go => go.GetComponent<Text>()!.supportRichText = false }),
                new PushButton("BtnOpenInBrowser") { Anchor = Anchor.BottomLeft, Position = new(28, 24), Size = new(300, 56), TextKey = "Label/OpenInBrowser", FontSize = 22 },
                new PushButton("BtnNext") { Anchor = Anchor.BottomRight, Position = new(-28, 24), Size = new(200, 56), TextKey = "Label/Next", FontSize = 22 }))
            .Build();
        root.AddComponent<View>();
        address = root.Find<Text>("TxtAddress");
        openInBrowser = root.Find<Button>("BtnOpenInBrowser");
        openInBrowser.onClick.AddListener(OpenInBrowser);
        root.Find<Button>("BtnNext").onClick.AddListener(Next);
    }
}
