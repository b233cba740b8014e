using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;

namespace Kestrune.Hud;

/// <summary>
/// The battle screen's tree, built in code: a screen canvas with the touch-input hub (the common and the craft
/// layout roots under it), the battle panel with the HUD (ping, settings and scoreboard buttons), the log panel;
/// the scoreboard and the twelve popup slots on the popup canvas over them and, with the debug switch, the touch markers.
/// </summary>
public static class BattleScreenTemplate
{
    public const int SortingOrder = UILayers.Hud;
    public const int PopupOrder = UILayers.Popups;
    const int Markers = 10;

    public static void Build(UIBattleScene scene)
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.transform.SetParent(scene.transform, false);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var canvas = canvasObject.transform;

        var battle = new Panel("pnlBattle") { Anchor = Anchor.Stretch }.Build(canvas);
        scene.pnlBattle = battle.AddComponent<CanvasGroup>();
        var hubObject = new Panel("TbVirtualInputModule") { Anchor = Anchor.Stretch }.Build(battle.transform);
        hubObject.AddComponent<TbVirtualInputModule>();
        scene.virtualControllerCommonRootObject = new Panel("VirtualControllerCommonRoot") { Anchor = Anchor.Stretch }.Build(hubObject.transform);
        scene.virtualControllerRootObject = new Panel("VirtualControllerRoot") { Anchor = Anchor.Stretch }.Build(hubObject.transform);

        var hud = new Panel("pnlHud") { Anchor = Anchor.Stretch }.Build(battle.transform);
        scene.pnlHud = hud;
        scene.pingGood = Dot(hud.transform, "pingGood", new Color(0.3f, 0.85f, 0.35f), true);
        scene.pingNormal = Dot(hud.transform, "pingNormal", new Color(0.95f, 0.8f, 0.2f), false);
        scene.pingBad = Dot(hud.transform, "pingBad", new Color(0.9f, 0.25f, 0.2f), false);
        var setting = new Picture("btnSetting") { Anchor = Anchor.TopRight, Position = new Vector2(-24, -24), Size = new Vector2(56, 56), Color = ButtonColour }
            .With(Glyph(HudGlyphs.Kind.Options)).Build(hud.transform);
        scene.btnSetting = setting.AddComponent<Button>();
        scene.btnSetting.onClick.AddListener(scene.OnBtnSettingClick);
        var dashboard = new Picture("btnDashboard") { Anchor = Anchor.TopLeft, Position = new Vector2(24, -24), Size = new Vector2(56, 56), Color = ButtonColour }
            .With(Glyph(HudGlyphs.Kind.Scoreboard)).Build(hud.transform);
        var board = dashboard.AddComponent<TbVirtualButton>();
        board.controllerLayer = Kestrune.Crafts.UIControllerLayerType.Nothing;
        scene.btnDashboard = board;
        // The gear count with the gear's mark before it, in the count's colour.
        var gear = new Picture("HudGear") { Anchor = Anchor.TopLeft, Position = new Vector2(96, -24), Size = new Vector2(120, 56), Color = new Color(0f, 0f, 0f, 0.45f), RaycastTarget = false }.With(
            new Picture("icoGear") { Anchor = Anchor.MiddleLeft, Position = new Vector2(8, 0), Size = new Vector2(36, 36), Sprite = HudGlyphs.Get(HudGlyphs.Kind.Gear), Color = GearColour, RaycastTarget = false },
            new Label("TxtGearAmount") { Anchor = Anchor.Stretch, Position = new Vector2(22, 0), Size = new Vector2(-44, 0), FontSize = 28, Color = GearColour, Text = "0" }).Build(hud.transform);
        scene.HudGear = gear.AddComponent<HudGear>();
        scene.HudGear.TxtGearAmount = gear.transform.Find("TxtGearAmount")!.GetComponent<Text>();
        scene.HudGear.gearGoalPos = gear.GetComponent<RectTransform>();

        var log = new Panel("LogPanel") { Anchor = Anchor.MiddleLeft, Pivot = new Vector2(0, 1f), Position = new Vector2(12, 150), Size = new Vector2(420, UIBattleScene.LogLineHeight + 12), Color = new Color(0f, 0f, 0f, 0.35f) }
            .Build(canvas);
        scene.LogPanel = log;
        scene.txtLog = new Label("txtLog") { Anchor = Anchor.Stretch, Size = new Vector2(-16, -16), FontSize = 16, Alignment = TextAnchor.LowerLeft, Text = "" }
            .Build(log.transform).GetComponent<Text>();
        log.SetActive(false);

        scene.pnlUserInfo = PopupTemplates.RankBar(hud.transform);
        scene.playerInfo = PopupTemplates.PlayerPanel(hud.transform, gear);
        // The notice lanes after the rank bar: a notice at the top reads over the bar's markers, not under them.
        scene.noticeManager = NoticeTemplates.Build(hud.transform);
        // The minimap over them: a wide notice band passes under the map.
        scene.miniMap = UITbMiniMap.Build(hud.transform, Kestrune.Engine.Object.FindObjectOfType<MapLevelBuilder>()?.Level.MiniMap);
        // The scoreboard and the popups on a canvas of their own over the world-space marks (name tags), so a
        // popup's blocker dims and blocks the whole battle beneath it.
        var popupCanvas = new GameObject("PopupCanvas");
        popupCanvas.transform.SetParent(scene.transform, false);
        popupCanvas.AddComponent<RectTransform>();
        popupCanvas.AddComponent<CanvasScaler>();
        popupCanvas.AddComponent<Canvas>().sortingOrder = PopupOrder;
        var boardLayer = new Panel("Board") { Anchor = Anchor.Stretch }.Build(popupCanvas.transform);
        scene.dashboard = PopupTemplates.DashboardLayout(board, PopupTemplates.Dashboard(boardLayer.transform));

        var popups = new Panel("Popups") { Anchor = Anchor.Stretch }.Build(popupCanvas.transform);
        scene.popupList = PopupTemplates.Build(popups.transform);

        scene.gameObject.AddComponent<DesktopTouchBindings>();
        var hairs = new GameObject("CrossHairController");
        hairs.transform.SetParent(scene.transform, false);
        hairs.AddComponent<Kestrune.Effects.CrossHairController>();

        // The touch markers are a debug aid: they come with the debug switch.
        if (DebugKeys.On) Markers_(canvas);
        if (DebugKeys.On) scene.gameObject.AddComponent<HudDebugKeys>().screen = scene;
    }

    static readonly Color ButtonColour = new(0.8f, 0.8f, 0.85f, 0.7f);
    static readonly Color GearColour = new(1f, 0.86f, 0.45f);

    // What a HUD button does, drawn on it in a dark tone over its light ground.
    static Picture Glyph(HudGlyphs.Kind kind) =>
        new("glyph") { Anchor = Anchor.Center, Size = new Vector2(38, 38), Sprite = HudGlyphs.Get(kind), Color = new Color(0.12f, 0.14f, 0.18f, 0.9f), RaycastTarget = false };

    // A ping state: a round lamp in its colour.
    static GameObject Dot(Transform parent, string name, Color colour, bool active) =>
        new Picture(name)
        {
            Anchor = Anchor.TopRight, Position = new Vector2(-96, -36), Size = new Vector2(20, 20), Sprite = HudGlyphs.Get(HudGlyphs.Kind.Disc), Color = colour,
            RaycastTarget = false, Active = active,
        }.Build(parent);

    static void Markers_(Transform canvas)
    {
        var overlay = new GameObject("UIDebugTouch");
        overlay.SetActive(false);
        overlay.transform.SetParent(canvas, false);
        var rt = overlay.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var touch = overlay.AddComponent<UIDebugTouch>();
        var images = new Image[Markers];
        for (int i = 0; i < images.Length; i++)
        {
            var marker = new Picture("touch" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                Anchor = Anchor.BottomLeft, Pivot = new Vector2(0.5f, 0.5f), Size = new Vector2(44, 44), Color = new Color(1f, 0.15f, 0.75f, 0.85f), RaycastTarget = false,
            }.Build(overlay.transform);
            images[i] = marker.GetComponent<Image>()!;
        }
        touch.touches = images;
        overlay.SetActive(true);
    }
}
