using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Hud;

namespace Kestrune.Tests.Hud.Screens;

/// <summary>The respawn popup's map: the minimap's picture of the level, lined up with the spawn buttons.</summary>
public sealed class RespawnMapTests : IDisposable
{
    readonly ScreensFixture fx = new();

    public void Dispose() => fx.Dispose();

    // The texture coordinate at a point of the map area (0..1 each way) from the picture's four corners.
    static Vector2 At(MiniMapPicture picture, Vector2 f) =>
        picture.uv[0] * (1 - f.X) * (1 - f.Y) + picture.uv[1] * (1 - f.X) * f.Y + picture.uv[2] * f.X * f.Y + picture.uv[3] * f.X * (1 - f.Y);

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]  // the map turned with a heading
    public void The_map_shows_the_minimaps_picture_where_each_spawn_button_stands_on_its_point(float heading)
    {
        var rig = fx.Screen.miniMap!.tbMiniMap!;
        var sprite = Sprite.Create(new Texture2D(8, 8));
        rig.Picture!.sprite = sprite;
        rig.WorldSpace = new Rect(-30, -25, 60, 50);
        rig.DynamicRotation = true;
        var center = new GameObject("center");
        center.transform.rotation = Quat.Euler(0, heading, 0);
        rig.m_FullScreenTarget = center.transform;
        rig.m_Target = center.transform;
        fx.For(0.2);  // the minimap has its view, as after a round's frames

        fx.Screen.ShowRegenPopup(_ => { });
        fx.For(0.2);
        var regen = fx.Popup<PopupRegen>(PopupType.regen);

        var picture = regen.mapPicture!;
        Assert.True(picture.gameObject.activeInHierarchy);
        Assert.Same(sprite, picture.sprite);
        var size = regen.rectRoot!.rect.size;
        int checkedButtons = 0;
        for (int i = 0; i < regen.iconRegenPoint.Count; i++)
        {
            if (!regen.iconRegenPoint[i].activeSelf) continue;
            var world = fx.Battle.GetSpawn(i)!.transform.position;
            var place = regen.iconRegenPoint[i].GetComponent<RectTransform>()!.anchoredPosition;
            var uv = At(picture, (place + size / 2) / size);
            Assert.Equal((world.X - rig.WorldSpace.x) / rig.WorldSpace.width, uv.X, 3);
            Assert.Equal((world.Z - rig.WorldSpace.y) / rig.WorldSpace.height, uv.Y, 3);
            checkedButtons++;
        }
        Assert.Equal(4, checkedButtons);
    }

    [Fact]
    public void Without_a_minimap_picture_the_map_stays_a_plain_panel()
    {
        fx.Screen.ShowRegenPopup(_ => { });
        fx.For(0.1);
        Assert.False(fx.Popup<PopupRegen>(PopupType.regen).mapPicture!.gameObject.activeSelf);
    }
}
