using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>
/// The pictures of the battle screen's buttons, drawn in code: one white glyph per kind of button on a clear
/// ground, so the button's own colour shows round it and the image's colour tints it. Each is made once per
/// process, on first use.
/// </summary>
public static class HudGlyphs
{
    const int Size = 64;
    const int Samples = 4;

    public enum Kind
    {
        Fire,
        Aim,
        Throw,
        Jump,
        Reload,
        Sprint,
        QuickTurn,
        Cancel,
        Zoom,
        Options,
        Scoreboard,
        Gear,
        StickBase,
        Knob,
        Disc,
        Ring,
    }

    static readonly Sprite?[] made = new Sprite?[Enum.GetValues<Kind>().Length];

    public static Sprite Get(Kind kind) => made[(int)kind] ??= Draw(kind.ToString(), Shape(kind));

    static Func<Vector2, bool> Shape(Kind kind) => kind switch
    {
        Kind.Fire => Burst,
        Kind.Aim => Reticle,
        Kind.Throw => ThrowArc,
        Kind.Jump => UpArrow,
        Kind.Reload => CircleArrow,
        Kind.Sprint => DoubleChevron,
        Kind.QuickTurn => UTurn,
        Kind.Cancel => Cross,
        Kind.Zoom => Magnifier,
        Kind.Options => Sliders,
        Kind.Scoreboard => Podium,
        Kind.Gear => Cog,
        Kind.StickBase => StickRing,
        Kind.Knob => static p => p.Length() <= 0.92f,
        Kind.Disc => static p => p.Length() <= 0.96f,
        Kind.Ring => static p => Ring(p, Vector2.Zero, 0.8f, 0.16f),
        _ => static _ => false,
    };

    // Each pixel's cover from a 4 x 4 grid of samples gives smooth edges without a distance field per shape.
    static Sprite Draw(string name, Func<Vector2, bool> inside)
    {
        var texture = new Texture2D(Size, Size) { name = "glyph" + name, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / Size * 2f - 1f, (y + (sy + 0.5f) / Samples) / Size * 2f - 1f);
                        if (inside(p)) hits++;
                    }
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, hits / (float)(Samples * Samples)));
            }
        texture.Apply();
        return Sprite.Create(texture);
    }

    // ---- pieces (the square -1..1, y up) ----

    internal static bool Disc(Vector2 p, Vector2 c, float r) => Vector2.DistanceSquared(p, c) <= r * r;

    internal static bool Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) <= width * 0.5f;

    internal static bool Bar(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t) <= width * width * 0.25f;
    }

    internal static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    // An arc of a ring from angle a0 to a1 (degrees, counter-clockwise).
    internal static bool Arc(Vector2 p, Vector2 c, float r, float width, float a0, float a1)
    {
        if (!Ring(p, c, r, width)) return false;
        float a = MathF.Atan2(p.Y - c.Y, p.X - c.X) * 180f / MathF.PI;
        while (a < a0) a += 360f;
        return a <= a1;
    }

    internal static bool Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    // An arrow head at the point, pointing along the unit direction.
    internal static bool Head(Vector2 p, Vector2 at, Vector2 direction, float length, float halfWidth)
    {
        var side = new Vector2(-direction.Y, direction.X) * halfWidth;
        return Triangle(p, at + direction * length, at + side, at - side);
    }

    internal static Vector2 OnCircle(Vector2 c, float r, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    // ---- the glyphs ----

    // A muzzle flash: an eight-pointed star.
    internal static bool Burst(Vector2 p)
    {
        float r = p.Length();
        if (r <= 0.34f) return true;
        float a = MathF.Atan2(p.Y, p.X) + MathF.PI / 8f;
        float step = MathF.PI / 4f;
        float f = MathF.Abs((a - MathF.Floor(a / step) * step) / step - 0.5f) * 2f;  // 0 on a point, 1 between two
        return r <= 0.88f - f * 0.5f;
    }

    internal static bool Reticle(Vector2 p) =>
        Ring(p, Vector2.Zero, 0.56f, 0.13f) || Disc(p, Vector2.Zero, 0.11f)
        || Bar(p, new(0, 0.3f), new(0, 0.9f), 0.13f) || Bar(p, new(0, -0.3f), new(0, -0.9f), 0.13f)
        || Bar(p, new(0.3f, 0), new(0.9f, 0), 0.13f) || Bar(p, new(-0.3f, 0), new(-0.9f, 0), 0.13f);

    // A thrown ball's path: the ball at the start, an arc over, the arrow coming down.
    static bool ThrowArc(Vector2 p)
    {
        var c = new Vector2(0.05f, -0.35f);
        var end = OnCircle(c, 0.62f, 20f);
        return Disc(p, new(-0.62f, -0.5f), 0.2f) || Arc(p, c, 0.62f, 0.13f, 20f, 150f)
            || Head(p, end, new Vector2(MathF.Sin(20f * MathF.PI / 180f), -MathF.Cos(20f * MathF.PI / 180f)), 0.4f, 0.26f);
    }

    internal static bool UpArrow(Vector2 p) =>
        Bar(p, new(0, -0.5f), new(0, 0.2f), 0.22f) || Triangle(p, new(-0.45f, 0.12f), new(0.45f, 0.12f), new(0, 0.78f))
        || Bar(p, new(-0.62f, -0.76f), new(0.62f, -0.76f), 0.13f);

    // Round and back to the start: three quarters and more of a circle with a head.
    static bool CircleArrow(Vector2 p)
    {
        const float a1 = 400f;
        var end = OnCircle(Vector2.Zero, 0.55f, a1);
        float rad = a1 * MathF.PI / 180f;
        return Arc(p, Vector2.Zero, 0.55f, 0.16f, 100f, a1) || Head(p, end, new Vector2(-MathF.Sin(rad), MathF.Cos(rad)), 0.36f, 0.26f);
    }

    static bool Chevron(Vector2 p, float y) => Bar(p, new(-0.52f, y - 0.26f), new(0, y + 0.2f), 0.19f) || Bar(p, new(0, y + 0.2f), new(0.52f, y - 0.26f), 0.19f);

    static bool DoubleChevron(Vector2 p) => Chevron(p, -0.32f) || Chevron(p, 0.26f);

    // Up the left, over the top, down the right with the head.
    static bool UTurn(Vector2 p) =>
        Bar(p, new(-0.36f, -0.7f), new(-0.36f, 0.1f), 0.17f) || Arc(p, new(0, 0.1f), 0.36f, 0.17f, 0f, 180f)
        || Bar(p, new(0.36f, 0.1f), new(0.36f, -0.2f), 0.17f) || Head(p, new(0.36f, -0.18f), new(0, -1f), 0.46f, 0.28f);

    internal static bool Cross(Vector2 p) => Bar(p, new(-0.55f, -0.55f), new(0.55f, 0.55f), 0.22f) || Bar(p, new(-0.55f, 0.55f), new(0.55f, -0.55f), 0.22f);

    internal static bool Magnifier(Vector2 p)
    {
        var c = new Vector2(-0.15f, 0.15f);
        return Ring(p, c, 0.45f, 0.13f) || Bar(p, new(0.18f, -0.18f), new(0.68f, -0.68f), 0.22f)
            || Bar(p, c + new Vector2(-0.22f, 0), c + new Vector2(0.22f, 0), 0.11f) || Bar(p, c + new Vector2(0, -0.22f), c + new Vector2(0, 0.22f), 0.11f);
    }

    // The options: three sliders.
    static bool Sliders(Vector2 p) =>
        Bar(p, new(-0.72f, 0.5f), new(0.72f, 0.5f), 0.13f) || Disc(p, new(-0.3f, 0.5f), 0.19f)
        || Bar(p, new(-0.72f, 0), new(0.72f, 0), 0.13f) || Disc(p, new(0.35f, 0), 0.19f)
        || Bar(p, new(-0.72f, -0.5f), new(0.72f, -0.5f), 0.13f) || Disc(p, new(-0.05f, -0.5f), 0.19f);

    // The standing: a winners' podium.
    static bool Podium(Vector2 p) =>
        Box(p, -0.78f, -0.72f, -0.3f, 0.02f) || Box(p, -0.22f, -0.72f, 0.22f, 0.5f) || Box(p, 0.3f, -0.72f, 0.78f, -0.24f);

    internal static bool Cog(Vector2 p)
    {
        float r = p.Length();
        if (r < 0.24f) return false;
        if (r <= 0.6f) return true;
        if (r > 0.88f) return false;
        float a = MathF.Atan2(p.Y, p.X);
        float step = MathF.PI / 4f;
        float f = a - MathF.Round(a / step) * step;  // the angle from the nearest tooth's middle
        return MathF.Abs(MathF.Sin(f) * r) <= 0.15f;
    }

    // The movement stick's ground: a rim, a faint fill and a mark at each of the four ways.
    static bool StickRing(Vector2 p) =>
        Ring(p, Vector2.Zero, 0.93f, 0.06f)
        || Head(p, new(0, 0.62f), new(0, 1f), 0.2f, 0.14f) || Head(p, new(0, -0.62f), new(0, -1f), 0.2f, 0.14f)
        || Head(p, new(0.62f, 0), new(1f, 0), 0.2f, 0.14f) || Head(p, new(-0.62f, 0), new(-1f, 0), 0.2f, 0.14f);
}
