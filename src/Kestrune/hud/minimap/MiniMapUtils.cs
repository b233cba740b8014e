using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Hud;

/// <summary>The minimap's projection helpers: one maths camera gives the map picture's corners and every icon's place.</summary>
public static class MiniMapUtils
{
    /// <summary>A viewport point as a position in a rectangle of that size, centred on the rectangle.</summary>
    public static Vector3 CalculateMiniMapPosition(Vector3 viewport, Vector2 size) =>
        new(viewport.X * size.X - size.X / 2f, viewport.Y * size.Y - size.Y / 2f, 0f);

    /// <summary>An icon position clamped to the rectangle's border less <paramref name="border"/>; whether it lies on a border.</summary>
    public static (Vector2 Position, bool OnBorder) Clamp(Vector2 p, Vector2 size, float border)
    {
        float hx = size.X / 2f - border, hy = size.Y / 2f - border;
        var c = new Vector2(Math.Clamp(p.X, -hx, hx), Math.Clamp(p.Y, -hy, hy));
        bool onBorder = c.X <= -hx || c.X >= hx || c.Y <= -hy || c.Y >= hy;
        return (c, onBorder);
    }

    /// <summary>
    /// The texture coordinates of the four viewport corners (bottom-left, top-left, top-right, bottom-right) on the
    /// map plane, for a map picture covering <paramref name="world"/> (x and z; v grows with z).
    /// </summary>
    public static void PictureCorners(Camera camera, Rect world, Span<Vector2> uv)
    {
        ReadOnlySpan<Vector2> corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        float depth = camera.transform.position.Y;
        for (int i = 0; i < 4; i++)
        {
            var w = camera.ViewportToWorldPoint(new Vector3(corners[i], depth));
            uv[i] = new Vector2((w.X - world.x) / world.width, (w.Z - world.y) / world.height);
        }
    }

    /// <summary>Whether a viewport point counts as on screen for the enemy sight test.</summary>
    public static bool OnScreen(Vector3 v) => v.X >= 0f && v.X <= 1f && v.Y >= -0.1f && v.Y <= 1.1f && v.Z >= 0f;

    /// <summary>
    /// Whether an on-screen enemy is seen: always without a local player, with the local player's fluoroscope or
    /// sensor, or when the enemy is detected; never while in stealth otherwise; else when the sight ray meets it first.
    /// </summary>
    public static bool Seen(bool hasLocalPlayer, bool seesThrough, bool detected, bool invisible, bool rayMeetsIt) =>
        !hasLocalPlayer || seesThrough || detected || (!invisible && rayMeetsIt);
}
