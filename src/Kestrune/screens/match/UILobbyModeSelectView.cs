/*
 * Builds the mode-select dialog in code and returns a component whose fields point at the parts
 * its owner changes. Build lays out the whole node tree first, with Lock and Icons supplying the
 * repeated pieces, then attaches the component to the root and looks the parts up by node name. A
 * name in the tree and its lookup must therefore change together. The lobby view model sets texts,
 * marks, covers and listeners through the fields; no listener is added here.
 */
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>
/// The main lobby's mode-select panel: the match buttons with their lock marks, the promotion match's
/// icons and the league summary. Passive: the main lobby screen fills it and hooks its buttons.
/// </summary>
public sealed class UILobbyModeSelectView : UIView
{
    /// <summary>
    /// Slots built in each of the two icon rows. The view model sizes its flag spans by the
    /// resulting arrays, so a change here carries through; wins or rounds beyond this number have
    /// no icon.
    /// </summary>
    public const int IconCount = 5;

    /// <summary>
    /// The null! defaults last only until Build assigns the fields; a view added with AddComponent
    /// alone would have null buttons.
    /// </summary>
    public Button btnFastMatch = null!, btnCustomMatch = null!, btnTournament = null!, btnClose = null!, btnTeamTest = null!;
    /// <summary>
    /// Covers that are children of their buttons. Showing one is separate from the button's
    /// interactable flag, so the view model sets both.
    /// </summary>
    public GameObject objLockFastmatch = null!, objLockCustomMatch = null!, objLockPromotion = null!;
    public Button btnPromotionMatch = null!;
    public GameObject[] victoryIcons = [], tryCountIcons = [];
    public GameObject objBadgeParent = null!;
    public Text txtLeagueName = null!, txtLeagueScore = null!, txtLeagueScoreMax = null!;
    public Image imgLeagueScoreProg = null!;
    /// <summary>
    /// Has the same position and size as btnPromotionMatch, so SetupModelSelect shows at most one
    /// of the two.
    /// </summary>
    public Button btnDemotionMatch = null!;
    public Text txtLockFastmatch = null!;

    static readonly Color LockColor = new(0.07f, 0.08f, 0.11f, 1f);
    static readonly Color MatchColor = new(0.82f, 0.45f, 0.12f);

    /// <summary>
    /// Built inactive, so a button has no cover until the view model shows it. The stretch anchor
    /// lets one definition fit buttons of different heights (110 and 80).
    /// </summary>
    static UINode Lock(string name) =>
        new Panel(name) { Anchor = Anchor.Stretch, Color = LockColor, BlocksPointer = true, Active = false }.With(
            new Label("Text") { Anchor = Anchor.Stretch, TextKey = "Label/Locked", FontSize = 20, Wrap = false });

    static UINode Icons(string name, System.Numerics.Vector2 at)
    {
        var icons = new UINode[IconCount];
        // The view model reaches the two marks by child index: 0 (Current) in the try row, 1 (Win)
        // in the victory row. Swapping them here would light the wrong mark.
        for (int i = 0; i < IconCount; i++)
            icons[i] = new Panel("Icon" + i) { Size = new(30, 30), Color = ScreenKit.FieldColor }.With(
                new Panel("Current") { Anchor = Anchor.Stretch, Size = new(-8, -8), Color = new(0.45f, 0.85f, 0.95f), Active = false },
                new Panel("Win") { Anchor = Anchor.Stretch, Size = new(-12, -12), Color = new(0.95f, 0.8f, 0.25f), Active = false });
        // Each icon is given 38 units, 30 for itself and 8 for spacing: five make the row 190
        // wide, of which the icons and their four gaps fill 182.
        return new Panel(name) { Anchor = Anchor.Center, Position = at, Size = new(IconCount * 38, 30), Layout = LayoutKind.Row, Spacing = 8, Active = true }.With(icons);
    }

    /// <summary>Builds the panel under <paramref name="parent"/> (a stretched screen rectangle).</summary>
    public static UILobbyModeSelectView Build(Transform parent)
    {
        // LeagueScoreMax and BtnTournament are built inactive but must stay in the tree, because
        // the lookups below ask for them by name.
        var root = new Node("ModeSelectView") { Anchor = Anchor.Stretch }.With(
            // A dialog: the lobby's panels beneath (the crafts panel too) are dimmed and take no taps.
            new Panel("Blocker") { Anchor = Anchor.Stretch, Color = ScreenKit.BlockerColor, BlocksPointer = true },
            new Panel("Window") { Anchor = Anchor.Center, Size = new(820, 520), Color = ScreenKit.WindowColor, BlocksPointer = true }.With(
                new Label("Title") { Anchor = Anchor.TopLeft, Position = new(28, -14), Size = new(500, 48), TextKey = "Label/ModeSelect", FontSize = 32, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                new PushButton("BtnClose") { Anchor = Anchor.TopRight, Position = new(-16, -16), Size = new(120, 44), Color = ScreenKit.CloseColor, TextKey = "Label/Close", FontSize = 22 },
                new Panel("League") { Anchor = Anchor.TopCenter, Position = new(0, -80), Size = new(760, 120), Color = ScreenKit.RowColor }.With(
                    LeagueBadgeNodes.Holder("BadgeParent", Anchor.MiddleLeft, new(16, 0), 72),
                    new Label("LeagueName") { Anchor = Anchor.TopLeft, Position = new(110, -12), Size = new(360, 40), FontSize = 28, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                    new Label("LeagueScore") { Anchor = Anchor.TopRight, Position = new(-20, -12), Size = new(200, 40), FontSize = 26, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleRight, Wrap = false },
                    new Label("LeagueScoreMax") { Active = false },
                    ScreenKit.Gauge("LeagueScoreProg", new(110, -70), new(620, 14), ScreenPen.Accent)),
                new PushButton("BtnFastMatch") { Anchor = Anchor.Center, Position = new(-200, -30), Size = new(360, 110), Color = MatchColor, TextKey = "Label/FastMatch", FontSize = 34 }.With(Lock("LockFastmatch")),
                new PushButton("BtnPromotionMatch") { Anchor = Anchor.Center, Position = new(200, -30), Size = new(360, 110), Color = new(0.3f, 0.6f, 0.35f), TextKey = "Label/PromotionMatch", FontSize = 30 }.With(
                    Lock("LockPromotion"),
                    Icons("VictoryIcons", new(0, -38)),
                    Icons("TryIcons", new(0, 38))),
                new PushButton("BtnDemotionMatch") { Anchor = Anchor.Center, Position = new(200, -30), Size = new(360, 110), Color = new(0.6f, 0.3f, 0.3f), TextKey = "Label/DemotionMatch", FontSize = 30 },
                new PushButton("BtnCustomMatch") { Anchor = Anchor.Center, Position = new(-200, -170), Size = new(360, 80), TextKey = "Label/CustomMatch", FontSize = 28 }.With(Lock("LockCustomMatch")),
                new PushButton("BtnTeamTest") { Anchor = Anchor.Center, Position = new(200, -170), Size = new(360, 80), TextKey = "Label/TeamMatch", FontSize = 28 },
                new PushButton("BtnTournament") { Active = false }))
            .Build(parent);
        // Added after the node tree has become real objects, since the lookups need it complete.
        // They also have to reach inactive objects: the covers are still hidden at this point.
        var view = root.AddComponent<UILobbyModeSelectView>();
        view.btnFastMatch = root.Find<Button>("BtnFastMatch");
        view.btnCustomMatch = root.Find<Button>("BtnCustomMatch");
        view.btnTournament = root.Find<Button>("BtnTournament");
        view.btnClose = root.Find<Button>("BtnClose");
        view.btnTeamTest = root.Find<Button>("BtnTeamTest");
        view.objLockFastmatch = root.FindObject("LockFastmatch")!;
        // Three covers each hold a label named Text, so the search starts at this cover; from the
        // root the name would be ambiguous.
        view.txtLockFastmatch = view.objLockFastmatch.Find<Text>("Text");
        view.objLockCustomMatch = root.FindObject("LockCustomMatch")!;
        view.objLockPromotion = root.FindObject("LockPromotion")!;
        view.btnPromotionMatch = root.Find<Button>("BtnPromotionMatch");
        // Both rows use the names Icon0 to Icon4, so the icons are taken as children of their own
        // row instead of by name.
        view.victoryIcons = Children(root.FindObject("VictoryIcons")!);
        view.tryCountIcons = Children(root.FindObject("TryIcons")!);
        view.objBadgeParent = root.FindObject("BadgeParent")!;
        view.txtLeagueName = root.Find<Text>("LeagueName");
        view.txtLeagueScore = root.Find<Text>("LeagueScore");
        view.txtLeagueScoreMax = root.Find<Text>("LeagueScoreMax");
        view.imgLeagueScoreProg = root.Find<Image>("LeagueScoreProg");
        view.btnDemotionMatch = root.Find<Button>("BtnDemotionMatch");
        return view;
    }

    /// <summary>
    /// Takes direct children in sibling order, so an icon's index matches its number and the marks
    /// nested inside it are left out. A parent without children gives an empty array.
    /// </summary>
    static GameObject[] Children(GameObject parent)
    {
        var list = new GameObject[parent.transform.childCount];
        for (int i = 0; i < list.Length; i++) list[i] = parent.transform.GetChild(i).gameObject;
        return list;
    }
}
