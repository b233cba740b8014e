using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// The effects' textures, drawn in code once per process: the light streak, the smoke band, the arrow
/// head, the taser's electric frames (stacked bottom to top), the scorch mark and the revive ring; and the
/// particle sprites, each clear at its border: the spark, flame, shock arc, gas puff, speed line, soul and
/// sparkle. The sprites drawn stretched along a velocity (spark, shock arc, speed line) run along v, their
/// front at v = 1. Main thread.
/// </summary>
public static class EffectTextures
{
    /// <summary>Frames stacked in <see cref="Electric"/>; each is 1 / <see cref="ElectricFrames"/> of its height.</summary>
    public const int ElectricFrames = 4;

    static Texture2D? streak, smoke, arrow, electric, scorch, ring;
    static Texture2D? spark, flame, shockArc, gasPuff, speedLine, soul, sparkle, fireball;

    /// <summary>Every particle sprite.</summary>
    public static IEnumerable<Texture2D> Sprites => [Spark, Flame, ShockArc, GasPuff, SpeedLine, Soul, Sparkle, Fireball];

    /// <summary>A white-hot streak: a narrow core with a round head at the front and a tail fading behind it.</summary>
    public static Texture2D Spark => spark ??= Sprite("fx_spark", 16, 64, static (u, v) =>
    {
        float across = Bell(u - 0.5f, 0.16f);
        float along = MathF.Min(1f, (1f - v) * 10f) * MathF.Pow(v, 1.4f);
        return new Color(1f, 0.97f, 0.85f + 0.15f * across, across * along);
    });

    /// <summary>A flame's tongue: a round base narrowing to a flickering point at the top, white-yellow at its heart, orange at its rim.</summary>
    public static Texture2D Flame => flame ??= Sprite("fx_flame", 32, 64, static (u, v) =>
    {
        // Half-width of the tongue at height v: widest a quarter of the way up, a point at the top.
        float width = 0.42f * MathF.Sqrt(MathF.Max(0f, MathF.Sin(MathF.PI * MathF.Pow(Math.Clamp(v / 0.95f, 0f, 1f), 0.55f))));
        width *= 1f - 0.25f * v;
        float sway = 0.05f * MathF.Sin(v * 11f) * v;
        float d = MathF.Abs(u - 0.5f - sway);
        if (width <= 1e-3f || d >= width) return new Color(1f, 0.5f, 0.1f, 0f);
        float inside = 1f - d / width;
        float heart = inside * (1f - v);
        float a = MathF.Min(1f, inside * 2.2f) * MathF.Min(1f, v * 12f);
        return new Color(1f, 0.55f + 0.45f * heart, 0.15f + 0.75f * heart * heart, a);
    });

    /// <summary>A jagged bolt along v with one fork, a thin bright core in a soft blue glow.</summary>
    public static Texture2D ShockArc => shockArc ??= Sprite("fx_shock_arc", 32, 64, static (u, v) =>
    {
        float d = MathF.Min(Polyline(u, v, BoltPoints), Polyline(u, v, ForkPoints));
        float core = Math.Clamp(1f - d * 28f, 0f, 1f);
        float glow = MathF.Exp(-d * d * 220f) * 0.55f;
        float ends = MathF.Min(1f, MathF.Min(v, 1f - v) * 10f);
        return new Color(0.7f + 0.3f * core, 0.85f + 0.15f * core, 1f, MathF.Min(1f, core + glow) * ends);
    });

    /// <summary>A soft, lumpy puff of gas, densest in its middle.</summary>
    public static Texture2D GasPuff => gasPuff ??= Sprite("fx_gas_puff", 64, 64, static (u, v) =>
    {
        float dx = u * 2f - 1f, dy = v * 2f - 1f;
        float angle = MathF.Atan2(dy, dx);
        float r = MathF.Sqrt(dx * dx + dy * dy) * (1f + 0.12f * MathF.Sin(angle * 5f) + 0.08f * MathF.Sin(angle * 9f + 1.3f));
        float a = Smooth(1f, 0.2f, r);
        float lumps = 0.8f + 0.2f * MathF.Sin(dx * 7f + 0.5f) * MathF.Sin(dy * 6f - 0.7f);
        return new Color(0.85f + 0.15f * lumps, 0.9f + 0.1f * lumps, 0.85f + 0.15f * lumps, a * lumps * 0.85f);
    });

    /// <summary>A hairline along v, fading in at its back and out at its front.</summary>
    public static Texture2D SpeedLine => speedLine ??= Sprite("fx_speed_line", 8, 64, static (u, v) =>
        new Color(1, 1, 1, MathF.Min(1f, Bell(u - 0.5f, 0.16f) * MathF.Sin(MathF.PI * v) * MathF.Sqrt(v) / 0.73f)));

    /// <summary>A glowing orb: a hot core in a wide halo.</summary>
    public static Texture2D Soul => soul ??= Sprite("fx_soul", 32, 32, static (u, v) =>
    {
        float dx = u * 2f - 1f, dy = v * 2f - 1f, rr = dx * dx + dy * dy;
        float core = MathF.Exp(-rr * 18f), halo = 0.45f * MathF.Exp(-rr * 4f) * Smooth(1f, 0.6f, MathF.Sqrt(rr));
        return new Color(1f, 1f, 0.8f + 0.2f * core, MathF.Min(1f, core + halo));
    });

    /// <summary>A ball of fire with a ragged rim: white-yellow at its heart, orange towards its edge.</summary>
    public static Texture2D Fireball => fireball ??= Sprite("fx_fireball", 64, 64, static (u, v) =>
    {
        float dx = u * 2f - 1f, dy = v * 2f - 1f;
        float angle = MathF.Atan2(dy, dx);
        float r = MathF.Sqrt(dx * dx + dy * dy) * (1f + 0.16f * MathF.Sin(angle * 6f + 0.4f) + 0.1f * MathF.Sin(angle * 11f - 1.1f));
        float a = Smooth(0.95f, 0.35f, r);
        float heart = Smooth(0.7f, 0f, r);
        return new Color(1f, 0.5f + 0.5f * heart, 0.1f + 0.7f * heart * heart, a);
    });

    /// <summary>A four-pointed twinkle: thin rays across a small bright centre.</summary>
    public static Texture2D Sparkle => sparkle ??= Sprite("fx_sparkle", 32, 32, static (u, v) =>
    {
        float dx = MathF.Abs(u * 2f - 1f), dy = MathF.Abs(v * 2f - 1f);
        float rays = MathF.Max(MathF.Exp(-dx * 30f) * (1f - dy), MathF.Exp(-dy * 30f) * (1f - dx));
        float centre = MathF.Exp(-(dx * dx + dy * dy) * 25f);
        return new Color(1, 1, 1, MathF.Min(1f, rays + centre));
    });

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

    static readonly Vector2[] BoltPoints = [new(0.5f, 0f), new(0.32f, 0.18f), new(0.62f, 0.36f), new(0.36f, 0.57f), new(0.68f, 0.78f), new(0.5f, 1f)];
    static readonly Vector2[] ForkPoints = [new(0.62f, 0.36f), new(0.8f, 0.46f), new(0.74f, 0.6f)];

    /// <summary>The distance from (u, v) to the nearest point of a polyline.</summary>
    static float Polyline(float u, float v, Vector2[] points)
    {
        var p = new Vector2(u, v);
        float best = float.MaxValue;
        for (int i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var ab = points[i] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>A bell of width <paramref name="width"/> around 0.</summary>
    static float Bell(float x, float width) => MathF.Exp(-(x * x) / (width * width));

    /// <summary>1 below <paramref name="inner"/>, 0 beyond <paramref name="outer"/>, smooth between (<paramref name="outer"/> &gt; <paramref name="inner"/>).</summary>
    static float Smooth(float outer, float inner, float x)
    {
        float t = Math.Clamp((outer - x) / (outer - inner), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A particle sprite: clamped at its edges and cleared along its border, so no square edge ever shows.</summary>
    static Texture2D Sprite(string name, int width, int height, Func<float, float, Color> paint)
    {
        var texture = Make(name, width, height, paint);
        for (int x = 0; x < width; x++)
        {
            texture.SetPixel(x, 0, Clear(texture.GetPixel(x, 0)));
            texture.SetPixel(x, height - 1, Clear(texture.GetPixel(x, height - 1)));
        }
        for (int y = 0; y < height; y++)
        {
            texture.SetPixel(0, y, Clear(texture.GetPixel(0, y)));
            texture.SetPixel(width - 1, y, Clear(texture.GetPixel(width - 1, y)));
        }
        texture.wrapMode = TextureWrapMode.Clamp;
        texture.Apply();
        return texture;
    }

    static Color Clear(Color c) => new(c.r, c.g, c.b, 0f);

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
