using System.Numerics;
using Kestrune.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Engine meshes uploaded to the GPU once (again only when they change), converted on the way to
/// raylib's right-handed space: z negated and every triangle's winding reversed, which keeps
/// front faces in front. Main thread, inside a window.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    sealed class Entry
    {
        public RlMesh Mesh;
        public int Version;
    }

    // PERF: looked up by reference on every draw; entries live until the host closes.
    readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>The uploaded mesh, or false when the mesh has nothing to draw.</summary>
    public bool TryGet(Mesh mesh, out RlMesh uploaded)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = int.MinValue };
            entries.Add(mesh, entry);
        }
        if (entry.Version != mesh.version)
        {
            if (entry.Mesh.VaoId != 0) Rl.UnloadMesh(entry.Mesh);
            entry.Mesh = Upload(mesh);
            entry.Version = mesh.version;
        }
        uploaded = entry.Mesh;
        return uploaded.VaoId != 0 && uploaded.VertexCount > 0;
    }

    static RlMesh Upload(Mesh source)
    {
        var positions = source.VertexSpan;
        var normals = source.NormalSpan;
        var uvs = source.UvSpan;
        var triangles = source.TriangleSpan;
        if (positions.Length == 0 || triangles.Length < 3) return default;

        // Raylib indexes with 16 bits: bigger meshes go unindexed.
        bool indexed = positions.Length <= ushort.MaxValue;
        int count = indexed ? positions.Length : triangles.Length;
        var mesh = new RlMesh(count, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < count; i++)
        {
            // Unindexed: corner order 0, 2, 1 reverses the winding as the index path does.
            int corner = i % 3;
            int s = indexed ? i : triangles[i - corner + (corner == 0 ? 0 : 3 - corner)];
            var p = positions[s];
            v[i] = new Vector3(p.X, p.Y, -p.Z);
            var normal = s < normals.Length ? normals[s] : Vector3.UnitY;
            n[i] = new Vector3(normal.X, normal.Y, -normal.Z);
            var uv = s < uvs.Length ? uvs[s] : Vector2.Zero;
            // Images are stored top row first; engine texture coordinates start at the bottom.
            t[i] = new Vector2(uv.X, 1f - uv.Y);
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var index = mesh.IndicesAs<ushort>();
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                index[i] = (ushort)triangles[i];
                index[i + 1] = (ushort)triangles[i + 2];
                index[i + 2] = (ushort)triangles[i + 1];
            }
        }
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Mesh.VaoId != 0) Rl.UnloadMesh(entry.Mesh);
        }
        entries.Clear();
    }
}
