using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// The effects' textures, drawn in code once per process: the light streak, the smoke band, the arrow
/// head, the taser's electric frames (stacked bottom to top), the scorch mark and the revive ring. Main thread.
/// </summary>
public static class EffectTextures
{
    /// <summary>Frames stacked in <see cref="Electric"/>; each is 1 / <see cref="ElectricFrames"/> of its height.</summary>
    public const int ElectricFrames = 4;

    static Texture2D? streak, smoke, arrow, electric, scorch, ring;

    /// <summary>White along the middle, fading to clear across (v) and towards both ends (u).</summary>
    public static Texture2D Streak => streak ??= Make("fx_streak", 64, 16, static (u, v) =>
    {
        float across = 1f - MathF.Abs(v * 2f - 1f);
        float along = MathF.Min(1f, MathF.Min(u, 1f - u) * 6f);
        return new Color(1, 1, 1, across * across * along);
    });

    /// <summary>A soft grey band with lumps along it, for the widening smoke trail (tiles along u).</summary>
    public static Texture2D Smoke => smoke ??= Make("fx_smoke", 64, 32, static (u, v) =>
    {
        float lumps = 0.75f + 0.25f * MathF.Sin(u * MathF.Tau * 3f) * MathF.Sin(v * MathF.PI * 2f + u * 9f);
        float across = MathF.Sin(v * MathF.PI);
        return new Color(0.85f, 0.85f, 0.85f, Math.Clamp(across * lumps, 0f, 1f) * 0.8f);
    });

    /// <summary>A bright head narrowing to a point at u = 1.</summary>
    public static Texture2D Arrow => arrow ??= Make("fx_arrow", 64, 16, static (u, v) =>
    {
        float half = 0.5f * (1f - u);
        float inside = MathF.Abs(v - 0.5f) <= half ? 1f : 0f;
        return new Color(1, 1, 1, inside * (0.6f + 0.4f * (1f - u)));
    });

    /// <summary>Four frames of a jagged bolt, each its own zig-zag, one above the other.</summary>
    public static Texture2D Electric => electric ??= Make("fx_electric", 64, 16 * ElectricFrames, static (u, v) =>
    {
        int frame = Math.Min((int)(v * ElectricFrames), ElectricFrames - 1);
        float local = v * ElectricFrames - frame;
        float bolt = 0.5f + 0.3f * MathF.Sin(u * MathF.Tau * (3 + frame)) * MathF.Cos(u * 17f + frame * 2.1f);
        float d = MathF.Abs(local - bolt);
        float core = Math.Clamp(1f - d * 10f, 0f, 1f);
        return new Color(0.75f + 0.25f * core, 0.9f + 0.1f * core, 1f, core);
    });

    /// <summary>A dark burn mark fading out towards its rim.</summary>
    public static Texture2D Scorch => scorch ??= Make("fx_scorch", 64, 64, static (u, v) =>
    {
        float dx = u * 2f - 1f, dy = v * 2f - 1f;
        float r = MathF.Sqrt(dx * dx + dy * dy) * (1f + 0.08f * MathF.Sin(MathF.Atan2(dy, dx) * 7f));
        float a = Math.Clamp(1f - r, 0f, 1f);
        return new Color(0.12f + 0.1f * r, 0.07f + 0.04f * r, 0.04f, MathF.Min(1f, a * 1.6f));
    });

    /// <summary>A thin bright ring on clear.</summary>
    public static Texture2D Ring => ring ??= Make("fx_ring", 64, 64, static (u, v) =>
    {
        float dx = u * 2f - 1f, dy = v * 2f - 1f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float a = Math.Clamp(1f - MathF.Abs(r - 0.8f) * 8f, 0f, 1f);
        return new Color(1, 1, 1, a);
    });

    static Texture2D Make(string name, int width, int height, Func<float, float, Color> paint)
    {
        var texture = new Texture2D(width, height) { name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, paint((x + 0.5f) / width, (y + 0.5f) / height));
        texture.Apply();
        return texture;
    }
}
