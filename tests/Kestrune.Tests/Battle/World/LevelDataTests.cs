/*
 * Checks level JSON in two stages: MapLevel.Read turns text into typed records and puts problems
 * into a ContentErrors, and MapLevelBuilder.Build turns the records into live scene objects. The
 * reading tests compare values and need no engine host. The building tests use a host created with
 * the test instance, build a level, step a frame and then look objects up by name or singleton.
 * The gas record test acts between build and step, because that order is its subject. Render
 * settings are static, so they are reset when a building test ends.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Tweening;

namespace Kestrune.Tests.Battle.World;

/// <summary>The world objects' part of the level data: what it reads and every problem it reports together.</summary>
public sealed class LevelDataTests
{
    [Fact]
    public void The_world_objects_are_read_with_their_values_and_defaults()
    {
        var errors = new ContentErrors();
        var level = MapLevel.Read("""
            { "spawnPoints": [[0, 0, 0], [1, 0, 1]],
              "gasZone": { "origin": [0, 0, -5], "size": [10, 4, 10], "zScale": [0.2, 0.8] },
              "gearPoints": [ [1, 1, 1], { "position": [2, 1, 2], "regen": [3, 4], "amount": [5, 6], "spin": false } ],
              "addBasicGear": 2, "mapCenter": [3, 0, 3],
              "luckyBoxes": { "points": [[0, 0, 0]], "times": [30, 5], "warning": 10 },
              "mapItems": [ { "kind": "DeathMark", "duration": 0 } ],
              "zones": [ { "kind": "jumpLauncher", "position": [0, 1, 0], "path": [[0, 5, 5]], "ease": "OutBack" } ],
              "movingBlocks": [ { "position": [0, 5, 0], "size": [2, 1, 2], "move": "dropOut", "spawns": [1] } ],
              "fog": { "mode": "ExponentialSquared", "density": 0.03, "start": 20 },
              "walkable": [ { "center": [0, 0, 0], "size": [10, 20] } ] }
            """, "test", errors);

        Assert.Empty(errors.Items);
        Assert.Equal((new Vector3(10, 4, 10), 0.2f, 0.8f, new Vector3(0, 2, 10)), (level.Gas!.Size, level.Gas.ScaleMin, level.Gas.ScaleMax, level.Gas.Anchor));
        // The first gear point is a bare position, so it takes the defaults 10 to 20 for both
        // regen and amount, with spin on; the second is an object that overrides all three.
        Assert.Equal([(10f, 20f, 10, 20, true), (3f, 4f, 5, 6, false)], level.GearPoints.Select(g => (g.RegenMin, g.RegenMax, g.MinGear, g.MaxGear, g.Spin)));
        Assert.Equal((2, new Vector3(3, 0, 3)), (level.AddBasicGear, level.MapCenter));
        Assert.Equal([30f, 5f], level.LuckyBox!.Times);
        // The JSON gives a warning of 10 but no get time, so the 3 is the default.
        Assert.Equal((10f, 3f), (level.LuckyBox.WarningTime, level.LuckyBox.GetTime));
        // The JSON lists a DeathMark row alone, yet its duration of 0 is read at index 1: index 0
        // still holds the unlisted kind with its default of 20 s. The table therefore does not
        // follow the rows' positions in the JSON.
        Assert.Equal((20f, 0f), (level.MapItems[0].DurationTime, level.MapItems[1].DurationTime));
        // The kind and ease come from the JSON; the 2 s act delay and the 3 s jump time are
        // defaults.
        Assert.Equal((eZoneTriggerType.jumpLauncher, 2f, Ease.OutBack, 3f), (level.Zones[0].Kind, level.Zones[0].ActDelay, level.Zones[0].Ease, level.Zones[0].JumpTime));
        var block = level.MovingBlocks[0];
        // Apart from the move type these are defaults: start at second 5, 1 unit per second, 15
        // units of travel, 30 s of rest and a 10 s warning. The moving block tests build their
        // timings on them.
        Assert.Equal((eLaputaBlockMoveType.dropOut, 5f, 1f, 15f, 30f, 10f),
            (block.MoveType, block.StartDelayTime, block.MoveSpeed, block.MoveDistance, block.StayTime, block.WarningTime));
        Assert.Equal([1], block.BaseSpawns);
        Assert.Equal((FogMode.ExponentialSquared, 0.03f, 20f), (level.SceneFog!.Mode, level.SceneFog.Density, level.SceneFog.StartDistance));
        // A walkable size has two numbers, read as X and Z, unlike the three-number sizes of the
        // other objects.
        Assert.Equal((10f, 20f), (level.Walkable[0].SizeX, level.Walkable[0].SizeZ));
    }

    [Fact]
    public void Every_problem_of_the_world_objects_is_reported_with_where_it_is()
    {
        // One text holds faults in six kinds of object, so the test also shows that reading goes
        // on after a fault instead of stopping at the first.
        var errors = new ContentErrors();
        MapLevel.Read("""
            { "spawnPoints": [[0, 0, 0]],
              "gasZone": { "origin": [0, 0, 0], "size": [10, 0, 10], "zScale": [0.9, 0.1] },
              "gearPoints": [ { "position": [0, 1, 0], "amount": [20, 10], "colour": 1 } ],
              "luckyBoxes": { "points": [], "times": [-1] },
              "mapItems": [ { "kind": "Crate" } ],
              "zones": [ { "kind": "wrapIn", "position": [0, 0, 0] }, { "kind": "jumpLauncher", "position": [0, 0, 0], "ease": "Wobbly" } ],
              "movingBlocks": [ { "position": [0, 0, 0], "size": [1, 1, 1], "move": "loop", "spawns": [4] } ],
              "fog": { "mode": "Thick", "density": -1 } }
            """, "level of test", errors);

        // Message fragments, matched by containment, so the lists of allowed values can grow after
        // "must be one of". Rows are numbered from 0, and spawn point 4 is out of range because
        // the level has just point 0.
        string[] expected =
        [
            "gasZone: 'size' must be positive",
            "gasZone: 'zScale' must be [min, max]",
            "gear point 0: 'amount' must be [min, max]",
            "gear point 0: unknown field 'colour'",
            "luckyBoxes: 'times' must hold seconds",
            "luckyBoxes: lucky boxes are used but 'points' is empty",
            "map item row 0: 'kind' must be one of DeathBackPack, DeathMark",
            "zone 0: a wrapIn zone needs a 'destination'",
            "zone 1: 'ease' must be one of",
            "zone 1: a jumpLauncher zone needs a 'path'",
            "moving block 0: 'spawns' names 4, which is not a spawn point",
            "fog: 'mode' must be one of Linear",
            "fog: 'density' must be 0 or more",
        ];
        var items = errors.Items.Select(e => e.ToString()).ToArray();
        Assert.All(expected, e => Assert.Contains(items, i => i.Contains("level of test " + e, StringComparison.Ordinal)));
        // The containment check alone would let extra reports through; equal counts (13 here) also
        // rule out a fault reported twice or a follow-on error.
        Assert.Equal(expected.Length, items.Length);
    }
}

/// <summary>What the builder makes of a level's world objects.</summary>
public sealed class LevelBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no scene objects carry over
    /// between tests through this host.
    /// </summary>
    readonly Kestrune.Tests.Framework.FrameworkHost fx = new();

    public void Dispose()
    {
        RenderSettings.Reset();
        fx.Dispose();
    }

    [Fact]
    public void The_builder_makes_the_hidden_gas_the_zones_with_their_path_and_lamp_and_bakes_the_walkable_floor()
    {
        var level = MapLevel.Read("""
            { "blocks": [ { "position": [0, -0.5, 0], "size": [20, 1, 20] } ],
              "spawnPoints": [[0, 0, 0]],
              "gasZone": { "origin": [0, 0, -10], "size": [20, 6, 20], "zScale": [0.25, 1] },
              "zones": [ { "kind": "jumpLauncher", "position": [0, 1, 0], "path": [[0, 5, 5], [0, 0, 9]] },
                         { "kind": "detect", "position": [5, 1, 0], "lamp": [5, 3, 0] } ],
              "walkable": [ { "center": [0, 0, 0], "size": [20, 20] } ] }
            """, "test", new ContentErrors());
        MapLevelBuilder.Build(level);
        // Building alone does not run a frame; the step lets the new components start before their
        // state is read.
        fx.Step();

        var gas = GasZoneController.I;
        Assert.Equal(eGasZoneState.ready, gas.GasZoneState);
        Assert.False(gas.gasZoneColliderObject!.activeSelf);
        // The collider starts at the lower zScale bound, 0.25, on z alone; x and y stay at full
        // scale.
        Assert.Equal(new Vector3(1, 1, 0.25f), gas.gasZoneColliderObject.transform.localScale);
        var path = TweenPath.Find("Zone0Path");
        // The path is named after the zone's index and holds the two JSON points, without the
        // zone's own position as a first node.
        Assert.Equal([new Vector3(0, 5, 5), new Vector3(0, 0, 9)], path!.nodes);
        var detect = Kestrune.Engine.GameObject.Find("Zone1")!.GetComponent<BattleZone>()!;
        Assert.False(detect.detectLight!.activeSelf);
        // The floor block is centred at -0.5 and 1 high, so its top is at 0; the probe at 0.5 is
        // within the search distance of 1 and inside the 20 by 20 walkable area.
        Assert.True(Kestrune.Engine.Navigation.NavMesh.SamplePosition(new Vector3(3, 0.5f, 3), out _, 1f, Kestrune.Engine.Navigation.NavMesh.AllAreas));
    }

    [Fact]
    public void Still_blocks_of_one_colour_and_layer_draw_as_one_mesh_and_a_pillar_by_itself_while_each_keeps_its_collider()
    {
        // Four blocks give three renderers: the floor and the turned wall share the default colour
        // and layer and merge, the layer 20 block is drawn by itself, and the red wall needs a
        // mesh of its own colour.
        var level = MapLevel.Read("""
            { "blocks": [ { "position": [0, -0.5, 0], "size": [20, 1, 20] },
                          { "position": [0, 1, 10], "size": [20, 4, 1], "yaw": 90 },
                          { "position": [3, 1, 3], "size": [1, 4, 1], "layer": 20 },
                          { "position": [0, 1, -10], "size": [20, 4, 1], "color": [1, 0, 0] } ],
              "spawnPoints": [[0, 0, 0]] }
            """, "test", new ContentErrors());
        MapLevelBuilder.Build(level);
        fx.Step();

        var map = Kestrune.Engine.GameObject.Find("Map")!;
        var drawn = map.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(3, drawn.Length);
        // The red wall's mesh also has a StaticMap name, but its green is 0; the threshold picks
        // the default-coloured mesh.
        var grey = drawn.Single(r => r.gameObject.name.StartsWith("StaticMap", StringComparison.Ordinal) && r.sharedMaterial!.color.g > 0.1f);
        var mesh = grey.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(2 * PrimitiveMeshes.Get(PrimitiveType.Cube).vertexCount, mesh.vertexCount);
        // The floor and the turned wall, in world space: 20 wide, and the wall's 20 run along z once turned.
        Assert.Equal(new Vector3(-10, -1, -10), mesh.bounds.min, new Vec3Comparer());
        // The top comes from the wall, centre 1 plus half of 4, and the far z too, centre 10 plus
        // half of its turned length of 20. The x extent is the floor's.
        Assert.Equal(new Vector3(10, 3, 20), mesh.bounds.max, new Vec3Comparer());
        Assert.Equal(BattleLayers.Pillar, drawn.Single(r => r.gameObject.name == "Block2").gameObject.layer);
        for (int i = 0; i < 4; i++) Assert.NotNull(Kestrune.Engine.GameObject.Find("Block" + i)!.GetComponent<Kestrune.Engine.Physics.BoxCollider>());
        // The turned wall still stops a ray where it stands, with no renderer of its own.
        Assert.True(Kestrune.Engine.Physics.Physics.Raycast(new Vector3(5, 1, 5), -Vector3.UnitX, out var hit, 100f));
        // The ray runs along z = 5, which the wall covers only when turned, and clears Block2 at z
        // 2.5 to 3.5. The wall is 1 thick around x = 0, so its near face is at 0.5.
        Assert.Equal(0.5f, hit.point.X, 3);
    }

    /// <summary>
    /// Merging and turning blocks leaves float rounding in the bounds, so points closer than 0.001
    /// count as equal.
    /// </summary>
    sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Tolerant equality cannot be matched by a hash of the coordinates, so one constant keeps
        /// equal vectors on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_ray_given_no_mask_passes_through_the_gas_and_the_zones_to_the_wall_behind()
    {
        var level = MapLevel.Read("""
            { "blocks": [ { "position": [0, 1, 20], "size": [20, 4, 1] } ],
              "spawnPoints": [[0, 0, 0]],
              "gasZone": { "origin": [0, 0, 2], "size": [4, 4, 4] },
              "zones": [ { "kind": "detect", "position": [0, 1, 10], "lamp": [0, 3, 10] } ] }
            """, "test", new ContentErrors());
        MapLevelBuilder.Build(level);
        fx.Step();

        Assert.True(Kestrune.Engine.Physics.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit, 100f));
        // The wall is centred at z = 20 and 1 thick, so its near face is at 19.5. A hit on the gas
        // or the zone would give a much smaller z.
        Assert.Equal(19.5f, hit.point.Z, 3);
    }

    [Fact]
    public void A_gas_record_given_before_the_first_frame_is_kept()
    {
        MapLevelBuilder.Build(MapLevel.Read("""{ "spawnPoints": [[0, 0, 0]], "gasZone": { "origin": [0, 0, 0], "size": [4, 4, 4] } }""", "test", new ContentErrors()));
        // Init runs before the components have had a frame. If starting up overwrote the record,
        // the state would be ready, as in the builder test, instead of wait.
        GasZoneController.I.Init(new Kestrune.Protocol.Game.TBattleGaszoneInfo { Start_seconds = 60, Warning_first_seconds = 30 });
        fx.Step();
        Assert.Equal(eGasZoneState.wait, GasZoneController.I.GasZoneState);
    }
}
