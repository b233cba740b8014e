/*
 * Builds the home panel in code and hands out typed references to its controls. Build runs in a
 * fixed order: it prepares the class rows and menu buttons, builds the whole tree under the
 * parent, then adds the view component and finds the controls by node name. Last, it turns the
 * class rows into toggles of one group. UILobbyViewModel then names the toggles, attaches the
 * listeners and writes the changing values, so the view itself holds no account state.
 */
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>
/// The main lobby's home panel: the player's values, the currencies, the class toggles and one button
/// per lobby screen. Passive: the main lobby screen fills it and hooks its buttons.
/// </summary>
public sealed class UILobbyMasterView : UIView
{
    /// <summary>The texts of the player and the current class.</summary>
    public struct LobbyPlayerInspector
    {
        public Text accountLevel, nickName, clanName, leagueName, leaguePoint, classLevel, className;
    }

    /// <summary>
    /// A struct of references: UILobbyViewModel.ShowValues works on a copy, and text set through
    /// the copy still reaches the labels, but putting another Text into the copy would not change
    /// the view.
    /// </summary>
    public LobbyPlayerInspector playerInspector;
    /// <summary>
    /// These references are null until Build fills them, so a view must come from Build and not
    /// from a bare AddComponent.
    /// </summary>
    public Text currentGold = null!, currentCash = null!;
    /// <summary>
    /// The rank object holds the league badge; UILobbyViewModel splits the tier for it, so tier 302
    /// becomes 3 and 2.
    /// </summary>
    public GameObject objCharacterStatus = null!, objCurrentRankInfo = null!;
    /// <summary>
    /// A toggle's index is its position in LobbyTexts.Classes, and UILobbyViewModel also casts it
    /// to CHARACTER_CLASS, so the two orders have to agree.
    /// </summary>
    public TbToggleGroup tgClass = null!;
    public Button btnBattle = null!, btnStore = null!, btnProfile = null!, btnRank = null!, btnAccount = null!, btnGameNotice = null!,
        btnSetting = null!, btnGooglePlay = null!, btnGameCenter = null!, btnNickChange = null!, btnGift = null!;
    public Image imgGiftNew = null!;
    public Button btnCash = null!, btnGold = null!;
    /// <summary>
    /// UILobbyViewModel.ShowValues drives both through fillAmount, which is why their pictures are
    /// built as horizontally filled images.
    /// </summary>
    public Image imgAccExpGauge = null!, ImgClassExpGauge = null!;
    public Button btnMail = null!;

    /// <summary>The highlight behind each class toggle, in the class's colour.</summary>
    public Image[] classMarks = [];

    public static readonly Color FrameColor = new(0.3f, 0.36f, 0.48f, 0.9f);
    public static readonly Color GaugeBack = new(0.03f, 0.04f, 0.06f, 0.9f);
    static readonly Color GoldColor = new(0.95f, 0.8f, 0.25f);
    static readonly Color CashColor = new(0.45f, 0.85f, 0.95f);
    static readonly Color MenuColor = new(0.2f, 0.33f, 0.55f);

    /// <summary>The menu buttons down the right side, top to bottom, with their terms.</summary>
    public static readonly (string Name, string Term)[] Menu =
    [
        ("BtnStore", "Label/Store"), ("BtnProfile", "Label/Profile"), ("BtnRank", "Label/Rank"), ("BtnAccount", "Label/Account"),
        ("BtnSetting", "Label/Setting"), ("BtnGameNotice", "Label/Notice"), ("BtnGift", "Label/Gift"), ("BtnMail", "Label/Mail"),
        ("BtnGooglePlay", "Label/Achievements"),
    ];

    /// <summary>Builds the panel under <paramref name="parent"/> (a stretched screen rectangle).</summary>
    public static UILobbyMasterView Build(Transform parent)
    {
        var classes = new UINode[LobbyTexts.Classes.Length];
        // Rows are 62 apart and 52 high, so row 2 starts at -124. The mark is first, hence behind
        // the face, and 8 larger in both directions (268 by 60), which leaves a coloured rim of 4
        // around the button. It ignores raycasts so that it takes no clicks.
        for (int i = 0; i < classes.Length; i++)
            classes[i] = new Node("Class" + i) { Anchor = Anchor.TopLeft, Position = new(0, -i * 62), Size = new(260, 52) }.With(
                new Picture("Mark") { Anchor = Anchor.Stretch, Size = new(8, 8), Color = PrimitiveLobbyPlayers.ClassColor(LobbyTexts.Classes[i]), RaycastTarget = false },
                new PushButton("Face") { Anchor = Anchor.Stretch, Color = ScreenPen.ButtonColor, Text = "", FontSize = 22 });
        // The names from Menu become the node names that the lookups below search for, so renaming
        // an entry means changing its lookup as well.
        var menu = new UINode[Menu.Length];
        for (int i = 0; i < menu.Length; i++)
        {
            menu[i] = new PushButton(Menu[i].Name) { Size = new(200, 44), Color = MenuColor, TextKey = Menu[i].Term, FontSize = 20 };
            // Only the gift button carries a marker dot; it starts inactive and stays so until
            // other code shows it through imgGiftNew.
            if (Menu[i].Name == "BtnGift")
                menu[i].With(new Picture("GiftNew") { Anchor = Anchor.TopRight, Position = new(-6, -6), Size = new(12, 12), Color = new(0.95f, 0.3f, 0.25f), RaycastTarget = false, Active = false });
        }

        // A frame and the panel inside it make a border: the stretched panel's size of -4 takes 2
        // off each side, so the 434 by 120 player frame shows around a 430 by 116 panel. The
        // menu's height counts 52 per entry, a 44 high button plus the spacing of 8. The label and
        // gauge names are lookup keys for the code after the build.
        var root = new Node("MasterView") { Anchor = Anchor.Stretch }.With(
            new Panel("PlayerFrame") { Anchor = Anchor.TopLeft, Position = new(14, -14), Size = new(434, 120), Color = FrameColor }.With(
                new Panel("Player") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = ScreenPen.PanelColor }.With(
                    new Label("NickName") { Anchor = Anchor.TopLeft, Position = new(18, -6), Size = new(340, 44), FontSize = 34, Color = ScreenPen.Text, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                    new Label("AccountLevel") { Anchor = Anchor.TopLeft, Position = new(18, -56), Size = new(140, 32), FontSize = 24, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                    new Label("LeagueName") { Anchor = Anchor.TopLeft, Position = new(134, -56), Size = new(200, 32), FontSize = 20, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                    new Label("LeaguePoint") { Anchor = Anchor.TopLeft, Position = new(324, -56), Size = new(100, 32), FontSize = 20, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                    new Label("ClanName") { Active = false },
                    LeagueBadgeNodes.Holder("RankInfo", Anchor.TopRight, new(-10, -10), 42),
                    new Panel("AccExpBack") { Anchor = Anchor.BottomLeft, Position = new(18, 8), Size = new(394, 8), Color = GaugeBack }.With(
                        new Picture("AccExpGauge") { Anchor = Anchor.Stretch, Size = new(-2, -2), Color = ScreenPen.Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false }))),
            Currency("BtnGold", "Item/Gold", "CurrentGold", new(-244, -16), GoldColor),
            Currency("BtnCash", "Item/Cash", "CurrentCash", new(-16, -16), CashColor),
            new Node("Classes") { Anchor = Anchor.TopLeft, Position = new(16, -168), Size = new(260, 5 * 62) }.With(classes),
            // A column: the buttons of screens the game lacks hide and leave no gap.
            new Panel("Menu") { Anchor = Anchor.TopRight, Position = new(-16, -86), Size = new(200, Menu.Length * 52), Layout = LayoutKind.Column, Spacing = 8 }.With(menu),
            new PushButton("BtnBattle") { Anchor = Anchor.BottomRight, Position = new(-16, 16), Size = new(260, 92), Color = new(0.82f, 0.45f, 0.12f), TextKey = "Label/Battle", FontSize = 34 },
            new Panel("ClassFrame") { Anchor = Anchor.BottomCenter, Position = new(0, 22), Size = new(444, 88), Color = FrameColor }.With(
                new Panel("ClassPanel") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = ScreenPen.PanelColor }.With(
                    new Label("ClassName") { Anchor = Anchor.StretchBottom, Position = new(0, 38), Size = new(0, 40), FontSize = 32, Color = ScreenPen.Text, Wrap = false },
                    new Label("ClassLevel") { Anchor = Anchor.StretchBottom, Position = new(0, 8), Size = new(0, 30), FontSize = 22, Color = ScreenPen.Accent, Wrap = false },
                    new Panel("ClassExpBack") { Anchor = Anchor.StretchBottom, Position = new(0, 3), Size = new(-40, 5), Color = GaugeBack }.With(
                        new Picture("ClassExpGauge") { Anchor = Anchor.Stretch, Size = new(-2, -2), Color = ScreenPen.Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false }))))
            .Build(parent);

        var view = root.AddComponent<UILobbyMasterView>();
        view.playerInspector = new LobbyPlayerInspector
        {
            nickName = root.Find<Text>("NickName"), accountLevel = root.Find<Text>("AccountLevel"), leagueName = root.Find<Text>("LeagueName"),
            leaguePoint = root.Find<Text>("LeaguePoint"), clanName = root.Find<Text>("ClanName"), className = root.Find<Text>("ClassName"), classLevel = root.Find<Text>("ClassLevel"),
        };
        view.playerInspector.nickName.supportRichText = false;  // the server's text, shown as written
        view.currentGold = root.Find<Text>("CurrentGold");
        view.currentCash = root.Find<Text>("CurrentCash");
        view.objCharacterStatus = root.FindObject("ClassFrame")!;
        view.objCurrentRankInfo = root.FindObject("RankInfo")!;
        // The rows are the only children given to this node, in class order, so child i is the row
        // of class i.
        var classRoot = root.FindObject("Classes")!;
        view.classMarks = new Image[classes.Length];
        for (int i = 0; i < classes.Length; i++)
        {
            // The class row is the toggle; its face is the button look and its mark shows while it is on.
            var row = classRoot.transform.GetChild(i).gameObject;
            var face = row.Find<Button>("Face");
            // Fetched while the button still exists, because the image stays on the face and
            // becomes the toggle's target graphic.
            var image = face.gameObject.GetComponent<Image>()!;
            // Removes only the Button component, and at once, so that no second control remains on
            // the face to compete with the row's toggle for the click.
            Kestrune.Engine.Object.DestroyImmediate(face);
            var toggle = row.AddComponent<Toggle>();
            toggle.targetGraphic = image;
            view.classMarks[i] = row.Find<Image>("Mark");
            toggle.graphic = view.classMarks[i];
        }
        view.tgClass = classRoot.AddComponent<TbToggleGroup>();
        // UILobbyViewModel.ShowLobby sets the selected index to -1 before it picks the current
        // class, so the group must accept having no toggle on.
        view.tgClass.allowSwitchOff = true;
        view.btnBattle = root.Find<Button>("BtnBattle");
        view.btnStore = root.Find<Button>("BtnStore");
        view.btnProfile = root.Find<Button>("BtnProfile");
        view.btnRank = root.Find<Button>("BtnRank");
        view.btnAccount = root.Find<Button>("BtnAccount");
        view.btnGameNotice = root.Find<Button>("BtnGameNotice");
        view.btnSetting = root.Find<Button>("BtnSetting");
        view.btnGooglePlay = root.Find<Button>("BtnGooglePlay");
        view.btnGameCenter = view.btnGooglePlay;  // one achievements button on the desktop
        // Shared references: hiding the profile button or adding a listener to it acts on
        // btnNickChange too, and the same holds for the achievements pair above.
        view.btnNickChange = view.btnProfile;  // the nickname changes on the profile screen
        view.btnGift = root.Find<Button>("BtnGift");
        view.imgGiftNew = root.Find<Image>("GiftNew");
        // The currency boxes are buttons as well as displays; without a store screen
        // UILobbyViewModel only makes them stop answering, so the amounts stay visible.
        view.btnGold = root.Find<Button>("BtnGold");
        view.btnCash = root.Find<Button>("BtnCash");
        view.imgAccExpGauge = root.Find<Image>("AccExpGauge");
        view.ImgClassExpGauge = root.Find<Image>("ClassExpGauge");
        view.btnMail = root.Find<Button>("BtnMail");
        return view;
    }

    /// <summary>
    /// Makes a clickable frame with a caption on the left and the amount on the right. The value
    /// label has no text until UILobbyViewModel writes it, and valueName must match the name Build
    /// looks up. Positions count from the top right corner: cash covers 16 to 232 from the edge,
    /// and gold starts at 244, leaving a gap of 12.
    /// </summary>
    static UINode Currency(string name, string captionTerm, string valueName, System.Numerics.Vector2 position, Color color) =>
        new PushButton(name) { Anchor = Anchor.TopRight, Position = position, Size = new(216, 58), Color = FrameColor }.With(
            new Panel("Face") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = ScreenPen.PanelColor }.With(
                new Label("Caption") { Anchor = Anchor.MiddleLeft, Position = new(12, 0), Size = new(70, 54), TextKey = captionTerm, FontSize = 18, Color = color, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                new Label(valueName) { Anchor = Anchor.MiddleRight, Position = new(-12, 0), Size = new(120, 54), FontSize = 26, Color = ScreenPen.Text, Alignment = TextAnchor.MiddleRight, Wrap = false }));
}
