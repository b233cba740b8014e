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
/// layer from the level, "Map" on the wall layer by default) under "Map", every spawn point a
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
        int i = 0;
        foreach (var b in level.Blocks)
        {
            var go = Primitive.Create(PrimitiveType.Cube, "Block" + (i++).ToString(System.Globalization.CultureInfo.InvariantCulture));
            go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.lit) { name = go.name, color = new Color(b.Color.X, b.Color.Y, b.Color.Z) };
            go.transform.SetParent(map.transform, false);
            go.transform.position = b.Position;
            go.transform.rotation = Quat.Euler(0f, b.Yaw, 0f);
            go.transform.localScale = b.Size;
            go.tag = b.Tag;
            go.layer = b.Layer;
            go.AddComponent<BoxCollider>();
            if (b.GearOccluder) AddGearOccluder(go);
        }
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
