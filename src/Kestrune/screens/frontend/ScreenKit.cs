using Kestrune.Framework.UI;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.Screens;

/// <summary>
/// The shared frame of the lobby's secondary screens on the retained UI kit: a canvas over the
/// backdrop, a dimmed blocker, a centred window with its title and close button "BtnClose", and the
/// small widgets the screens repeat (drop-down, text field, scrolling list). Main thread only.
/// </summary>
public static class ScreenKit
{
    /// <summary>Above the main lobby's drawing, below the shared popups.</summary>
    public const int ScreenOrder = UILayers.Screens;

    public static readonly Color WindowColor = new(0.12f, 0.15f, 0.21f, 0.97f);
    public static readonly Color RowColor = new(0.17f, 0.21f, 0.29f, 0.95f);
    public static readonly Color FieldColor = new(0.06f, 0.08f, 0.11f, 0.95f);
    public static readonly Color TrackColor = new(0.03f, 0.04f, 0.06f, 0.9f);
    public static readonly Color CloseColor = new(0.45f, 0.45f, 0.5f);
    public static readonly Color BlockerColor = new(0.02f, 0.03f, 0.05f, 0.55f);

    /// <summary>
    /// Builds a screen: canvas "name", blocker, window of <paramref name="size"/> with the title term and
    /// the body nodes inside, then adds <typeparamref name="T"/> to the canvas object (whose creation step
    /// then finds every widget).
    /// </summary>
    public static T Build<T>(string name, string titleTerm, Vector2 size, params UINode[] body) where T : Component, new()
    {
        var window = new Panel("Window") { Anchor = Anchor.Center, Size = size, Color = WindowColor };
        window.With(new Label("TxtTitle") { Anchor = Anchor.TopLeft, Position = new(28, -14), Size = new(size.X - 200, 48), TextKey = titleTerm, FontSize = 32, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleLeft, Wrap = false });
        window.With(new PushButton("BtnClose") { Anchor = Anchor.TopRight, Position = new(-16, -16), Size = new(120, 44), Color = CloseColor, TextKey = "Label/Close", FontSize = 22 });
        // The body after the frame's own widgets: a dialog in it (the name change) covers the Close button too.
        window.With(body);
        var root = new CanvasNode(name) { SortOrder = ScreenOrder }.With(
            new Panel("Blocker") { Anchor = Anchor.Stretch, Color = BlockerColor, BlocksPointer = true },
            window).Build();
        return root.AddComponent<T>();
    }

    /// <summary>A text that shows what the server or another player wrote: never read as markup.</summary>
    public static Label Plain(string name, Vector2 position, Vector2 size, int fontSize = 22, TextAnchor alignment = TextAnchor.MiddleLeft, Anchor anchor = Anchor.TopLeft) =>
        new(name) { Anchor = anchor, Position = position, Size = size, FontSize = fontSize, Alignment = alignment, Wrap = false, Setup = static go => go.GetComponent<Text>()!.supportRichText = false };

    /// <summary>A labelled gauge: a dark track with a filled picture "name".</summary>
    public static Panel Gauge(string name, Vector2 position, Vector2 size, Color color, Anchor anchor = Anchor.TopLeft) =>
        (Panel)new Panel(name + "Track") { Anchor = anchor, Position = position, Size = size, Color = TrackColor }.With(
            new Picture(name) { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = color, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false });

    /// <summary>A one-line text field "name" with its text "Text" and placeholder "Placeholder".</summary>
    public static Panel Field(string name, Vector2 position, Vector2 size, string placeholderTerm, Anchor anchor = Anchor.TopLeft) =>
        (Panel)new Panel(name) { Anchor = anchor, Position = position, Size = size, Color = FieldColor, Setup = static go => go.AddComponent<InputField>() }.With(
            new Label("Placeholder") { Anchor = Anchor.Stretch, Size = new(-24, 0), TextKey = placeholderTerm, FontSize = 22, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false },
            new Label("Text") { Anchor = Anchor.Stretch, Size = new(-24, 0), FontSize = 22, Alignment = TextAnchor.MiddleLeft, Wrap = false, Setup = static go => go.GetComponent<Text>()!.supportRichText = false });

    /// <summary>Connects a field built by <see cref="Field"/> to its text and placeholder.</summary>
    public static InputField WireField(GameObject root, string name)
    {
        var go = root.FindObject(name)!;
        var field = go.GetComponent<InputField>()!;
        field.targetGraphic = go.GetComponent<Image>();
        field.textComponent = go.Find<Text>("Text");
        field.placeholder = go.Find<Text>("Placeholder");
        return field;
    }

    /// <summary>A drop-down "name" with its caption "Label".</summary>
    public static Panel DropDown(string name, Vector2 position, Vector2 size, Anchor anchor = Anchor.TopLeft) =>
        (Panel)new Panel(name) { Anchor = anchor, Position = position, Size = size, Color = FieldColor, Setup = static go => go.AddComponent<Dropdown>() }.With(
            new Label("Label") { Anchor = Anchor.Stretch, Size = new(-24, 0), FontSize = 22, Alignment = TextAnchor.MiddleLeft, Wrap = false });

    public static Dropdown WireDropDown(GameObject root, string name)
    {
        var go = root.FindObject(name)!;
        var dropdown = go.GetComponent<Dropdown>()!;
        dropdown.targetGraphic = go.GetComponent<Image>();
        dropdown.captionText = go.Find<Text>("Label");
        dropdown.itemHeight = 36f;
        return dropdown;
    }

    /// <summary>A clipped scroll view "name" whose content "Content" a <see cref="RecyclingList"/> fills.</summary>
    public static Panel List(string name, Vector2 position, Vector2 size, Anchor anchor = Anchor.TopLeft) =>
        (Panel)new Panel(name) { Anchor = anchor, Position = position, Size = size, Color = FieldColor, Clip = true, BlocksPointer = true }.With(
            new Node("Content") { Anchor = Anchor.StretchTop, Size = new(0, 0) });

    public static RecyclingList WireList(GameObject root, string name, float rowHeight, Func<Transform, GameObject> createRow, Action<GameObject, int> bindRow)
    {
        var go = root.FindObject(name)!;
        var scroll = go.AddComponent<ScrollRect>();
        scroll.content = go.Find<RectTransform>("Content");
        scroll.viewport = go.GetComponent<RectTransform>();
        var list = go.AddComponent<RecyclingList>();
        list.rowHeight = rowHeight;
        list.spacing = 6f;
        list.createRow = createRow;
        list.bindRow = bindRow;
        return list;
    }

    /// <summary>The text of a built button.</summary>
    public static Text ButtonText(Button button) => button.gameObject.Find<Text>("Text");
}
