using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// The camera-facing ribbon of a line: two vertices per point (left, right) across the line's direction
/// and the view, widths and colours by the share of the length walked, u along the length, v across.
/// Writes into the caller's arrays; allocates nothing.
/// </summary>
internal static class RibbonBuilder
{
    /// <summary>Fills 2 × points.Length vertices; the number of triangles to draw (0: nothing to draw).</summary>
    public static int Build(ReadOnlySpan<Vector3> points, in Matrix4x4 toWorld, Vector3 eye, float startWidth, float endWidth,
        Color startColor, Color endColor, Span<Vector3> vertices, Span<Vector3> normals, Span<Vector2> uv, Span<Color> colors, out Bounds box)
    {
        box = default;
        int n = points.Length;
        if (n < 2) return 0;
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(points[i], toWorld);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return 0;
            if (i > 0) total += Vector3.Distance(p, Vector3.Transform(points[i - 1], toWorld));
        }
        if (!(total > 1e-6f) || !float.IsFinite(total)) return 0;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var lastSide = Vector3.Zero;
        float walked = 0;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(points[i], toWorld);
            var before = Vector3.Transform(points[Math.Max(i - 1, 0)], toWorld);
            var after = Vector3.Transform(points[Math.Min(i + 1, n - 1)], toWorld);
            if (i > 0) walked += Vector3.Distance(p, before);
            var tangent = after - before;
            tangent = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : Vector3.UnitZ;
            var toEye = eye - p;
            var side = Vector3.Cross(tangent, toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : -Vector3.UnitZ);
            if (side.LengthSquared() < 1e-8f)
            {
                // Seen end-on: keep the neighbour's side, else any side across the line, never a zero one.
                side = lastSide != Vector3.Zero ? lastSide : Vector3.Cross(tangent, MathF.Abs(tangent.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            }
            side = Vector3.Normalize(side);
            lastSide = side;
            float share = walked / total;
            float half = (startWidth + (endWidth - startWidth) * share) * 0.5f;
            var color = Color.LerpUnclamped(startColor, endColor, share);
            var left = p - side * half;
            var right = p + side * half;
            vertices[2 * i] = left;
            vertices[2 * i + 1] = right;
            var facing = Vector3.Cross(side, tangent);
            normals[2 * i] = facing;
            normals[2 * i + 1] = facing;
            uv[2 * i] = new Vector2(share, 0);
            uv[2 * i + 1] = new Vector2(share, 1);
            colors[2 * i] = color;
            colors[2 * i + 1] = color;
            min = Vector3.Min(min, Vector3.Min(left, right));
            max = Vector3.Max(max, Vector3.Max(left, right));
        }
        box = new Bounds((min + max) * 0.5f, max - min);
        return (n - 1) * 2;
    }
}
