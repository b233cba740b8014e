using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// A line through its points, drawn as a ribbon that turns to face the camera: widths and colours run
/// from <see cref="startWidth"/>/<see cref="startColor"/> at point 0 to the end values at the last point,
/// the texture stretches once along the whole line (the material's texture scale and offset tile and
/// scroll it). Drawn in the transparent pass with the material's blend mode (an opaque one counts as
/// alpha) through the unlit program. The ribbon mesh has room for the points it has had at most and is
/// rewritten in place for each camera, so a running line allocates nothing. Main thread only.
/// </summary>
public sealed class LineRenderer : Renderer
{
    static Material? defaultMaterialValue;

    Vector3[] points = new Vector3[2];
    int count = 2;
    [NonSerialized] Mesh? ribbon;

    public LineRenderer()
    {
        sharedMaterial = defaultMaterial;
    }

    /// <summary>The material new lines start with: unlit white, alpha blended.</summary>
    public static Material defaultMaterial => defaultMaterialValue ??= new Material(Shader.unlit) { name = "Default-Line", blendMode = BlendMode.Alpha };

    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;

    /// <summary>Points in world space (true) or in the object's local space.</summary>
    public bool useWorldSpace { get; set; } = true;

    /// <summary>Points in use; growing past the room held makes new arrays (once), shrinking keeps them.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            int n = Math.Max(0, value);
            if (n > points.Length) Array.Resize(ref points, n);
            count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of {count}.");
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of {count}.");
        return points[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(points);
    }

    public void SetWidth(float start, float end)
    {
        startWidth = start;
        endWidth = end;
    }

    public void SetColors(Color start, Color end)
    {
        startColor = start;
        endColor = end;
    }

    /// <summary>The points in use, in world space when <see cref="useWorldSpace"/>.</summary>
    internal ReadOnlySpan<Vector3> Points => points.AsSpan(0, count);

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(isAttached ? transform.position : default, default);
            var m = useWorldSpace || !isAttached ? Matrix4x4.Identity : transform.localToWorldMatrix;
            float half = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * 0.5f;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < count; i++)
            {
                var p = Vector3.Transform(points[i], m);
                min = Vector3.Min(min, p - new Vector3(half));
                max = Vector3.Max(max, p + new Vector3(half));
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>
    /// Rewrites the ribbon for an eye at <paramref name="eye"/> (world space) and gives its world-space
    /// mesh; none when fewer than two points or a point is not finite.
    /// </summary>
    internal Mesh? BuildRibbon(Vector3 eye)
    {
        if (count < 2) return null;
        if (ribbon is null || ribbon.dynamicCapacity < count * 2) ribbon = MakeRibbonMesh(points.Length);
        var m = useWorldSpace || !isAttached ? Matrix4x4.Identity : transform.localToWorldMatrix;
        int triangles = RibbonBuilder.Build(points.AsSpan(0, count), m, eye, startWidth, endWidth, startColor, endColor,
            ribbon.DynamicVertices, ribbon.DynamicNormals, ribbon.DynamicUv, ribbon.DynamicColors, out var box);
        ribbon.CommitDynamic(triangles, box, count * 2);
        return triangles > 0 ? ribbon : null;
    }

    static Mesh MakeRibbonMesh(int pointCapacity)
    {
        pointCapacity = Math.Max(pointCapacity, 2);
        var triangles = new int[(pointCapacity - 1) * 6];
        for (int j = 0; j < pointCapacity - 1; j++)
        {
            int l = 2 * j, t = 6 * j;
            // Left and right of point j, then of point j + 1; both wound to face the eye.
            triangles[t] = l;
            triangles[t + 1] = l + 1;
            triangles[t + 2] = l + 2;
            triangles[t + 3] = l + 1;
            triangles[t + 4] = l + 3;
            triangles[t + 5] = l + 2;
        }
        var mesh = new Mesh { name = "LineRibbon" };
        mesh.MakeDynamic(pointCapacity * 2, triangles);
        return mesh;
    }
}
