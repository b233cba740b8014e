/*
 * Builds the battle minimap's object tree in code and makes its icons, on top of the camera and
 * projection work inherited from MiniMapRig. Build lays out the panel, the icon templates, the rig
 * and a MiniMapController, switching the last two on only after their fields are filled.
 * CreateNewItem then turns a template into a MiniMapItem that follows a target, with the colour
 * and animator values of its kind. The map starts hidden; ShowMiniMap and HideMiniMap switch the
 * panel's parent, while the rig sits beside that parent and keeps running.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.Content;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Hud;

/// <summary>
/// The battle's minimap view: a rectangular map at the top right under a <see cref="RectMask2D"/>, the level's
/// top-down picture, the player's arrow, enemy and event icons, and the mine warning. Built in code.
/// </summary>
public sealed class UITbMiniMap : MiniMapRig
{
    public const float PanelSize = 200f;
    /// <summary>The map's right edge from the screen's: left of the ping mark and the settings button, above the aim button, and clear of the fifth craft slot.</summary>
    public const float MapRight = 128f;
    public const int ENEMY = 0;
    public const int EVENT = 1;

    public GameObject?[] iconPrefabs = new GameObject?[2];
    public GameObject? panelMineInfo;
    public GameObject? panelMiniMap;
    public GameObject? dashBoard;

    /// <summary>Event icon colours by <see cref="MinimapItemType"/> value (index 0 unused).</summary>
    public static readonly Color[] EventColors =
    [
        Color.white, new(0.95f, 0.35f, 0.9f), new(1f, 0.85f, 0.2f), new(0.3f, 0.9f, 0.4f), new(0.6f, 0.45f, 0.3f),
        new(0.55f, 0.55f, 0.55f), new(1f, 0.45f, 0.1f), new(0.7f, 0.95f, 0.3f), new(0.9f, 0.6f, 0.1f),
    ];

    public void ShowMiniMap()
    {
        // The parent is the MiniMap root that Build leaves inactive, so frame, mask, picture and
        // icons appear together.
        panelMiniMap?.transform.parent?.gameObject.SetActive(true);
        if (BattleTimer.ExistInstance()) BattleTimer.I.StartTimer();
    }

    public void HideMiniMap() => panelMiniMap?.transform.parent?.gameObject.SetActive(false);

    /// <summary>An icon for <paramref name="target"/>: an enemy's class colour and "tgrDisapear" to hide, an event's "eventType".</summary>
    public MiniMapItem CreateNewItem(MinimapItemType type, int subState, Transform target)
    {
        var go = new GameObject("MiniMapItem_" + type);
        go.transform.SetParent(transform, false);
        go.transform.position = target.position;
        var item = go.AddComponent<MiniMapItem>();
        item.Target = target;
        // The item makes its icon in Start, so prefab, colour and animator values must all be set
        // before then.
        item.GraphicPrefab = iconPrefabs[type == MinimapItemType.enemy ? ENEMY : EVENT];
        if (type == MinimapItemType.enemy)
        {
            // The uint cast turns a negative subState into a huge number, so one comparison
            // rejects both -1 and an index past the end; either gives red.
            item.IconColor = (uint)subState < (uint)NoticeTemplates.ClassColors.Length ? NoticeTemplates.ClassColors[subState] : Color.red;
            // Class index 0 is sent as classType 1. The names must match the parameters declared
            // in EnemyGraph.
            item.SetEffectAnimType("classType", subState + 1, "tgrDisapear", 0);
        }
        else
        {
            // Needs an event value from 1 to 8. The empty end name passed next makes the item's
            // EndEffect return without a trigger.
            item.IconColor = EventColors[(int)type];
            item.SetEffectAnimType("eventType", (int)type, "", 0);
        }
        return item;
    }

    public void ShowMineInfo(string name)
    {
        // Stops the earlier countdown: a warning 1 s after the first keeps the panel up until 2.3
        // s, where the old timer would have closed it at 1.3 s. It stops every coroutine of this
        // component, so one added here later would end too.
        StopAllCoroutines();
        if (panelMineInfo is null) return;
        panelMineInfo.SetActive(true);
        StartCoroutine(HideMineInfo());
    }

    IEnumerator HideMineInfo()
    {
        yield return new WaitForSeconds(1.3f);
        panelMineInfo?.SetActive(false);
    }

    public override void ToggleSize() => dashBoard?.SetActive(!dashBoard.activeSelf);

    static UIAnimatorGraph? enemyGraph;

    /// <summary>The enemy icon's graph: hidden until "tgrShow" fades it in; "tgrDisapear" fades it out.</summary>
    public static UIAnimatorGraph EnemyGraph()
    {
        if (enemyGraph is not null) return enemyGraph;
        var g = new UIAnimatorGraph("MiniMapEnemy").Int("classType").Trigger("tgrShow").Trigger("tgrDisapear");
        // Hidden and Shown loop, so an icon rests in them until a trigger comes; Show and Disapear
        // do not loop and hand on to a resting state.
        var hidden = g.State("Hidden", 1f, new UIClip("hidden").Alpha(0f, 0f), loop: true);
        var show = g.State("Show", 0.2f, new UIClip("show").Alpha(0f, 1f));
        var shown = g.State("Shown", 1f, loop: true);
        var hide = g.State("Disapear", 0.3f, new UIClip("disapear").Alpha(1f, 0f));
        g.On("tgrShow", null, show);
        g.Then(show, shown);
        g.On("tgrDisapear", null, hide);
        g.Then(hide, hidden);
        return enemyGraph = g;
    }

    /// <summary>Builds the minimap under <paramref name="hud"/> with its controller; the level's picture when the map has one.</summary>
    public static MiniMapController Build(Transform hud, MapLevel.MiniMapPicture? picture)
    {
        // MiniMap (moved aside while hidden) > panelMiniMap (the mask) > MMUIRoot (the picture and the icons).
        var root = new Picture("MiniMap") { Anchor = Anchor.TopRight, Position = new Vector2(-MapRight, -24), Size = new Vector2(PanelSize + 8, PanelSize + 8), Color = new Color(0f, 0f, 0f, 0.6f), RaycastTarget = false }
            .Build(hud);
        root.SetActive(false);
        // The root is 8 larger than this centred panel, which leaves a dark frame 4 wide on each
        // side.
        var panel = new Node("panelMiniMap") { Anchor = Anchor.Center, Size = new Vector2(PanelSize, PanelSize) }.Build(root.transform);
        panel.AddComponent<RectMask2D>();
        var mmRoot = new Node("MMUIRoot") { Anchor = Anchor.Stretch }.Build(panel.transform);
        var map = new Node("MapPicture") { Anchor = Anchor.Stretch }.Build(mmRoot.transform);
        var pic = map.AddComponent<MiniMapPicture>();
        pic.color = new Color(0.12f, 0.13f, 0.16f, 1f);
        var player = new Picture("PlayerIcon") { Anchor = Anchor.Center, Size = new Vector2(14, 14), Color = new Color(0.3f, 1f, 0.5f), RaycastTarget = false }.With(
            new Picture("nose") { Anchor = Anchor.TopCenter, Position = new Vector2(0, 6), Size = new Vector2(6, 8), Color = new Color(0.3f, 1f, 0.5f), RaycastTarget = false })
            .Build(mmRoot.transform);
        var mine = new Picture("panelMineInfo") { Anchor = Anchor.BottomCenter, Position = new Vector2(0, -34), Size = new Vector2(PanelSize, 28), Color = new Color(0.8f, 0.2f, 0.1f, 0.8f), RaycastTarget = false, Active = false }
            .Build(root.transform);

        // The inactive parent keeps the templates themselves from being drawn; each copy is moved
        // under the map root and activated by its MiniMapItem.
        var templates = new Node("IconTemplates") { Active = false }.Build(root.transform);
        var enemy = new Picture("EnemyIcon") { Anchor = Anchor.Center, Size = new Vector2(12, 12), RaycastTarget = false }.Build(templates.transform);
        EnemyGraph().AttachTo(enemy);
        var evt = new Picture("EventIcon") { Anchor = Anchor.Center, Size = new Vector2(12, 12), RaycastTarget = false }.Build(templates.transform);

        var rigObject = new GameObject("UITbMiniMap");
        // Kept inactive while its fields are filled: Awake copies MMUIRoot into the static
        // MapUIRoot that the icons need, and would copy null if it ran first.
        rigObject.SetActive(false);
        rigObject.transform.SetParent(root.transform.parent, false);
        var rig = rigObject.AddComponent<UITbMiniMap>();
        rig.MMUIRoot = mmRoot.GetComponent<RectTransform>();
        rig.PlayerIcon = player.GetComponent<RectTransform>();
        rig.Picture = pic;
        rig.panelMiniMap = panel;
        rig.panelMineInfo = mine;
        rig.iconPrefabs = [enemy, evt];
        // Awake overwrites height with curHeight, so curHeight is the value that counts.
        rig.height = rig.curHeight = 30f;
        if (picture is not null)
        {
            rig.WorldSpace = picture.World;
            // The world area is kept even when the image cannot be loaded; the picture then stays
            // a plain dark rectangle.
            if (LoadPicture(picture.Name) is { } sprite)
            {
                pic.sprite = sprite;
                pic.color = Color.white;
            }
        }
        rigObject.SetActive(true);
        var controllerObject = new GameObject("MiniMapController");
        controllerObject.SetActive(false);
        controllerObject.transform.SetParent(rigObject.transform, false);
        var controller = controllerObject.AddComponent<MiniMapController>();
        controller.tbMiniMap = rig;
        controllerObject.SetActive(true);
        return controller;
    }

    static Sprite? LoadPicture(string name)
    {
        var bundle = ContentBundleManager.GetLoadedContentBundle("map", out _);
        if (bundle?.m_Bundle.GetBytes(name) is not { } png) return null;
        // Clamp matters at the map's edge: with a 100 wide world starting at 0, a view corner at x
        // -10 gets the coordinate -0.1, which repeats the edge pixels instead of showing the far
        // side.
        var texture = new Texture2D(2, 2) { wrapMode = TextureWrapMode.Clamp };
        texture.LoadImage(png);
        return Sprite.Create(texture);
    }
}
