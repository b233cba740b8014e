/*
 * Supplies the primitive meshes in two ways: Get hands out one cached instance per type, and Build
 * makes a new one on each call. Both run the same private builders, which fill a MeshBuilder. Flat
 * shapes are made of faces or a grid; round ones are rings of vertices about the Y axis, joined by
 * StitchRings, with AddCap closing the cylinder. MeshBuilder orders each triangle by its vertex
 * normals, so the builders must get normals right rather than winding.
 */
using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// The built-in primitive meshes, built once and shared: a unit cube, a sphere of radius 0.5, a
/// capsule and a cylinder of height 2 and radius 0.5 along Y, a 10 by 10 plane facing up and a unit
/// quad facing -Z (towards a default camera).
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Steps around the Y axis, 15 degrees each.
    /// </summary>
    const int Segments = 24;
    /// <summary>
    /// Bands from pole to pole on the sphere; the capsule uses half of them for each hemisphere.
    /// </summary>
    const int Rings = 16;

    /// <summary>
    /// Get uses the enum value as the index, so the entries must stay in the order of
    /// PrimitiveType. Each mesh is built on its first request.
    /// </summary>
    static readonly Lazy<Mesh>[] meshes =
    [
        new(() => BuildSphere()),
        new(() => BuildCapsule()),
        new(() => BuildCylinder()),
        new(() => BuildCube()),
        new(() => BuildPlane()),
        new(() => BuildQuad()),
    ];

    /// <summary>The shared mesh of a primitive; do not change it (build your own with <see cref="Build"/>).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        // As uint a negative value becomes a huge one, so a single comparison rejects both ends.
        if ((uint)type >= (uint)meshes.Length) throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive.");
        return meshes[(int)type].Value;
    }

    /// <summary>A fresh mesh of a primitive that the caller owns.</summary>
    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Sphere => BuildSphere(),
        PrimitiveType.Capsule => BuildCapsule(),
        PrimitiveType.Cylinder => BuildCylinder(),
        PrimitiveType.Cube => BuildCube(),
        PrimitiveType.Plane => BuildPlane(),
        PrimitiveType.Quad => BuildQuad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
    };

    /// <summary>
    /// Each face adds its own four vertices, 24 in all, so normals are not shared across edges and
    /// the shading stays flat.
    /// </summary>
    static Mesh BuildCube()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        // Face takes its normal from up x right: here +Y x +X gives -Z, pointing out of the cube.
        b.Face(new(0, 0, -h), new(h, 0, 0), new(0, h, 0));
        b.Face(new(0, 0, h), new(-h, 0, 0), new(0, h, 0));
        b.Face(new(h, 0, 0), new(0, 0, h), new(0, h, 0));
        b.Face(new(-h, 0, 0), new(0, 0, -h), new(0, h, 0));
        b.Face(new(0, h, 0), new(h, 0, 0), new(0, 0, h));
        b.Face(new(0, -h, 0), new(h, 0, 0), new(0, 0, -h));
        return b.Build("Cube");
    }

    static Mesh BuildQuad()
    {
        var b = new MeshBuilder();
        b.Face(Vector3.Zero, new(0.5f, 0, 0), new(0, 0.5f, 0));
        return b.Build("Quad");
    }

    static Mesh BuildPlane()
    {
        const int cells = 10;
        const float size = 10f;
        var b = new MeshBuilder();
        for (int j = 0; j <= cells; j++)
        {
            for (int i = 0; i <= cells; i++)
            {
                float u = i / (float)cells, v = j / (float)cells;
                b.Add(new((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new(u, v));
            }
        }
        for (int j = 0; j < cells; j++)
        {
            for (int i = 0; i < cells; i++)
            {
                // A row holds cells + 1 = 11 vertices, so cell i = 2, j = 1 starts at 13 and its
                // corners are 13, 24, 25 and 14.
                int a = j * (cells + 1) + i;
                b.Quad(a, a + cells + 1, a + cells + 2, a + 1);
            }
        }
        return b.Build("Plane");
    }

    /// <summary>
    /// Rings run from the top pole to the bottom one. The pole rings shrink to a point, so one
    /// triangle of each quad there has no area and MeshBuilder drops it.
    /// </summary>
    static Mesh BuildSphere()
    {
        var b = new MeshBuilder();
        var rings = new int[Rings + 1];
        for (int r = 0; r <= Rings; r++)
        {
            float theta = MathF.PI * r / Rings;
            rings[r] = AddRing(b, MathF.Sin(theta) * 0.5f, MathF.Cos(theta) * 0.5f, MathF.Sin(theta), MathF.Cos(theta), 1f - r / (float)Rings);
        }
        StitchRings(b, rings);
        return b.Build("Sphere");
    }

    /// <summary>
    /// Two hemispheres centred at y = 0.5 and y = -0.5. Each keeps its own equator ring, and
    /// stitching those two together forms the straight wall.
    /// </summary>
    static Mesh BuildCapsule()
    {
        const int half = Rings / 2;
        var b = new MeshBuilder();
        var rings = new int[2 * (half + 1)];
        int k = 0;
        for (int r = 0; r <= half; r++)
        {
            float theta = MathF.PI * 0.5f * r / half;
            float y = 0.5f + MathF.Cos(theta) * 0.5f;
            // Texture v follows height, not angle, mapping y from -1..1 to 0..1; the upper equator
            // at 0.5 gets 0.75.
            rings[k++] = AddRing(b, MathF.Sin(theta) * 0.5f, y, MathF.Sin(theta), MathF.Cos(theta), (y + 1f) * 0.5f);
        }
        for (int r = 0; r <= half; r++)
        {
            float theta = MathF.PI * 0.5f * (1f + r / (float)half);
            float y = -0.5f + MathF.Cos(theta) * 0.5f;
            rings[k++] = AddRing(b, MathF.Sin(theta) * 0.5f, y, MathF.Sin(theta), MathF.Cos(theta), (y + 1f) * 0.5f);
        }
        StitchRings(b, rings);
        return b.Build("Capsule");
    }

    /// <summary>
    /// The caps add their own rim vertices with vertical normals, so the edge to the side wall
    /// stays sharp.
    /// </summary>
    static Mesh BuildCylinder()
    {
        var b = new MeshBuilder();
        int top = AddRing(b, 0.5f, 1f, 1f, 0f, 1f);
        int bottom = AddRing(b, 0.5f, -1f, 1f, 0f, 0f);
        StitchRings(b, [top, bottom]);
        AddCap(b, 1f, Vector3.UnitY);
        AddCap(b, -1f, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    /// <summary>A ring of Segments + 1 vertices (the seam doubled for texture coordinates); returns its first index.</summary>
    static int AddRing(MeshBuilder b, float radius, float y, float normalRadial, float normalY, float v)
    {
        int first = -1;
        for (int s = 0; s <= Segments; s++)
        {
            float phi = 2 * MathF.PI * s / Segments;
            float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
            var normal = new Vector3(cos * normalRadial, normalY, sin * normalRadial);
            int index = b.Add(new(cos * radius, y, sin * radius), Vector3.Normalize(normal), new(s / (float)Segments, v));
            if (first < 0) first = index;
        }
        return first;
    }

    /// <summary>
    /// Joins neighbouring rings with quads. Each ring must be Segments + 1 consecutive vertices, as
    /// AddRing leaves them; the doubled seam vertex makes a + 1 valid in the last segment without
    /// wrapping round.
    /// </summary>
    static void StitchRings(MeshBuilder b, int[] rings)
    {
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            for (int s = 0; s < Segments; s++)
            {
                int a = rings[r] + s, c = rings[r + 1] + s;
                b.Quad(a, a + 1, c + 1, c);
            }
        }
    }

    /// <summary>
    /// A fan around a centre vertex. Both caps list their triangles in the same order, and
    /// MeshBuilder swaps those of the cap whose normal disagrees.
    /// </summary>
    static void AddCap(MeshBuilder b, float y, Vector3 normal)
    {
        int center = b.Add(new(0, y, 0), normal, new(0.5f, 0.5f));
        int first = -1;
        for (int s = 0; s <= Segments; s++)
        {
            float phi = 2 * MathF.PI * s / Segments;
            float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
            int index = b.Add(new(cos * 0.5f, y, sin * 0.5f), normal, new(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
            if (first < 0) first = index;
        }
        for (int s = 0; s < Segments; s++) b.Triangle(center, first + s, first + s + 1);
    }
}
