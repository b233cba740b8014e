using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Object = Kestrune.Engine.Object;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Battle;

/// <summary>
/// Builds a map scene's level when the scene is created: every block becomes a static box (tag and
/// layer from the level, "Map" on the wall layer by default) under "Map", drawn with the others of its colour
/// and layer as one mesh (a pillar, which the camera hides alone, draws by itself), every spawn point a
/// <see cref="StartPointChecker"/> under "Setting" in index order with its successors linked, and the
/// game-over pose is kept for the battle controller. Until the camera director lands it also lights the
/// scene and places a camera over spawn point 0. Placed in the map scene; main thread only.
/// </summary>
public sealed partial class MapLevelBuilder : MonoBehaviour
{
    /// <summary>The level read when this scene was created (empty when the scene has none).</summary>
    public MapLevel Level { get; private set; } = new();

    public override void Awake()
    {
        BattleLayers.Apply();
        var source = Object.FindObjectOfType<SceneLevel>();
        if (source is null)
        {
            LogBattle.LogError("The map scene has no level data; it has no blocks and no spawn points.");
            return;
        }
        var errors = new ContentErrors();
        Level = MapLevel.Read(source.json, "level of " + gameObject.scene.name, errors);
        foreach (var e in errors.Items) LogBattle.LogError("{0}", e);
        Build(Level);
    }

    /// <summary>Makes the scene objects of <paramref name="level"/> in the active scene.</summary>
    public static void Build(MapLevel level)
    {
        var map = new GameObject("Map");
        var merged = new Dictionary<(Color, int), List<Matrix4x4>>();
        int i = 0;
        foreach (var b in level.Blocks)
        {
            string name = "Block" + (i++).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var color = new Color(b.Color.X, b.Color.Y, b.Color.Z);
            // Pillars keep a renderer of their own: the camera hides each one that stands in its way.
            bool own = b.Layer is BattleLayers.Pillar or BattleLayers.CameraBlock;
            var go = own ? Primitive.Create(PrimitiveType.Cube, name) : new GameObject(name);
            if (own) go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.lit) { name = name, color = color };
            go.transform.SetParent(map.transform, false);
            go.transform.position = b.Position;
            go.transform.rotation = Quat.Euler(0f, b.Yaw, 0f);
            go.transform.localScale = b.Size;
            go.tag = b.Tag;
            go.layer = b.Layer;
            go.AddComponent<BoxCollider>();
            if (b.GearOccluder) AddGearOccluder(go);
            if (own) continue;
            if (!merged.TryGetValue((color, b.Layer), out var boxes)) merged[(color, b.Layer)] = boxes = [];
            boxes.Add(go.transform.localToWorldMatrix);
        }
        BuildStaticMeshes(map, merged);
        Physics.MarkStatic(map);

        var setting = new GameObject("Setting");
        var points = new StartPointChecker[level.SpawnPoints.Count];
        for (int s = 0; s < points.Length; s++)
        {
            var go = new GameObject("StartPoint" + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
            go.transform.SetParent(setting.transform, false);
            go.transform.position = level.SpawnPoints[s].Position;
            go.transform.rotation = Quat.Euler(0f, level.SpawnPoints[s].Yaw, 0f);
            points[s] = go.AddComponent<StartPointChecker>();
        }
        for (int s = 0; s < points.Length; s++)
        {
            var next = new List<StartPointChecker>();
            foreach (int idx in level.SpawnPoints[s].Next)
                if (idx >= 0 && idx < points.Length && idx != s) next.Add(points[idx]);
            points[s].nextPoints = [.. next];
        }
        BuildWorld(level, points);

        if (Camera.main is null) PlaceholderView(level);
    }

    // PERF: the map's still boxes of one colour on one layer are one mesh in world space, drawn at once, instead
    // of a draw per box; their objects keep only their colliders. Meshes stay within 16-bit vertex indices.
    static void BuildStaticMeshes(GameObject map, Dictionary<(Color, int), List<Matrix4x4>> groups)
    {
        var cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        int perMesh = ushort.MaxValue / cube.vertexCount;
        int n = 0;
        foreach (var ((color, layer), boxes) in groups)
        {
            var material = new Material(Shader.lit) { name = "StaticMap", color = color };
            for (int first = 0; first < boxes.Count; first += perMesh)
            {
                var go = new GameObject("StaticMap" + (n++).ToString(System.Globalization.CultureInfo.InvariantCulture)) { layer = layer };
                go.transform.SetParent(map.transform, false);
                go.AddComponent<MeshFilter>().sharedMesh = Merge(cube, boxes, first, Math.Min(perMesh, boxes.Count - first));
                go.AddComponent<MeshRenderer>().sharedMaterial = material;
            }
        }
    }

    static Mesh Merge(Mesh source, List<Matrix4x4> places, int first, int count)
    {
        var vertices = source.vertices;
        var normals = source.normals;
        var uv = source.uv;
        var triangles = source.triangles;
        int nv = vertices.Length, nt = triangles.Length;
        var outVertices = new Vector3[nv * count];
        var outNormals = new Vector3[nv * count];
        var outUv = new Vector2[uv.Length == nv ? nv * count : 0];
        var outTriangles = new int[nt * count];
        for (int k = 0; k < count; k++)
        {
            var m = places[first + k];
            // A box's faces keep their directions under its scale: its normals only turn with it.
            Matrix4x4.Decompose(m, out _, out var rotation, out _);
            var turn = Matrix4x4.CreateFromQuaternion(rotation);
            for (int v = 0; v < nv; v++)
            {
                outVertices[k * nv + v] = Vector3.Transform(vertices[v], m);
                outNormals[k * nv + v] = v < normals.Length ? Vector3.Normalize(Vector3.TransformNormal(normals[v], turn)) : Vector3.UnitY;
            }
            if (outUv.Length > 0) Array.Copy(uv, 0, outUv, k * nv, nv);
            for (int t = 0; t < nt; t++) outTriangles[k * nt + t] = triangles[t] + k * nv;
        }
        var mesh = new Mesh { name = "StaticMap", vertices = outVertices, normals = outNormals, triangles = outTriangles };
        if (outUv.Length > 0) mesh.uv = outUv;
        mesh.RecalculateBounds();
        return mesh;
    }

    // HACK: the camera director and the map's own lighting come with the characters and the first real
    // map; until then a fixed sun and a camera over spawn point 0 make the map visible.
    static void PlaceholderView(MapLevel level)
    {
        RenderSettings.ambientLight = new Color(0.36f, 0.38f, 0.44f);
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1.05f;
        sun.transform.rotation = Quat.Euler(50f, -35f, 0f);

        var focus = level.SpawnPoints.Count > 0 ? level.SpawnPoints[0].Position : Vector3.Zero;
        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.53f, 0.68f, 0.82f);
        camera.fieldOfView = 55f;
        eye.transform.position = focus + new Vector3(0f, 9f, -11f);
        eye.transform.LookAt(focus);
    }
}
