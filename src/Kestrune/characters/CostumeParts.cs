using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Framework.Tables;

namespace Kestrune.Characters;

/// <summary>The attach slots of a character model.</summary>
public enum CostumePartsType
{
    None = 0,
    Hair = 1,
    Face = 2,
    Body = 3,
    Bust = 4,
    Bow = 10,
    BowArrow = 11,
    Sniperrifle = 12,
    TaserGun = 13,
    Wirehook = 14,
    FlameThrower = 15,
    HandGrenade = 16,
}

/// <summary>One attach point: the slot, the renderer that shows a part there and the name of the point's object.</summary>
public sealed class AttachPointData
{
    public CostumePartsType PartsType;
    public MeshRenderer? Renderer;
    public string AttachName = "";
    Transform? attachTransform;

    public Transform? AttachTransform => attachTransform;

    /// <summary>Resolves the point's object under the model root (children first, then depth-first) and its renderer.</summary>
    public void Init(GameObject root)
    {
        attachTransform = GameObjectFinder.Find(root, AttachName)?.transform;
        Renderer = attachTransform?.GetComponent<MeshRenderer>();
    }
}

/// <summary>
/// The gender and attach points of a model, resolved when the component is created. The template names
/// the points (slot and object name, in order); the resolved records belong to each copy.
/// </summary>
public sealed class PartsAttachPointData : MonoBehaviour
{
    public CharacterGenderType GenderType;
    public CostumePartsType[] PointTypes = [];
    public string[] PointNames = [];

    [NonSerialized] public List<AttachPointData> AttachPoints = [];

    public override void Awake()
    {
        AttachPoints = [];
        int n = Math.Min(PointTypes.Length, PointNames.Length);
        for (int i = 0; i < n; i++)
        {
            var p = new AttachPointData { PartsType = PointTypes[i], AttachName = PointNames[i] };
            p.Init(gameObject);
            AttachPoints.Add(p);
        }
    }

    /// <summary>The transform of the first point of that slot; none when the model lacks it or its object was not found.</summary>
    public Transform? GetAttachTransform(CostumePartsType parts) => GetAttachPoint(parts)?.AttachTransform;

    /// <summary>The first point of that slot, or none.</summary>
    public AttachPointData? GetAttachPoint(CostumePartsType parts)
    {
        foreach (var p in AttachPoints)
            if (p.PartsType == parts) return p;
        return null;
    }
}

/// <summary>One costume part: the slot it fills on a model of its gender, its mesh and its material.</summary>
public class CostumePartsData
{
    public CharacterGenderType GenderType;
    public CostumePartsType PartsType;
    public Material? material;
    public Mesh? mesh;
}

/// <summary>
/// A part that bends with the skeleton: its mesh is authored in the attach point's space at the model's rest
/// pose, each vertex following up to two of <see cref="bones"/> (named bones, in the mesh's bone order).
/// </summary>
public sealed class SkinnedCostumePartsData : CostumePartsData
{
    public string rootBone = "";
    public string[] bones = [];

    /// <summary>Per vertex, the bones it follows and their share; no entry: the attach point alone.</summary>
    public CostumeBoneWeight[] boneWeights = [];
}

/// <summary>A rigid part; its pose is baked into its mesh, the fields only record it.</summary>
public sealed class MeshCostumePartsData : CostumePartsData
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
}

/// <summary>A vertex's two bones (indexes into the part's bone list) and the second one's share.</summary>
public readonly record struct CostumeBoneWeight(int Bone0, int Bone1 = 0, float Weight1 = 0f);

/// <summary>
/// Bends a skinned part every frame: each vertex is carried from the rest pose by its bones' moves, relative
/// to the attach point (the root bone) whose renderer draws it. Skips the work while no bone moved.
/// </summary>
public sealed class CostumeSkin : MonoBehaviour
{
    [NonSerialized] public Mesh? sharedMesh;
    [NonSerialized] public Transform? rootBone;
    [NonSerialized] public Transform[] bones = [];
    [NonSerialized] Matrix4x4[] bindposes = [];
    [NonSerialized] CostumeBoneWeight[] weights = [];
    [NonSerialized] Vector3[] restVertices = [];
    [NonSerialized] Vector3[] restNormals = [];
    [NonSerialized] Vector3[] vertices = [];
    [NonSerialized] Vector3[] normals = [];
    [NonSerialized] Matrix4x4[] moves = [];
    [NonSerialized] Matrix4x4[] lastMoves = [];
    [NonSerialized] Mesh? bent;

    /// <summary>Binds the part at the pose its bones have now (the rest pose).</summary>
    public void Bind(Mesh mesh, Transform root, Transform[] boneList, CostumeBoneWeight[] boneWeights)
    {
        sharedMesh = mesh;
        rootBone = root;
        bones = boneList;
        weights = boneWeights;
        restVertices = mesh.vertices;
        restNormals = mesh.normals;
        vertices = new Vector3[restVertices.Length];
        normals = new Vector3[restNormals.Length];
        bindposes = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            bindposes[i] = root.localToWorldMatrix * bones[i].worldToLocalMatrix;
        moves = new Matrix4x4[bones.Length];
        lastMoves = new Matrix4x4[bones.Length];
        bent = CostumeMeshes.Clone(mesh, mesh.name + " bent");
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = bent;
        Bend(force: true);
    }

    public override void LateUpdate() => Bend(force: false);

    /// <summary>Moves the vertices to the bones' current pose.</summary>
    public void Bend(bool force)
    {
        if (bent is null || rootBone is null || !rootBone) return;
        var toRoot = rootBone.worldToLocalMatrix;
        bool moved = force;
        for (int i = 0; i < bones.Length; i++)
        {
            moves[i] = bones[i] ? bindposes[i] * bones[i].localToWorldMatrix * toRoot : Matrix4x4.Identity;
            if (moves[i] != lastMoves[i]) moved = true;
            lastMoves[i] = moves[i];
        }
        if (!moved) return;
        for (int v = 0; v < restVertices.Length; v++)
        {
            var w = v < weights.Length ? weights[v] : default;
            var (p, n) = Carry(w.Bone0, restVertices[v], v < restNormals.Length ? restNormals[v] : Vector3.UnitY);
            if (w.Weight1 > 0f)
            {
                var (p1, n1) = Carry(w.Bone1, restVertices[v], v < restNormals.Length ? restNormals[v] : Vector3.UnitY);
                p = Vector3.Lerp(p, p1, w.Weight1);
                n = Vector3.Lerp(n, n1, w.Weight1);
            }
            vertices[v] = p;
            if (v < normals.Length) normals[v] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : n;
        }
        // PERF: every moving character bends its parts each frame; the setters' copies were its garbage.
        bent.SetVertices(vertices);
        if (normals.Length == vertices.Length) bent.SetNormals(normals);
    }

    (Vector3 Position, Vector3 Normal) Carry(int bone, Vector3 p, Vector3 n)
    {
        if ((uint)bone >= (uint)moves.Length) return (p, n);
        var m = moves[bone];
        return (Vector3.Transform(p, m), Vector3.TransformNormal(n, m));
    }
}

/// <summary>Costume meshes built in code from the engine's primitives, posed and joined.</summary>
public static class CostumeMeshes
{
    /// <summary>A primitive scaled, turned and moved (in that order) into the attach point's space.</summary>
    public static Mesh Posed(string name, PrimitiveType shape, Vector3 position, Quaternion rotation, Vector3 scale) =>
        Join(name, (shape, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position)));

    /// <summary>Posed primitives joined in one mesh, in order (their vertices follow one another).</summary>
    public static Mesh Join(string name, params (PrimitiveType Shape, Matrix4x4 Pose)[] pieces)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (shape, pose) in pieces)
        {
            var source = PrimitiveMeshes.Get(shape);
            int first = vertices.Count;
            Matrix4x4.Invert(pose, out var inverse);
            var normalPose = Matrix4x4.Transpose(inverse);
            foreach (var v in source.vertices) vertices.Add(Vector3.Transform(v, pose));
            foreach (var n in source.normals)
            {
                var t = Vector3.TransformNormal(n, normalPose);
                normals.Add(t.LengthSquared() > 0f ? Vector3.Normalize(t) : t);
            }
            uv.AddRange(source.uv);
            foreach (var i in source.triangles) triangles.Add(first + i);
        }
        var mesh = new Mesh { name = name };
        mesh.vertices = [.. vertices];
        if (normals.Count == vertices.Count) mesh.normals = [.. normals];
        if (uv.Count == vertices.Count) mesh.uv = [.. uv];
        mesh.triangles = [.. triangles];
        return mesh;
    }

    /// <summary>A copy of its own, for a renderer whose vertices are rewritten.</summary>
    public static Mesh Clone(Mesh source, string name)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = source.vertices;
        mesh.normals = source.normals;
        mesh.uv = source.uv;
        mesh.triangles = source.triangles;
        return mesh;
    }

    /// <summary>The vertex count of a primitive, to weight the pieces of a joined mesh.</summary>
    public static int VertexCount(PrimitiveType shape) => PrimitiveMeshes.Get(shape).vertexCount;
}

/// <summary>A set of costume parts (one costume).</summary>
public sealed class PlayerCostume : MonoBehaviour
{
    public List<CostumePartsData> Costumes = [];
}
