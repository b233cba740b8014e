/*
 * Builds a fixed HUD scene with a notice, a minimap and one enemy, and returns the live objects so
 * that a caller can read their positions. The notice settings and the HUD parts are made first,
 * then the map gets its target and the bot its icon. The notice itself comes later, from a small
 * driver that counts frames. PictureBytes serves both the map's fallback picture and the test's
 * expected colour.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework.Tables;
using Kestrune.Hud;

namespace Kestrune.RenderTests.Hud;

/// <summary>
/// The battle HUD in Korean: a top notice with two players' names, the minimap with the first map's picture, the
/// player's arrow and an enemy icon, over a plain view with a bot. Built alike by the picture taker and the test
/// that works out where things stand.
/// </summary>
internal static class HudNoticeShot
{
    public const string Scenario = "hud-notices";
    public const string Notice = "topOnetoOne_arg2";
    public static readonly string[] Names = ["철수", "영희"];
    public static readonly Vector3 BotAt = new(12f, 0f, 9f);

    sealed class Driver : MonoBehaviour
    {
        public UIBattleNoticeManager? notices;
        int frames;

        public override void Update()
        {
            // The equality makes this fire once, on the third update, when the scene has already
            // run two frames.
            if (++frames == 3) notices!.ShowNotice(0, -1, Notice, Names);
        }
    }

    public static (UIBattleNoticeManager Notices, MiniMapController Map, MiniMapItem Enemy) Build()
    {
        LocalizationManager.LoadBuiltIn();
        // The language is static and Build does not put it back, so a caller in a shared process
        // has to.
        LocalizationManager.SetLanguage("ko");
        RenderSettings.Reset();
        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.35f, 0.4f, 0.45f);
        eye.transform.position = new Vector3(0, 10, -14);
        eye.transform.rotation = Quat.Euler(30, 0, 0);

        var rows = new GameObject("NoticeSettingsManager").AddComponent<NoticeSettingsManager>();
        // The row ties the notice's key to its template and text term; the driver later asks for
        // the notice by this same key.
        rows.SetRows([new NotiInitData { notiKey = Notice, prefabName = NoticeTemplates.Top, descTermKey = "BattleNotice/" + Notice }], [], []);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>().sortingOrder = 10;
        var notices = NoticeTemplates.Build(canvas.transform);
        var map = UITbMiniMap.Build(canvas.transform, new Kestrune.Battle.MapLevel.MiniMapPicture(PictureName, new Rect(-35, -35, 70, 70)));
        var rig = map.tbMiniMap!;
        // The picture is loaded by hand only where the rig has no sprite yet. If the content file
        // is missing too, the map is left as it was built.
        if (rig.Picture!.sprite is null && PictureBytes() is { } png)
        {
            // The 2 by 2 size is only a start, as LoadImage resizes the texture to the image.
            var texture = new Texture2D(2, 2) { wrapMode = TextureWrapMode.Clamp };
            texture.LoadImage(png);
            rig.Picture.sprite = Sprite.Create(texture);
            rig.Picture.color = Color.white;
        }
        var me = new GameObject("LocalPlayer").transform;
        me.rotation = Quat.Euler(0, 20, 0);
        // The player's transform, turned by 20 degrees, is set as the target before the map is
        // shown.
        rig.m_Target = me;
        rig.ShowMiniMap();

        var bot = Primitive.Create(PrimitiveType.Capsule, "Bot");
        // The capsule's origin is its middle, so it is raised by 1 above the ground point BotAt.
        bot.transform.position = BotAt + new Vector3(0, 1, 0);
        var enemy = rig.CreateNewItem(MinimapItemType.enemy, 1, bot.transform);
        enemy.ShowItem(false, false);
        new GameObject("Driver").AddComponent<Driver>().notices = notices;
        return (notices, map, enemy);
    }

    public const string PictureName = "minimap_Map_BattleMap_AbodonShelter";

    /// <summary>
    /// Gives null when the content file does not exist, which lets Build run without the game's
    /// content.
    /// </summary>
    public static byte[]? PictureBytes()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", "Linux", "map");
        return File.Exists(path) ? ContentBundle.LoadFromFile("map", path).GetBytes(PictureName) : null;
    }
}
