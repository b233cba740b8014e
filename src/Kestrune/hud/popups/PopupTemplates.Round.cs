/*
 * Builds the round's screens in code: the observer bar, respawn map, options, scoreboards, rank
 * bar and player panel. Each builder creates panels under the given parent, adds the component
 * that drives them, assigns the built children to its fields and returns it. Positions in a parent
 * are tied together by shared constants and literals, so a size changed in one place often has to
 * change in another. Sibling order matters too, because later children draw over earlier ones.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;

namespace Kestrune.Hud;

public static partial class PopupTemplates
{
    /// <summary>
    /// The step from one scoreboard row to the next; a row itself is 2 units lower, which leaves
    /// the gap between rows.
    /// </summary>
    public const float RowHeight = 26f;
    public const float RankBarWidth = 400f;
    /// <summary>
    /// The number of life sets PlayerPanel prepares; a life count above this has no set to show.
    /// </summary>
    public const int LifeSlots = 5;

    // ---- observe ----

    static PopupObserve Observe(Transform layer)
    {
        var slot = new Panel(PopupType.observe.ToString()) { Anchor = Anchor.Stretch }.Build(layer);
        // Switched off before the component is added, so the popup is wired up while hidden.
        slot.SetActive(false);
        var bar = new Panel("Window") { Anchor = Anchor.BottomCenter, Position = new Vector2(0, 20), Size = new Vector2(900, 72), Color = WindowColor }.Build(slot.transform).transform;
        var popup = slot.AddComponent<PopupObserve>();
        // The two camera buttons are 80 wide and stand 90 apart, which leaves a gap of 10.
        popup.camBefore = Btn(bar, "camBefore", new Vector2(-390, 0), new Vector2(80, 52), "Label/Previous");
        popup.camAfter = Btn(bar, "camAfter", new Vector2(-300, 0), new Vector2(80, 52), "Label/Next");
        // Shares its place and size with searchCancel, so the two cover each other unless one of
        // them is hidden.
        popup.searchMatch = Btn(bar, "searchMatch", new Vector2(60, 0), new Vector2(200, 52), "Label/NextMatch");
        popup.searchCancel = Btn(bar, "searchCancel", new Vector2(60, 0), new Vector2(200, 52), "Label/Cancel");
        popup.txtSearchTime = Txt(bar, "txtSearchTime", new Vector2(-110, 0), new Vector2(120, 40), 28, color: Accent);
        popup.close = Btn(bar, "close", new Vector2(320, 0), new Vector2(200, 52), "Label/Exit", color: new Color(0.6f, 0.25f, 0.25f));
        var list = new Panel("playerList") { Anchor = Anchor.MiddleLeft, Pivot = new Vector2(0, 0.5f), Position = new Vector2(20, 0), Size = new Vector2(360, 300), Color = WindowColor, Layout = LayoutKind.Column }
            .Build(slot.transform);
        var row = new Panel("Row") { Anchor = Anchor.TopLeft, Size = new Vector2(360, 34), Color = new Color(0.2f, 0.25f, 0.35f) }.With(
            new Label("Text") { Anchor = Anchor.Stretch, FontSize = 18, Alignment = TextAnchor.MiddleLeft, Text = "" }).Build(list.transform);
        row.SetActive(false);
        // The inactive row serves as the pattern for the items, and items go into the same panel,
        // whose column layout stacks them.
        var box = list.AddComponent<TbListBox>();
        box.ItemTemplate = row.transform;
        box.parent = list.transform;
        popup.playerList = box;
        return popup;
    }

    // ---- respawn ----

    public static readonly Color SpawnColor = new(0.2f, 0.95f, 0.45f);
    public static readonly Color MeColor = new(1f, 0.92f, 0.2f);

    static PopupRegen Regen(Transform layer)
    {
        // The window is 560 wide so that the 500-unit square map keeps 30 units on each side.
        var (slot, w) = Slot(layer, PopupType.regen, new Vector2(560, 600));
        var popup = slot.AddComponent<PopupRegen>();
        Txt(w, "Title", new Vector2(0, 268), new Vector2(520, 40), 28, "Label/RegenTitle", Accent);
        popup.txtRemainTime = Txt(w, "txtRemainTime", new Vector2(-20, -20), new Vector2(80, 50), 40, color: Accent, anchor: Anchor.TopRight);
        var map = new Panel("rectRoot") { Anchor = Anchor.Center, Position = new Vector2(0, -20), Size = new Vector2(500, 500), Color = new Color(0.18f, 0.22f, 0.2f) }.Build(w);
        // PopupRegen.GetScreenPos scales the camera's 0 to 1 view by this rect's size and
        // subtracts half. With a scale of 1 and no offset, the view's middle lands on (0, 0) and
        // its top right corner on (250, 250), so marks have to be anchored at the map's centre.
        popup.rectRoot = map.GetComponent<RectTransform>();
        // First child, so the buttons and marks draw over it.
        var picture = new Node("mapPicture") { Anchor = Anchor.Stretch, Active = false }.Build(map.transform);
        // Starts inactive; PopupRegen.FitMapPicture turns it on once the minimap has both a sprite
        // and a camera.
        popup.mapPicture = picture.AddComponent<MiniMapPicture>();
        popup.mapPicture.color = Color.white;
        // A pattern, like regenIcon below: PopupRegen clones it under the same parent, one per
        // remaining remote player, so it must sit inside the map and stay inactive itself.
        popup.enemyIcon = Pic(map.transform, "enemyIcon", Vector2.Zero, new Vector2(22, 22), Color.white, active: false).gameObject;
        var spawn = new Picture("regenIcon") { Anchor = Anchor.Center, Size = new Vector2(36, 36), Color = SpawnColor }.Build(map.transform);
        spawn.SetActive(false);
        popup.regenIcon = spawn;
        // Not cloned: this very object is moved to the local player's position, so it stays
        // active.
        popup.iconMe = Pic(map.transform, "iconMe", Vector2.Zero, new Vector2(18, 18), MeColor).gameObject;
        popup.charClassIcos = ClassPictures.Icons;
        return popup;
    }

    // ---- options ----

    static PopupBattleOption Option(Transform layer)
    {
        // The slider rows and the vibration row are 60 units apart, from y = 120 down to -120; a
        // new row needs a free step in that ladder.
        var (slot, w) = Slot(layer, PopupType.setting, new Vector2(640, 460));
        var popup = slot.AddComponent<PopupBattleOption>();
        Txt(w, "Title", new Vector2(0, 190), new Vector2(600, 44), 32, "Label/Setting", Accent);
        (popup.sensitiveH, popup.txtSensitiveH) = OptionRow(w, "sensitiveH", 120, "Label/RotationSensitive");
        (popup.sensitiveV, popup.txtSensitiveV) = OptionRow(w, "sensitiveV", 60, "Label/AimSensitive");
        (popup.volumeBGM, popup.txtVolumeBGM) = OptionRow(w, "volumeBGM", 0, "Label/BgmVolume");
        (popup.volumeFX, popup.txtVolumeFX) = OptionRow(w, "volumeFX", -60, "Label/FxVolume");
        Txt(w, "VibrationLabel", new Vector2(-170, -120), new Vector2(220, 36), 22, "Label/Vibration", align: TextAnchor.MiddleLeft);
        // Off is built before On and so is the first child; swapping them changes the index of
        // both for code that reads the group by order.
        var group = new Panel("vibration") { Anchor = Anchor.Center, Position = new Vector2(110, -120), Size = new Vector2(260, 36) }.With(
            new CheckBox("Off") { Anchor = Anchor.MiddleLeft, Position = new Vector2(0, 0), Size = new Vector2(120, 36), TextKey = "Label/Off" },
            new CheckBox("On") { Anchor = Anchor.MiddleLeft, Position = new Vector2(130, 0), Size = new Vector2(120, 36), TextKey = "Label/On" }).Build(w);
        popup.vibration = group.AddComponent<TbToggleGroup>();
        Close(w, popup);
        return popup;
    }

    /// <summary>
    /// Builds one setting as a caption, a slider and a value text at the same height, and returns
    /// the two parts the popup has to update. The name must not be empty, because its first letter
    /// is read.
    /// </summary>
    static (Slider, Text) OptionRow(Transform w, string name, float y, string key)
    {
        Txt(w, name + "Label", new Vector2(-170, y), new Vector2(220, 36), 22, key, align: TextAnchor.MiddleLeft);
        var slider = new SliderBar(name) { Anchor = Anchor.Center, Position = new Vector2(90, y), Size = new Vector2(260, 18) }.Build(w).GetComponent<Slider>()!;
        // The first letter is raised to form the object's name: "volumeBGM" gives "txtVolumeBGM".
        var text = Txt(w, "txt" + char.ToUpperInvariant(name[0]) + name[1..], new Vector2(260, y), new Vector2(70, 36), 22, color: Accent);
        return (slider, text);
    }

    // ---- scoreboard ----

    static PopupFinalResult FinalResult(Transform layer)
    {
        var popup = Board<PopupFinalResult>(layer, PopupType.finalResult.ToString(), isResult: true);
        // Relies on Board naming its panel "Window"; renaming it there makes this lookup find
        // nothing.
        Close(popup.transform.Find("Window")!, popup);
        return popup;
    }

    /// <summary>The scoreboard held in the battle: not a popup of the list, shown while its button is held.</summary>
    public static PopupDashboard Dashboard(Transform layer) => Board<PopupDashboard>(layer, "dashboard", isResult: false);

    /// <summary>
    /// Columns, ColumnX and ColumnKeys are read with the same index, and Row assigns its texts to
    /// fields in this order. A new column needs an entry in all three and a field in Row.
    /// </summary>
    static readonly string[] Columns = ["rank", "id", "kill", "death", "revival", "point"];
    static readonly float[] ColumnX = [20, 110, 420, 500, 580, 660];
    /// <summary>
    /// The right-hand limit for the last column, which has no next one: "point" gets 760 - 10 - 660
    /// - 6 = 84 units, while "id" gets 420 - 110 - 6 = 304.
    /// </summary>
    const float BoardWidth = 760;
    // A column's heading takes the column's own width, up to where the next column starts.
    static float ColumnWidth(int c) => (c + 1 < ColumnX.Length ? ColumnX[c + 1] : BoardWidth - 10) - ColumnX[c] - 6;
    static readonly string[] ColumnKeys = ["Label/Rank", "Label/Name", "Label/Kill", "Label/Hit", "Label/Revival", "Label/Point"];

    /// <summary>
    /// Shared by the final result and the held scoreboard, which differ in component type and in
    /// isResult: the result gets a backdrop colour and a taller window. The whole board is returned
    /// inactive.
    /// </summary>
    static T Board<T>(Transform layer, string name, bool isResult) where T : PopupDashboard, new()
    {
        var slot = new Panel(name) { Anchor = Anchor.Stretch, Color = isResult ? Dim : null }.Build(layer);
        slot.SetActive(false);
        // Rows plus 80 units for headings and margins, and 80 more for the result. Ten rows, for
        // example, would give 10 * 26 + 80 = 340, or 420 as a result.
        float height = FinalRows * RowHeight + 80 + (isResult ? 80 : 0);
        // The width repeats BoardWidth and has to change with it, as do the 740-unit rows, which
        // leave 10 units on each side.
        var w = new Panel("Window") { Anchor = Anchor.Center, Size = new Vector2(760, height), Color = WindowColor }.Build(slot.transform).transform;
        // Headings hang on the window but cells on rows inset by 10, hence the added 10: "kill"
        // stands at 430 in both cases.
        for (int c = 0; c < Columns.Length; c++)
            Txt(w, "Head_" + Columns[c], new Vector2(ColumnX[c] + 10, -20), new Vector2(ColumnWidth(c), 30), 18, ColumnKeys[c], new Color(0.7f, 0.75f, 0.85f), TextAnchor.MiddleLeft, Anchor.TopLeft);
        var group = new Panel("userInfoGroup") { Anchor = Anchor.TopLeft, Pivot = new Vector2(0, 1), Position = new Vector2(10, -56), Size = new Vector2(740, FinalRows * RowHeight) }.Build(w);
        var popup = slot.AddComponent<T>();
        popup.isResult = isResult;
        popup.userInfoGroup = group.GetComponent<RectTransform>();
        // Rows are made up front and hidden, each one step lower: row 3 sits at y = -78.
        for (int i = 0; i < FinalRows; i++) Row(group.transform, "row" + N(i), -i * RowHeight).gameObject.SetActive(false);
        popup.userInfoTemplate = Row(group.transform, "userInfoTemplate", 0);
        popup.userInfoTemplate.gameObject.SetActive(false);
        // Built after the row group, so the line draws over the rows; its pivot is at half height,
        // which centres it on the position it is given.
        popup.cutoff = new Picture("cutoff") { Anchor = Anchor.TopLeft, Pivot = new Vector2(0, 0.5f), Size = new Vector2(740, 3), Color = new Color(0.95f, 0.25f, 0.2f), RaycastTarget = false, Active = false }
            .Build(w).GetComponent<RectTransform>();
        return popup;
    }

    /// <summary>
    /// Builds one player line, used both for the prepared rows and for the template, so that they
    /// share one layout.
    /// </summary>
    static UIDashboardUserInfo Row(Transform group, string name, float y)
    {
        var row = new Panel(name) { Anchor = Anchor.TopLeft, Pivot = new Vector2(0, 1), Position = new Vector2(0, y), Size = new Vector2(740, RowHeight - 2), Color = new Color(1f, 1f, 1f, 0.05f) }.Build(group);
        var info = row.AddComponent<UIDashboardUserInfo>();
        var texts = new Text[Columns.Length];
        // Only the name, column 1, takes the full column width; the number columns get a fixed 70.
        for (int c = 0; c < Columns.Length; c++)
            texts[c] = Txt(row.transform, Columns[c], new Vector2(ColumnX[c], 0), new Vector2(c == 1 ? ColumnWidth(c) : 70, RowHeight - 2), 18, align: TextAnchor.MiddleLeft, anchor: Anchor.MiddleLeft);
        (info.rank, info.id, info.kill, info.death, info.revival, info.point) = (texts[0], texts[1], texts[2], texts[3], texts[4], texts[5]);
        // Placed 28 units before the name column, at 110 - 28 = 82, in the space between rank and
        // name.
        var icons = new Panel("classIconGruop") { Anchor = Anchor.MiddleLeft, Position = new Vector2(ColumnX[1] - 28, 0), Size = new Vector2(20, 20) }.Build(row.transform);
        // One child per class, in class order, all filling the same square; they overlap unless
        // just the player's own is left active.
        for (int c = 0; c < ClassPictures.Classes; c++)
            new Picture("class" + N(c)) { Anchor = Anchor.Stretch, Sprite = ClassPictures.Icons[c], RaycastTarget = false }.Build(icons.transform);
        info.classIconGruop = icons;
        info.delPoint = new Picture("delPoint") { Anchor = Anchor.MiddleRight, Position = new Vector2(-8, 0), Size = new Vector2(18, 18), Color = new Color(0.6f, 0.6f, 0.6f), RaycastTarget = false, Active = false }
            .Build(row.transform);
        // The cut line is drawn under the row this child marks.
        new Panel(PopupDashboard.LineTarget) { Anchor = Anchor.BottomLeft, Pivot = new Vector2(0, 0.5f), Position = new Vector2(0, -1), Size = Vector2.Zero }.Build(row.transform);
        return info;
    }

    // ---- rank bar and player panel ----

    public static readonly Color MeMarkColor = new(1f, 0.85f, 0.2f);
    public static readonly Color EnemyMarkColor = new(0.35f, 0.35f, 0.4f);

    /// <summary>The rank bar at the top of the screen: markers for the local player and everyone else, and the cut-line bar.</summary>
    public static UIUserInfoList RankBar(Transform hud)
    {
        // Under the craft slots at the top.
        var root = new Panel("pnlUserInfo") { Anchor = Anchor.TopCenter, Position = new Vector2(0, -136), Size = new Vector2(RankBarWidth + 40, 44), Color = new Color(0f, 0f, 0f, 0.2f) }.Build(hud);
        var bar = root.AddComponent<UIUserInfoList>();
        bar.curLine = new Picture("curLine") { Anchor = Anchor.StretchVertical, Pivot = new Vector2(0, 0.5f), Position = new Vector2(20, 0), Size = new Vector2(25, 0), Color = new Color(0.9f, 0.25f, 0.2f, 0.35f), RaycastTarget = false }
            .Build(root.transform).GetComponent<RectTransform>();
        // Pins the bar to the left edge over the full height, so its x and width are plain units
        // from that edge, and the zero height in its size means exactly as tall as the parent.
        bar.curLine!.anchorMin = new Vector2(0, 0);
        bar.curLine.anchorMax = new Vector2(0, 1);
        // Starts 20 units in, like curLine, and is RankBarWidth long; the root's extra 40 is this
        // margin on both sides.
        var list = new Panel("list") { Anchor = Anchor.MiddleLeft, Pivot = new Vector2(0, 0.5f), Position = new Vector2(20, 0), Size = new Vector2(RankBarWidth, 32) }.Build(root.transform);
        bar.list = list.GetComponent<RectTransform>();
        bar.me = Marker(root.transform, "me", MeMarkColor);
        bar.enemy = Marker(root.transform, "enemy", EnemyMarkColor);
        var marks = new UIUserInfoList.ClassMark[ClassPictures.Classes];
        // The loop index is both the protocol's class value and the icon index, so the icons must
        // be in the order of the enum.
        for (int c = 0; c < marks.Length; c++) marks[c] = new UIUserInfoList.ClassMark { @class = (Kestrune.Protocol.Game.CHARACTER_CLASS)c, sprite = ClassPictures.Icons[c] };
        bar.marks = marks;
        // Has to come after the children are built, since it changes just the graphics that exist
        // at the time of the call.
        PassThrough(root);
        return bar;
    }

    /// <summary>
    /// Builds one mark for the rank bar. The pivot is in its middle while the anchor is at the left
    /// edge, so its x is the distance from that edge to the mark's centre. The icon is 8 units
    /// smaller than the mark, which leaves a border in the given colour.
    /// </summary>
    static GameObject Marker(Transform parent, string name, Color bg)
    {
        var marker = new Picture(name) { Anchor = Anchor.MiddleLeft, Pivot = new Vector2(0.5f, 0.5f), Size = new Vector2(30, 30), Color = bg, RaycastTarget = false }.Build(parent);
        var item = marker.AddComponent<UIUserInfoItem>();
        item.bg = marker.GetComponent<Image>();
        item.classMark = Pic(marker.transform, "classMark", Vector2.Zero, new Vector2(22, 22), Color.white);
        item.deadMark = Pic(marker.transform, "deadMark", Vector2.Zero, new Vector2(28, 6), new Color(0.9f, 0.15f, 0.15f), active: false).gameObject;
        return marker;
    }

    public static readonly Color HpFront = new(0.3f, 0.85f, 0.35f);

    /// <summary>The watched player's panel at the bottom left: HP bars and value, lives, name and portrait.</summary>
    public static UIPlayerInfo PlayerPanel(Transform hud, GameObject? gear)
    {
        // At the bottom, between the movement stick and the action buttons.
        var root = new Panel("playerInfo") { Anchor = Anchor.BottomCenter, Position = new Vector2(-110, 16), Size = new Vector2(330, 84), Color = new Color(0f, 0f, 0f, 0.45f) }.Build(hud);
        var panel = root.AddComponent<UIPlayerInfo>();
        panel.portrait = Pic(root.transform, "portrait", new Vector2(8, 0), new Vector2(64, 64), Color.white, Anchor.MiddleLeft);
        panel.classPortraitList = ClassPictures.Portraits;
        panel.txtLvExp = Txt(root.transform, "txtLvExp", new Vector2(84, 24), new Vector2(230, 28), 20, align: TextAnchor.MiddleLeft, anchor: Anchor.MiddleLeft);
        var track = new Panel("hpBar") { Anchor = Anchor.MiddleLeft, Pivot = new Vector2(0, 0.5f), Position = new Vector2(84, -4), Size = new Vector2(230, 16), Color = new Color(0.15f, 0.15f, 0.15f) }.Build(root.transform);
        // Built before the front bar and over the same track, so it shows only where the front bar
        // is filled less.
        panel.hpProgressBarBack = new Picture("hpProgressBarBack") { Anchor = Anchor.Stretch, Color = UIPlayerInfo._SubHpBarColor, Type = ImageType.Filled, RaycastTarget = false }.Build(track.transform).GetComponent<Image>();
        panel.hpProgressBar = new Picture("hpProgressBar") { Anchor = Anchor.Stretch, Color = HpFront, Type = ImageType.Filled, RaycastTarget = false }.Build(track.transform).GetComponent<Image>();
        panel.txtHpProgressCur = Txt(track.transform, "txtHpProgressCur", Vector2.Zero, new Vector2(230, 16), 14);
        var lives = new Panel("pnlLifeBar") { Anchor = Anchor.MiddleLeft, Pivot = new Vector2(0, 0.5f), Position = new Vector2(84, -28), Size = new Vector2(230, 16) }.Build(root.transform);
        for (int i = 0; i < LifeSlots; i++)
        {
            // One ready-made set per life count: "lives3" holds three icons at x = 0, 20 and 40.
            // Sets overlap, so one at a time should be active, and all start hidden.
            var child = new Panel("lives" + N(i + 1)) { Anchor = Anchor.Stretch, Active = false }.Build(lives.transform);
            for (int k = 0; k <= i; k++) Pic(child.transform, "life" + N(k), new Vector2(k * 20, 0), new Vector2(14, 14), new Color(0.95f, 0.3f, 0.35f), Anchor.MiddleLeft);
        }
        panel.pnlLifeBar = lives;
        panel.hudGear = gear;
        PassThrough(root);
        return panel;
    }

    // The HUD's read-outs never take a touch meant for the controls under them.
    static void PassThrough(GameObject root)
    {
        // The true argument includes inactive children, so hidden parts such as the life sets and
        // dead marks do not catch touches once they are shown.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
    }

    /// <summary>The held scoreboard on the screen's scoreboard button.</summary>
    public static UIDashboardLayout DashboardLayout(TbVirtualButton button, PopupDashboard popup)
    {
        // The component goes on the button's own object, so it lives as long as the button; the
        // popup is built separately, by Dashboard.
        var layout = button.gameObject.AddComponent<UIDashboardLayout>();
        layout.button = button;
        layout.popup = popup;
        return layout;
    }
}
