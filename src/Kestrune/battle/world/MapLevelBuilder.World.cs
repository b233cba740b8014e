/*
 * Builds the parts of a level that act during play, after Build has made the still blocks and the
 * spawn points. BuildWorld is the entry: it takes the level and the finished StartPointChecker
 * array, and calls one builder for each kind of object that the level describes. The builders
 * share a pattern: create the objects, attach a controller component, then copy the level's values
 * and the object references into its fields. Several objects are left inactive on purpose, so the
 * order of SetActive calls matters. Apart from the scene objects, the code writes the fog colour
 * in RenderSettings and bakes the NavMesh.
 */
using Kestrune.Framework.UI;
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Navigation;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Tweening;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.Battle;

/// <summary>The world objects of a level: the gas, the gear map with its lucky boxes, map items, zones, moving blocks, fog, the walkable floor.</summary>
public sealed partial class MapLevelBuilder
{
    /// <summary>The sort order of the gas's screen tint: over the world, under the battle screen.</summary>
    public const int GasTintSortOrder = UILayers.ViewTint;

    static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The child keeps an identity local transform, so it takes over the block's position, turn and
    /// scale, and its default box covers the same space as the block's own collider. As a trigger
    /// it blocks no movement. Call it after the block's tag is set, because the tag is copied here,
    /// and before the map is marked static.
    /// </summary>
    static void AddGearOccluder(GameObject block)
    {
        var occluder = new GameObject("GearOccluder") { layer = BattleLayers.GearHidden, tag = block.tag };
        occluder.transform.SetParent(block.transform, false);
        occluder.AddComponent<BoxCollider>().isTrigger = true;
    }

    /// <summary>
    /// The points must be in the order of level.SpawnPoints, since moving blocks refer to them by
    /// index.
    /// </summary>
    static void BuildWorld(MapLevel level, StartPointChecker[] points)
    {
        if (level.Gas is { } gas) BuildGas(gas);
        // Either part is enough: a level with lucky boxes and no gear points still gets a gear
        // map.
        if (level.GearPoints.Count > 0 || level.LuckyBox is not null) BuildGearMap(level);
        BuildMapItems(level);
        // The position in the list becomes the zone's id and part of its object names, so
        // reordering the zones of a level renumbers them.
        for (int i = 0; i < level.Zones.Count; i++) BuildZone(level.Zones[i], i);
        if (level.MovingBlocks.Count > 0)
        {
            var root = new GameObject("MovingBlocks");
            var blocks = new LaputaBlock[level.MovingBlocks.Count];
            for (int i = 0; i < blocks.Length; i++) blocks[i] = BuildMovingBlock(level.MovingBlocks[i], i, root.transform, points);
            root.AddComponent<LaputaManager>().blocks = blocks;
        }
        if (level.SceneFog is { } fog)
        {
            // The colour goes straight to the render settings, while mode, density and start
            // distance are handed to the TempFog component. Without fog in the level none of these
            // is touched here.
            RenderSettings.fogColor = fog.Color;
            var temp = new GameObject("Fog").AddComponent<TempFog>();
            temp.fogMode = fog.Mode;
            temp.fogDensity = fog.Density;
            temp.fogStartDistance = fog.StartDistance;
        }
        new GameObject("TbLodManager").AddComponent<TbLodManager>();
        if (level.Walkable.Count > 0) NavMesh.Bake(level.Walkable);
    }

    /// <summary>
    /// Makes a new material on every call. A caller that wants objects to share one must keep the
    /// result, as BuildGearMap does for its coins.
    /// </summary>
    static Material Tinted(string name, Color color, bool lit = true) => new(lit ? Shader.lit : Shader.unlit) { name = name, color = color };

    static void BuildGas(MapLevel.GasZone gas)
    {
        var root = new GameObject("GasZone");
        var volume = new GameObject("Volume") { layer = BattleLayers.IgnoreRaycast };
        volume.transform.SetParent(root.transform, false);
        volume.transform.position = gas.Origin;
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = gas.Size;
        // Puts the back face and the floor of the box at the volume's origin, so scaling the
        // volume along z moves only the front. With a size of (10, 4, 20) the centre is (0, 2, 10)
        // and the box spans z 0 to 20; at a z scale of 0.5 it spans 0 to 10.
        box.center = new Vector3(0f, gas.Size.Y * 0.5f, gas.Size.Z * 0.5f);
        // Translucent: drawn in the transparent pass, over the map and sorted with the effects.
        var body = Primitive.Create(PrimitiveType.Cube, "GasBody");
        var material = Tinted("Gas", gas.Tint, lit: false);
        material.blendMode = BlendMode.Alpha;
        body.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        body.transform.SetParent(volume.transform, false);
        // Same centre and size as the collider, under the same parent, so what is seen and what is
        // touched grow together.
        body.transform.localPosition = box.center;
        body.transform.localScale = gas.Size;
        var front = new GameObject("Front");
        front.transform.SetParent(volume.transform, false);
        // A child of the scaled volume, so it travels with the growing gas: an anchor at z 20 lies
        // 10 from the origin when the z scale is 0.5.
        front.transform.localPosition = gas.Anchor;

        // The screen takes the gas's hue but a fixed opacity of 0.35; the alpha of gas.Tint
        // applies to the body alone.
        var tint = new Color(gas.Tint.r, gas.Tint.g, gas.Tint.b, 0.35f);
        var screen = new CanvasNode("GasZoneCameraEffect") { SortOrder = GasTintSortOrder }.With(
            new Panel("Tint") { Anchor = Anchor.Stretch, Color = tint }).Build();
        screen.transform.SetParent(root.transform, false);

        var zone = root.AddComponent<GasZoneController>();
        zone.expansionScaleMin = gas.ScaleMin;
        zone.expansionScaleMax = gas.ScaleMax;
        zone.gasZoneColliderObject = volume;
        zone.gasZoneCollider = box;
        zone.gasZoneEffectScale = new Vector3(gas.Size.X, gas.Size.Y, 1f);
        zone.gasZoneEffectTranseform = front.transform;
        zone.gasZoneCameraEffect = screen;
        volume.transform.localScale = new Vector3(1f, 1f, gas.ScaleMin);
        // Only the volume and the screen tint start switched off. The root stays active, because
        // it carries the controller that holds the references to both.
        volume.SetActive(false);
        screen.SetActive(false);
    }

    static void BuildGearMap(MapLevel level)
    {
        var root = new GameObject("GearMap");
        // Kept inactive while the controller and the gear points are put together, and switched on
        // in the last step, so that they do not become active with half of their fields set.
        root.SetActive(false);
        var map = root.AddComponent<GearMapController>();
        map.addBasicGear = level.AddBasicGear;
        var center = new GameObject("MapCenter");
        center.transform.SetParent(root.transform, false);
        center.transform.position = level.MapCenter;
        map.mapCenter = center;

        var gold = Tinted("Gear", new Color(1f, 0.78f, 0.18f));
        for (int i = 0; i < level.GearPoints.Count; i++)
        {
            var p = level.GearPoints[i];
            // The pick-up sphere stops no ray (a shot, a sight line) on the default layer.
            var go = new GameObject("GearPoint" + N(i)) { layer = BattleLayers.IgnoreRaycast };
            go.transform.SetParent(root.transform, false);
            go.transform.position = p.Position;
            var trigger = go.AddComponent<SphereCollider>();
            trigger.isTrigger = true;
            // The first child is the model: spun, hidden behind walls on the gear layers, met by the sight ray.
            var model = new GameObject("Model") { layer = BattleLayers.Gear };
            model.transform.SetParent(go.transform, false);
            var modelBox = model.AddComponent<BoxCollider>();
            modelBox.isTrigger = true;
            modelBox.size = new Vector3(1.2f, 1.2f, 1.2f);
            var coin = Primitive.Create(PrimitiveType.Cylinder, "Coin");
            coin.GetComponent<MeshRenderer>()!.sharedMaterial = gold;
            coin.transform.SetParent(model.transform, false);
            // Stands the coin on its edge: the pitch turns the cylinder's axis from vertical to
            // horizontal. The scale applies before the turn, so the 0.12 on y is the coin's
            // thickness.
            coin.transform.localRotation = Quat.Euler(90f, 0f, 0f);
            coin.transform.localScale = new Vector3(1f, 0.12f, 1f);
            var area = go.AddComponent<GearPointArea>();
            area.gearRotate = p.Spin;
            area.regenMinTime = p.RegenMin;
            area.regenMaxTime = p.RegenMax;
            area.minGear = p.MinGear;
            area.maxGear = p.MaxGear;
            area.triggerCollider = trigger;
            area.gearCollider = modelBox;
            area.gearRenderer = coin.GetComponent<MeshRenderer>();
        }

        if (level.LuckyBox is { } boxes)
        {
            map.useLocalplayLuckyBox = boxes.Use;
            map.createLKBoxTime = boxes.Times;
            map.LKBoxWarningTime = boxes.WarningTime;
            map.LKBoxGetTime = boxes.GetTime;
            map.LKBoxDeleteTime = boxes.DeleteTime;
            var area = new GameObject("LuckyBoxArea");
            area.transform.SetParent(root.transform, false);
            for (int i = 0; i < boxes.Points.Length; i++)
            {
                // The controller receives the parent object and not a list, so the points are
                // reached as its children, in the level's order.
                var point = new GameObject("LuckyBoxPoint" + N(i));
                point.transform.SetParent(area.transform, false);
                point.transform.position = boxes.Points[i];
            }
            map.luckyBoxAreaObj = area;
            // The template is inactive in its own right, so it stays hidden when the root above it
            // is switched on.
            map.luckyBoxPrefab = LuckyBoxTemplate(root.transform);
        }
        root.SetActive(true);
    }

    /// <summary>The lucky box's template under <paramref name="parent"/>, inactive: its model, highlight and trigger.</summary>
    public static GameObject LuckyBoxTemplate(Transform parent)
    {
        var box = new GameObject("LuckyBox");
        // Switched off before any component is added, so that the template itself does not start
        // to act as a box. A copy made from it has to be activated by whoever places it.
        box.SetActive(false);
        box.transform.SetParent(parent, false);
        WorldItemModels.LuckyBox(box.transform);
        // Seen through the walls: its highlight fades in as the box appears.
        box.AddComponent<Highlighter>().constantColor = LuckyBoxHighlight;
        box.AddComponent<Kestrune.Effects.HighlightingOnOff>();
        var trigger = box.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // With its centre at y 1 the trigger reaches from the ground to a height of 2 and 1 unit
        // to each side. The model is 1 unit wide, so the trigger extends half a unit beyond it.
        trigger.size = new Vector3(2f, 2f, 2f);
        trigger.center = new Vector3(0f, 1f, 0f);
        box.layer = BattleLayers.IgnoreRaycast;
        box.AddComponent<LuckyBox>();
        return box;
    }

    static readonly Color LuckyBoxHighlight = new(1f, 0.85f, 0.3f, 0.3f);

    static void BuildMapItems(MapLevel level)
    {
        var root = new GameObject("MapItems");
        // The manager is made even for a level without map items. The spread builds a new
        // collection, so later changes to the level's list do not reach it.
        root.AddComponent<MapItemManager>().abilities = [.. level.MapItems];
    }

    static void BuildZone(MapLevel.Zone z, int index)
    {
        var go = new GameObject("Zone" + N(index)) { layer = BattleLayers.IgnoreRaycast };
        go.transform.position = z.Position;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = z.Size;
        var zone = go.AddComponent<BattleZone>();
        zone.zoneType = z.Kind;
        zone.zoneId = index;
        zone.actDelay = z.ActDelay;
        zone.jumpTime = z.JumpTime;
        zone.easeType = z.Ease;
        if (z.Destination is { } destination)
        {
            // Not parented to the zone, so the destination is a plain world position that does not
            // move with it. The lamp below is placed the same way.
            var target = new GameObject("Zone" + N(index) + "Out");
            target.transform.position = destination;
            zone.wrapOut = target;
        }
        if (z.Lamp is { } lamp)
        {
            var light = Primitive.Create(PrimitiveType.Sphere, "Zone" + N(index) + "Lamp");
            light.GetComponent<MeshRenderer>()!.sharedMaterial = Tinted("Lamp", new Color(1f, 0.25f, 0.2f), lit: false);
            light.transform.position = lamp;
            light.transform.localScale = new Vector3(0.5f);
            // Starts dark; the zone keeps the reference in detectLight so that it can be lit
            // later.
            light.SetActive(false);
            zone.detectLight = light;
        }
        // A zone without a path gets no TweenPath at all. The path's name carries the index, which
        // keeps it distinct between zones, for example Zone3Path.
        if (z.Path.Length > 0)
        {
            var path = go.AddComponent<TweenPath>();
            path.pathName = "Zone" + N(index) + "Path";
            path.nodes.AddRange(z.Path);
        }
    }

    static LaputaBlock BuildMovingBlock(MapLevel.MovingBlock m, int index, Transform parent, StartPointChecker[] points)
    {
        var go = new GameObject("MovingBlock" + N(index));
        // The parent lies outside the "Map" object, which Build merges into still meshes and marks
        // static; a block that moves must not end up there.
        go.transform.SetParent(parent, false);
        go.transform.position = m.Position;
        var body = Primitive.Create(PrimitiveType.Cube, "Body");
        body.GetComponent<MeshRenderer>()!.sharedMaterial = Tinted(go.name, new Color(m.Color.X, m.Color.Y, m.Color.Z));
        body.transform.SetParent(go.transform, false);
        // The size goes on the body and not on the moving object, so the field object beside it is
        // not stretched.
        body.transform.localScale = m.Size;
        body.tag = BattleLayers.TagMap;
        body.layer = BattleLayers.Map;
        body.AddComponent<BoxCollider>();
        if (m.FieldObject)
        {
            var field = Primitive.Create(PrimitiveType.Cube, LaputaBlock.FieldObjectName, Vector3.Zero, new Color(0.7f, 0.55f, 0.3f));
            field.transform.SetParent(go.transform, false);
            // Rests the unit cube on top of the body: half the body's height plus half the cube's.
            // For a height of 2 the centre is at 1.5 and the cube spans 1 to 2.
            field.transform.localPosition = new Vector3(0f, m.Size.Y * 0.5f + 0.5f, 0f);
        }
        var block = go.AddComponent<LaputaBlock>();
        block.moveType = m.MoveType;
        block.startDelayTime = m.StartDelayTime;
        block.moveSpeed = m.MoveSpeed;
        block.moveDistance = m.MoveDistance;
        block.stayTime = m.StayTime;
        block.warningTime = m.WarningTime;
        block.baseRegenPoints = Pick(m.BaseSpawns, points);
        block.altRegenPoints = Pick(m.AltSpawns, points);
        return block;
    }

    /// <summary>
    /// Turns spawn indices into their components, keeping order and repeats and dropping indices
    /// out of range without a message: with 4 points, [0, 7, 2] gives points 0 and 2. An empty list
    /// gives an empty array; the list itself must not be null.
    /// </summary>
    static StartPointChecker[] Pick(int[] indices, StartPointChecker[] points) =>
        [.. indices.Where(i => i >= 0 && i < points.Length).Select(i => points[i])];
}
