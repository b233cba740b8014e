using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>Collects vertices and triangles for meshes built in code; winds every triangle outwards.</summary>
internal sealed class MeshBuilder
{
    readonly List<Vector3> vertices = [];
    readonly List<Vector3> normals = [];
    readonly List<Vector2> uv = [];
    readonly List<int> triangles = [];

    public int Add(Vector3 position, Vector3 normal, Vector2 texCoord)
    {
        vertices.Add(position);
        normals.Add(normal);
        uv.Add(texCoord);
        return vertices.Count - 1;
    }

    /// <summary>
    /// Adds a triangle front-facing towards its vertex normals (the engine's clockwise rule), so
    /// generators need not track orientation; slivers with no area are dropped.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat face: <paramref name="right"/> and <paramref name="up"/> are half-size vectors as seen from the front.</summary>
    public void Face(Vector3 center, Vector3 right, Vector3 up)
    {
        var normal = Vector3.Normalize(Vector3.Cross(up, right));
        int a = Add(center - right - up, normal, new Vector2(0, 0));
        int b = Add(center - right + up, normal, new Vector2(0, 1));
        int c = Add(center + right + up, normal, new Vector2(1, 1));
        int d = Add(center + right - up, normal, new Vector2(1, 0));
        Quad(a, b, c, d);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { name = name };
        mesh.SetOwned(vertices.ToArray(), normals.ToArray(), uv.ToArray(), triangles.ToArray());
        return mesh;
    }
}
