using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// Triangle mesh data in the engine's conventions: left-handed, Y up, Z forward, front faces wound
/// clockwise as seen by the viewer (so <c>Cross(b - a, c - a)</c> points out of the front face).
/// The getters copy, as callers may keep and change what they get; the backend reads the live arrays.
/// </summary>
public sealed class Mesh : Object
{
    Vector3[] vertexArray = [];
    Vector3[] normalArray = [];
    Vector2[] uvArray = [];
    int[] triangleArray = [];
    Color[] colorArray = [];
    Bounds localBounds;

    /// <summary>Raised on every change; the backend re-uploads a mesh whose layout moved, else updates it in place.</summary>
    internal int version { get; private set; }

    /// <summary>Raised when the arrays are replaced (not when a dynamic mesh's contents are rewritten).</summary>
    internal int layoutVersion { get; private set; }

    /// <summary>
    /// Vertices a dynamic mesh holds room for (0: a static mesh). Its arrays keep that length; only the first
    /// <see cref="drawTriangleCount"/> triangles are drawn, and the backend rewrites its buffers in place.
    /// </summary>
    internal int dynamicCapacity { get; private set; }

    /// <summary>Triangles drawn (all for a static mesh).</summary>
    internal int drawTriangleCount => dynamicCapacity > 0 ? usedTriangles : triangleArray.Length / 3;

    int usedTriangles;
    int usedVertices;

    /// <summary>Vertices the backend must rewrite: those in use for a dynamic mesh, all for a static one.</summary>
    internal int drawVertexCount => dynamicCapacity > 0 ? usedVertices : vertexArray.Length;

    public int vertexCount => vertexArray.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])vertexArray.Clone();
        set
        {
            vertexArray = (Vector3[])value.Clone();
            RecalculateBounds();
        }
    }

    public Vector3[] normals
    {
        get => (Vector3[])normalArray.Clone();
        set { normalArray = (Vector3[])value.Clone(); Changed(); }
    }

    /// <summary>
    /// Sets the vertices to a copy of <paramref name="value"/>, written into the mesh's own array when the
    /// count is unchanged: a mesh reshaped every frame allocates nothing.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> value)
    {
        if (vertexArray.Length != value.Length) vertexArray = new Vector3[value.Length];
        value.CopyTo(vertexArray);
        RecalculateBounds();
    }

    /// <summary>Sets the normals as <see cref="SetVertices"/> sets the vertices.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> value)
    {
        if (normalArray.Length != value.Length) normalArray = new Vector3[value.Length];
        value.CopyTo(normalArray);
        Changed();
    }

    public Vector2[] uv
    {
        get => (Vector2[])uvArray.Clone();
        set { uvArray = (Vector2[])value.Clone(); Changed(); }
    }

    /// <summary>Vertex colours (none: white); the unlit program multiplies them in.</summary>
    public Color[] colors
    {
        get => (Color[])colorArray.Clone();
        set { colorArray = (Color[])value.Clone(); Changed(); }
    }

    /// <summary>Vertex indices, three per triangle. Every index must name an existing vertex.</summary>
    public int[] triangles
    {
        get => (int[])triangleArray.Clone();
        set
        {
            if (value.Length % 3 != 0)
                throw new ArgumentException($"Triangle index count {value.Length} is not a multiple of 3.", nameof(value));
            for (int i = 0; i < value.Length; i++)
            {
                if ((uint)value[i] >= (uint)vertexArray.Length)
                    throw new ArgumentException($"Triangle index {value[i]} at {i} is outside the {vertexArray.Length} vertices.", nameof(value));
            }
            triangleArray = (int[])value.Clone();
            Changed();
        }
    }

    /// <summary>The local-space box around all vertices, kept up to date when vertices are set.</summary>
    public Bounds bounds
    {
        get => localBounds;
        set => localBounds = value;
    }

    internal ReadOnlySpan<Vector3> VertexSpan => vertexArray;
    internal ReadOnlySpan<Vector3> NormalSpan => normalArray;
    internal ReadOnlySpan<Vector2> UvSpan => uvArray;
    internal ReadOnlySpan<int> TriangleSpan => triangleArray;
    internal ReadOnlySpan<Color> ColorSpan => colorArray;

    public void Clear()
    {
        vertexArray = [];
        normalArray = [];
        uvArray = [];
        triangleArray = [];
        colorArray = [];
        dynamicCapacity = 0;
        RecalculateBounds();
    }

    void Changed()
    {
        version++;
        layoutVersion++;
    }

    /// <summary>
    /// Makes this a dynamic mesh of <paramref name="vertexCapacity"/> vertices with a fixed index list: the
    /// arrays are made once here, then rewritten through the spans below and published with <see cref="CommitDynamic"/>.
    /// </summary>
    internal void MakeDynamic(int vertexCapacity, int[] fixedTriangles)
    {
        vertexArray = new Vector3[vertexCapacity];
        normalArray = new Vector3[vertexCapacity];
        uvArray = new Vector2[vertexCapacity];
        colorArray = new Color[vertexCapacity];
        triangleArray = fixedTriangles;
        dynamicCapacity = vertexCapacity;
        usedTriangles = 0;
        usedVertices = 0;
        Changed();
    }

    internal Span<Vector3> DynamicVertices => vertexArray;
    internal Span<Vector3> DynamicNormals => normalArray;
    internal Span<Vector2> DynamicUv => uvArray;
    internal Span<Color> DynamicColors => colorArray;

    /// <summary>
    /// Publishes rewritten contents: the first <paramref name="triangles"/> triangles are drawn, and only the
    /// first <paramref name="vertices"/> vertices need sending (all of them when not given).
    /// </summary>
    internal void CommitDynamic(int triangles, Bounds box, int vertices = int.MaxValue)
    {
        usedTriangles = Math.Clamp(triangles, 0, triangleArray.Length / 3);
        usedVertices = Math.Clamp(vertices, 0, dynamicCapacity);
        localBounds = box;
        version++;
    }

    public void RecalculateBounds()
    {
        var box = new Bounds();
        if (vertexArray.Length > 0)
        {
            var min = vertexArray[0];
            var max = min;
            for (int i = 1; i < vertexArray.Length; i++)
            {
                min = Vector3.Min(min, vertexArray[i]);
                max = Vector3.Max(max, vertexArray[i]);
            }
            box.SetMinMax(min, max);
        }
        localBounds = box;
        Changed();
    }

    /// <summary>Smooth normals from the triangles (area weighted); shared vertices are averaged.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertexArray.Length];
        for (int i = 0; i + 2 < triangleArray.Length; i += 3)
        {
            int a = triangleArray[i], b = triangleArray[i + 1], c = triangleArray[i + 2];
            var n = Vector3.Cross(vertexArray[b] - vertexArray[a], vertexArray[c] - vertexArray[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        }
        for (int i = 0; i < result.Length; i++)
        {
            float length = result[i].Length();
            result[i] = length > 1e-12f ? result[i] / length : Vector3.UnitY;
        }
        normalArray = result;
        Changed();
    }

    /// <summary>A copy with its own arrays (for a renderer's own mesh instance).</summary>
    internal Mesh Copy(string copyName)
    {
        var copy = new Mesh { name = copyName };
        copy.SetOwned((Vector3[])vertexArray.Clone(), (Vector3[])normalArray.Clone(), (Vector2[])uvArray.Clone(), (int[])triangleArray.Clone());
        copy.colorArray = (Color[])colorArray.Clone();
        return copy;
    }

    /// <summary>Sets all arrays at once without copying: for generators that built them fresh.</summary>
    internal void SetOwned(Vector3[] newVertices, Vector3[] newNormals, Vector2[] newUv, int[] newTriangles)
    {
        vertexArray = newVertices;
        normalArray = newNormals;
        uvArray = newUv;
        triangleArray = newTriangles;
        RecalculateBounds();
    }
}
