/*
 * Draws a sprite, or a flat colour without one, as quads in the frame's draw list. OnPopulate
 * works out the colour and the fitted rectangle, then takes one of three paths: a single quad,
 * nine patches in AddSliced, or the shown part in AddFilled. AddFilled crops straight fills itself
 * and hands partial radial ones to AddSector, which builds triangles out to the edge points found
 * by Boundary. Geometry stays in own space until ToScreen maps the corners.
 */
using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>A picture (or plain colour without one): whole, nine-sliced or partly filled.</summary>
public class Image : Graphic
{
    float fillAmountValue = 1f;

    public Sprite? sprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts; the meaning depends on <see cref="fillMethod"/>.</summary>
    public int fillOrigin { get; set; }

    /// <summary>
    /// Read by the radial methods; Horizontal and Vertical ignore it.
    /// </summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect { get; set; }

    protected override void OnPopulate(UIDrawList list, Rect rect, Matrix4x4 m, float alpha)
    {
        var c = Faded(color * tint, alpha);
        var s = sprite;
        // The size checks keep the aspect from dividing by zero. Sliced images are left out even
        // when, lacking a border, they are drawn whole below.
        if (preserveAspect && s is not null && s.rect.width > 0 && s.rect.height > 0 && type != ImageType.Sliced) rect = Fit(rect, s.rect.width / s.rect.height);
        switch (type)
        {
            case ImageType.Sliced when s is not null && s.border != Vector4.Zero:
                AddSliced(list, rect, m, c, s);
                break;
            case ImageType.Filled:
                AddFilled(list, rect, m, c, s);
                break;
            default:
                AddRect(list, rect, m, c, s, Uv(s, Vector2.Zero), Uv(s, Vector2.One));
                break;
        }
    }

    static Vector2 Uv(Sprite? s, Vector2 fraction) => s?.Uv(fraction) ?? fraction;

    static Rect Fit(Rect r, float aspect)
    {
        float w = r.width, h = r.height;
        // Shrinks the side that is too long: a 200 by 100 rectangle with aspect 1 becomes 100 by
        // 100 around the same centre.
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.center.X - w / 2, r.center.Y - h / 2, w, h);
    }

    static void AddSliced(UIDrawList list, Rect r, Matrix4x4 m, Color c, Sprite s)
    {
        var b = s.border;
        // The border order is left, bottom, right, top. Each is capped at half the rectangle so
        // opposite borders can't cross: at width 30, borders of 20 become 15 and 15, and AddRect
        // skips the empty middle.
        float l = MathF.Min(b.X, r.width / 2), bo = MathF.Min(b.Y, r.height / 2), ri = MathF.Min(b.Z, r.width / 2), t = MathF.Min(b.W, r.height / 2);
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bo, r.yMax - t, r.yMax];
        float sw = s.rect.width, sh = s.rect.height;
        // Texture cuts use the uncapped border, so a capped corner is squeezed, not cropped.
        Span<float> us = [0, b.X / sw, 1 - b.Z / sw, 1];
        Span<float> vs = [0, b.Y / sh, 1 - b.W / sh, 1];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                AddRect(list, Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), m, c, s,
                    s.Uv(new Vector2(us[x], vs[y])), s.Uv(new Vector2(us[x + 1], vs[y + 1])));
    }

    void AddFilled(UIDrawList list, Rect r, Matrix4x4 m, Color c, Sprite? s)
    {
        float f = fillAmountValue;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Origin 1 fills from the far end, any other value from the near one: at 0.25 the
                // range is 0.75 to 1 or 0 to 0.25. Texture coordinates use the same range, so the
                // picture is cropped, not squeezed.
                var (lo, hi) = fillOrigin == 1 ? (1 - f, 1f) : (0f, f);
                AddRect(list, Rect.MinMaxRect(r.xMin + r.width * lo, r.yMin, r.xMin + r.width * hi, r.yMax), m, c, s,
                    Uv(s, new Vector2(lo, 0)), Uv(s, new Vector2(hi, 1)));
                return;
            }
            case FillMethod.Vertical:
            {
                var (lo, hi) = fillOrigin == 1 ? (1 - f, 1f) : (0f, f);
                AddRect(list, Rect.MinMaxRect(r.xMin, r.yMin + r.height * lo, r.xMax, r.yMin + r.height * hi), m, c, s,
                    Uv(s, new Vector2(0, lo)), Uv(s, new Vector2(1, hi)));
                return;
            }
        }
        if (f >= 1f)
        {
            AddRect(list, r, m, c, s, Uv(s, Vector2.Zero), Uv(s, Vector2.One));
            return;
        }
        // Wraps any integer into 0 to 3, negatives too: -1 becomes 3.
        int origin = ((fillOrigin % 4) + 4) % 4;
        Vector2 centre;
        float start, sweep;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                centre = origin switch { 0 => r.min, 1 => new(r.xMin, r.yMax), 2 => r.max, _ => new(r.xMax, r.yMin) };
                // Clockwise starts at the other end of the same quarter, since the sweep is
                // negated below: origin 0 runs from 90 down to 0 degrees, or from 0 up to 90.
                start = fillClockwise ? 90 - 90 * origin : -90 * origin;
                sweep = 90 * f;
                break;
            case FillMethod.Radial180:
                centre = origin switch { 0 => new(r.center.X, r.yMin), 1 => new(r.xMin, r.center.Y), 2 => new(r.center.X, r.yMax), _ => new(r.xMax, r.center.Y) };
                start = fillClockwise ? 180 - 90 * origin : -90 * origin;
                sweep = 180 * f;
                break;
            default:
                centre = r.center;
                start = -90 + 90 * origin;
                sweep = 360 * f;
                break;
        }
        if (fillClockwise) sweep = -sweep;
        AddSector(list, r, m, c, s, centre, start * MathF.PI / 180f, sweep * MathF.PI / 180f);
    }

    /// <summary>The part of the rectangle swept by a ray from <paramref name="centre"/>, as triangles.</summary>
    static void AddSector(UIDrawList list, Rect r, Matrix4x4 m, Color c, Sprite? s, Vector2 centre, float start, float sweep)
    {
        // The boundary between two corner angles is straight, so the corners' angles inside the sweep split it exactly.
        Span<float> angles = stackalloc float[6];
        // Six slots suffice: both ends of the sweep and at most four corners.
        int n = 0;
        angles[n++] = 0;
        Span<Vector2> corners = [r.min, new(r.xMin, r.yMax), r.max, new(r.xMax, r.yMin)];
        float dir = MathF.Sign(sweep), span = MathF.Abs(sweep);
        foreach (var corner in corners)
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-6f) continue;
            // Measures the corner from the start in the sweep's direction, wrapped to 0 up to a
            // full turn. In a square with a clockwise Radial360 from -90 degrees, the bottom-left
            // corner at -135 gives 45, so a half fill (span 180) keeps it.
            float a = (MathF.Atan2(d.Y, d.X) - start) * dir;
            a = ((a % (2 * MathF.PI)) + 2 * MathF.PI) % (2 * MathF.PI);
            if (a > 1e-5f && a < span - 1e-5f) angles[n++] = a;
        }
        angles[n++] = span;
        // Corners come in a fixed order, but neighbouring angles must bound one straight piece of
        // edge.
        angles[..n].Sort();
        for (int i = 0; i + 1 < n; i++)
        {
            var p1 = Boundary(r, centre, start + dir * angles[i]);
            var p2 = Boundary(r, centre, start + dir * angles[i + 1]);
            var uc = UvAt(r, s, centre);
            var u1 = UvAt(r, s, p1);
            var u2 = UvAt(r, s, p2);
            // Repeating the last point turns the quad into a triangle.
            list.AddQuad(ToScreen(centre, m), ToScreen(p1, m), ToScreen(p2, m), ToScreen(p2, m), uc, u1, u2, u2, c, s);
        }
    }

    static Vector2 UvAt(Rect r, Sprite? s, Vector2 p) => Uv(s, new Vector2((p.X - r.xMin) / r.width, (p.Y - r.yMin) / r.height));

    static Vector2 Boundary(Rect r, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        // Goes to the nearest side the ray faces. The tolerance matters when the centre lies on a
        // side: at 90 degrees the cosine is a tiny nonzero float, and without it the distance to
        // that side would be 0, collapsing the point onto the centre.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}
