using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrune.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Engine meshes uploaded to the GPU once (again only when their arrays are replaced), converted on the
/// way to raylib's right-handed space: z negated and every triangle's winding reversed, which keeps
/// front faces in front. A dynamic mesh keeps its fixed-capacity buffers: a change of its contents is
/// written into them in place and only its used triangles are drawn. The cache holds its meshes weakly:
/// a mesh destroyed, or dropped and collected, has its buffers freed by the next sweep, so rounds and
/// effects that make meshes of their own do not pile them up on the GPU. Main thread, inside a window.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    sealed class Entry
    {
        public RlMesh Mesh;
        public int Version;
        public int Layout;
        public required WeakReference<Mesh> Owner;
    }

    // PERF: looked up by reference on every draw, without keeping the mesh alive.
    readonly ConditionalWeakTable<Mesh, Entry> entries = new();
    // Every entry with buffers or a place in the table, for the sweep: the table cannot list the dead.
    readonly List<Entry> kept = [];
    int framesToSweep;

    /// <summary>Meshes with an entry: uploaded, or seen and empty.</summary>
    internal int Count => kept.Count;

    /// <summary>The uploaded mesh, or false when the mesh has nothing to draw (or is destroyed).</summary>
    public bool TryGet(Mesh mesh, out RlMesh uploaded)
    {
        if (mesh.destroyed)
        {
            uploaded = default;
            return false;
        }
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = int.MinValue, Owner = new WeakReference<Mesh>(mesh) };
            entries.Add(mesh, entry);
            kept.Add(entry);
        }
        if (entry.Version != mesh.version)
        {
            if (entry.Layout == mesh.layoutVersion && mesh.dynamicCapacity > 0 && entry.Mesh.VaoId != 0)
            {
                Rewrite(mesh, ref entry.Mesh);
            }
            else
            {
                if (entry.Mesh.VaoId != 0) Rl.UnloadMesh(entry.Mesh);
                entry.Mesh = mesh.dynamicCapacity > 0 ? UploadDynamic(mesh) : Upload(mesh);
                entry.Layout = mesh.layoutVersion;
            }
            entry.Version = mesh.version;
        }
        uploaded = entry.Mesh;
        if (mesh.dynamicCapacity > 0) uploaded.TriangleCount = mesh.drawTriangleCount;
        return uploaded.VaoId != 0 && uploaded.VertexCount > 0 && uploaded.TriangleCount > 0;
    }

    /// <summary>An indexed mesh with CPU mirrors of every buffer, to be rewritten each time it is drawn.</summary>
    internal static RlMesh NewDynamic(int vertices, int triangles)
    {
        var mesh = new RlMesh(vertices, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        return mesh;
    }

    /// <summary>A dynamic mesh: CPU mirrors of its capacity, indices reversed once, buffers marked for rewriting.</summary>
    static RlMesh UploadDynamic(Mesh source)
    {
        int count = source.dynamicCapacity;
        var triangles = source.TriangleSpan;
        if (count == 0 || triangles.Length < 3 || count > ushort.MaxValue) return default;
        RlMesh mesh = NewDynamic(count, triangles.Length / 3);
        var index = mesh.IndicesAs<ushort>();
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            index[i] = (ushort)triangles[i];
            index[i + 1] = (ushort)triangles[i + 2];
            index[i + 2] = (ushort)triangles[i + 1];
        }
        Convert(source, ref mesh);
        Rl.UploadMesh(ref mesh, true);
        return mesh;
    }

    // PERF: the mirrors are rewritten and sent into the existing buffers; nothing is allocated or re-made.
    static void Rewrite(Mesh source, ref RlMesh mesh)
    {
        int count = Math.Min(mesh.VertexCount, source.drawVertexCount);
        if (count == 0) return;
        Convert(source, ref mesh, count);
        Rl.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 3 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, count * 2 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(mesh, 2, mesh.Normals, count * 3 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(mesh, 3, mesh.Colors, count * 4, 0);
    }

    static void Convert(Mesh source, ref RlMesh mesh, int upTo = int.MaxValue)
    {
        var positions = source.VertexSpan;
        var normals = source.NormalSpan;
        var uvs = source.UvSpan;
        var colors = source.ColorSpan;
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var c = mesh.ColorsAs<byte>();
        int count = Math.Min(Math.Min(mesh.VertexCount, positions.Length), upTo);
        for (int i = 0; i < count; i++)
        {
            var p = positions[i];
            v[i] = new Vector3(p.X, p.Y, -p.Z);
            var normal = i < normals.Length ? normals[i] : Vector3.UnitY;
            n[i] = new Vector3(normal.X, normal.Y, -normal.Z);
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            t[i] = new Vector2(uv.X, 1f - uv.Y);
            var color = i < colors.Length ? colors[i] : Color.white;
            c[4 * i] = ColorConvert.ToByte(color.r);
            c[4 * i + 1] = ColorConvert.ToByte(color.g);
            c[4 * i + 2] = ColorConvert.ToByte(color.b);
            c[4 * i + 3] = ColorConvert.ToByte(color.a);
        }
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
        var colors = source.ColorSpan;
        if (colors.Length > 0) mesh.AllocColors();
        var c = colors.Length > 0 ? mesh.ColorsAs<byte>() : default;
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
            if (colors.Length == 0) continue;
            var color = s < colors.Length ? colors[s] : Color.white;
            c[4 * i] = ColorConvert.ToByte(color.r);
            c[4 * i + 1] = ColorConvert.ToByte(color.g);
            c[4 * i + 2] = ColorConvert.ToByte(color.b);
            c[4 * i + 3] = ColorConvert.ToByte(color.a);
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

    /// <summary>Once a frame, outside any draw: every <paramref name="frames"/>th call frees the buffers of meshes destroyed or collected since.</summary>
    public void Sweep(int frames)
    {
        if (++framesToSweep < frames) return;
        framesToSweep = 0;
        Sweep();
    }

    internal void Sweep()
    {
        for (int i = kept.Count - 1; i >= 0; i--)
        {
            var entry = kept[i];
            bool alive = entry.Owner.TryGetTarget(out var mesh);
            if (alive && !mesh!.destroyed) continue;
            if (alive) entries.Remove(mesh!);
            if (entry.Mesh.VaoId != 0) Rl.UnloadMesh(entry.Mesh);
            entry.Mesh = default;
            kept[i] = kept[^1];
            kept.RemoveAt(kept.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var entry in kept)
        {
            if (entry.Mesh.VaoId != 0) Rl.UnloadMesh(entry.Mesh);
        }
        kept.Clear();
        entries.Clear();
    }
}
