/*
 * Checks the built-in primitive meshes for size, winding and normals, and the rules Mesh keeps
 * when its arrays are read or replaced. Winding is tested in two ways: against the stored normals,
 * and for closed shapes against the direction away from the centre. Tests that change a mesh take
 * it from PrimitiveMeshes.Build, while those that only read use Get.
 */
using System.Numerics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveType> AllPrimitives() =>
        [PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Cube, PrimitiveType.Plane, PrimitiveType.Quad];

    [Theory]
    [InlineData(PrimitiveType.Cube, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Capsule, -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveType.Cylinder, -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveType.Plane, -5f, 0f, -5f, 5f, 0f, 5f)]
    [InlineData(PrimitiveType.Quad, -0.5f, -0.5f, 0f, 0.5f, 0.5f, 0f)]
    public void Primitives_have_the_usual_sizes(PrimitiveType type, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var mesh = PrimitiveMeshes.Get(type);

        // Extents are half the size: a plane from -5 to 5 has extents (5, 0, 5) around a centre at
        // the origin.
        AssertClose(new Vector3(x0 + x1, y0 + y1, z0 + z1) * 0.5f, mesh.bounds.center);
        AssertClose(new Vector3(x1 - x0, y1 - y0, z1 - z0) * 0.5f, mesh.bounds.extents);
    }

    [Theory]
    [MemberData(nameof(AllPrimitives))]
    public void Every_triangle_faces_the_way_its_normals_point(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Get(type);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;

        // An empty mesh would pass the loop below without a single check.
        Assert.NotEmpty(t);
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.uv.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The engine's front face: Cross(b - a, c - a) points out of it (clockwise seen from the front).
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Adding the three corner normals gives the average direction on curved surfaces. The
            // strict comparison also fails a triangle without area, whose cross product is zero.
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{type} triangle {i / 3} faces inwards");
        }
        foreach (var normal in n) Assert.InRange(normal.Length(), 0.999f, 1.001f);
    }

    /// <summary>
    /// This catches a mesh whose winding and normals are both reversed, which would still agree
    /// with each other.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Closed_primitives_face_outwards(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Get(type);
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // These shapes are convex and centred on the origin, so the position of a triangle's
            // centre also points outwards. A plane or quad passes through the origin and would
            // give zero.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{type} triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void Flat_primitives_face_their_way(PrimitiveType type, float x, float y, float z)
    {
        // The quad faces -Z, towards a viewer who looks along +Z.
        foreach (var normal in PrimitiveMeshes.Get(type).normals) AssertClose(new Vector3(x, y, z), normal);
    }

    [Fact]
    public void Recalculated_normals_of_a_cube_match_its_faces()
    {
        var mesh = PrimitiveMeshes.Build(PrimitiveType.Cube);
        // The getter returns a copy, so these normals stay as they were when the mesh recalculates
        // its own. They can match only while the cube's faces do not share vertices, as a shared
        // corner would get a blend of its faces' normals.
        var given = mesh.normals;

        mesh.RecalculateNormals();

        var computed = mesh.normals;
        for (int i = 0; i < given.Length; i++) AssertClose(given[i], computed[i]);
    }

    [Fact]
    public void Triangles_naming_missing_vertices_are_refused()
    {
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };

        // With three vertices the highest valid index is 2. The next case fails because two
        // indices make no whole triangle. Neither refused assignment may leave anything behind.
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
        Assert.Empty(mesh.triangles);
    }

    [Fact]
    public void Changing_a_mesh_moves_its_version_and_getters_copy()
    {
        var mesh = PrimitiveMeshes.Build(PrimitiveType.Quad);
        int before = mesh.version;

        var vertices = mesh.vertices;
        // This edits only the copy. The mesh changes, and its version with it, once the array is
        // assigned back.
        vertices[0] = new Vector3(9, 9, 9);
        Assert.Equal(before, mesh.version);
        Assert.NotEqual(new Vector3(9, 9, 9), mesh.vertices[0]);

        mesh.vertices = vertices;
        Assert.NotEqual(before, mesh.version);
        // The other corners stay within half a unit of the origin, so the moved vertex alone sets
        // the maximum, provided the bounds follow the new vertices.
        AssertClose(new Vector3(9, 9, 9), mesh.bounds.max);
    }

    static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
