/*
 * Draws the minimap's rectangle as one quad whose corner texture coordinates MiniMapRig rewrites
 * in its Update, so the map scrolls, turns and zooms without the rectangle itself moving.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>The map picture: its rectangle drawn with the texture coordinates the rig gives its four corners.</summary>
public sealed class MiniMapPicture : Graphic
{
    public Sprite? sprite;
    /// <summary>
    /// Bottom-left, top-left, top-right, bottom-right: the order MiniMapUtils.PictureCorners fills
    /// and OnPopulate pairs with the rectangle's corners, so all three must change together.
    /// </summary>
    public readonly Vector2[] uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    public MiniMapPicture() => raycastTarget = false;

    protected override void OnPopulate(UIDrawList list, Rect rect, Matrix4x4 toScreen, float alpha)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        var c = Faded(color, alpha);
        list.AddQuad(ToScreen(new Vector2(rect.xMin, rect.yMin), toScreen), ToScreen(new Vector2(rect.xMin, rect.yMax), toScreen),
            ToScreen(new Vector2(rect.xMax, rect.yMax), toScreen), ToScreen(new Vector2(rect.xMax, rect.yMin), toScreen),
            Uv(uv[0]), Uv(uv[1]), Uv(uv[2]), Uv(uv[3]), c, sprite);
    }

    Vector2 Uv(Vector2 f) => sprite?.Uv(f) ?? f;
}
