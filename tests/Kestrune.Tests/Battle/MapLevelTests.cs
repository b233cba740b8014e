/*
 * Checks reading a level from JSON, building it into the scene, and looking up battle maps by
 * index. The level tests pass text to MapLevel.Read, which collects problems in a ContentErrors,
 * then hand a good level to MapLevelBuilder.Build and look for the outcome with raycasts and under
 * the "Setting" object. The map table test needs no level, just a BattleMapManager component whose
 * rows it sets by hand. xUnit makes a new instance, and so a new FrameworkHost, for each test
 * case.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Physics;
using Kestrune.Tests.Framework;
using Object = Kestrune.Engine.Object;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Tests.Battle;

/// <summary>The level builder, the spawn points' hand-over and the map table.</summary>
public sealed class MapLevelTests : IDisposable
{
    readonly FrameworkHost fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Spawn points may be objects or bare position arrays, and "next" holds indexes into the same
    /// list: point 0 leads to point 2. The first block names no tag or layer, so it shows the
    /// defaults.
    /// </summary>
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [20, 1, 20] },
                      { "position": [0, 1, 5], "size": [4, 2, 1], "tag": "Untagged", "layer": 20 } ],
          "spawnPoints": [ { "position": [1, 0, 1], "next": [2] }, [2, 0, 2], { "position": [3, 0, 3], "yaw": 90 } ],
          "gameOverPose": { "position": [5, 1, 6], "yaw": 30 } }
        """;

    [Fact]
    public void Blocks_become_static_walls_and_spawn_points_checkers_under_Setting_in_index_order()
    {
        var errors = new ContentErrors();
        var level = MapLevel.Read(Level, "test", errors);
        Assert.Empty(errors.Items);
        MapLevelBuilder.Build(level);

        // The floor block is centred at y -0.5 and is 1 high, so its top is at 0. The ray starts
        // at z -3, clear of the wall, which spans z 4.5 to 5.5.
        Assert.True(Physics.Raycast(new Vector3(3, 5, -3), -Vector3.UnitY, out var floor, 20f));
        Assert.Equal((BattleLayers.TagMap, BattleLayers.Map), (floor.collider.tag, floor.collider.gameObject.layer));
        Assert.Equal(0f, floor.point.Y, 3);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var wall, 20f));
        Assert.Equal((BattleLayers.TagUntagged, BattleLayers.Pillar), (wall.collider.tag, wall.collider.gameObject.layer));

        var points = GameObject.Find("Setting")!.GetComponentsInChildren<StartPointChecker>();
        Assert.Equal([new(1, 0, 1), new(2, 0, 2), new(3, 0, 3)], points.Select(p => p.transform.position));
        Assert.Equal([points[2]], points[0].nextPoints);
        Assert.Equal((new Vector3(5, 1, 6), 30f), (level.GameOverPosition, level.GameOverYaw));
    }

    [Fact]
    public void A_level_without_a_pose_takes_the_default_game_over_pose()
    {
        var level = MapLevel.Read("""{ "spawnPoints": [[0, 0, 0]] }""", "test", new ContentErrors());
        Assert.Equal((new Vector3(54f, 4.1f, 60f), 55f), (level.GameOverPosition, level.GameOverYaw));
    }

    [Theory]
    [InlineData("""{ "blocks": [ { "size": [0, 1, 1] } ] }""", "positive")]
    [InlineData("""{ "spawnPoints": [ { "position": [0, 0, 0], "next": [3] } ] }""", "not another spawn point")]
    [InlineData("""{ "spawnPoints": [ [0, "a", 0] ] }""", "three finite numbers")]
    [InlineData("""{ "blocks": [ { "layer": 40 } ] }""", "layer number")]
    [InlineData("[1]", "must be an object")]
    public void A_bad_level_is_reported_with_where(string json, string problem)
    {
        var errors = new ContentErrors();
        MapLevel.Read(json, "Map_X level", errors);
        Assert.Contains(errors.Items, e => e.StartsWith("Map_X level", StringComparison.Ordinal) && e.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_a_point_closes_it_and_reopens_its_successors()
    {
        MapLevelBuilder.Build(MapLevel.Read(Level, "test", new ContentErrors()));
        var points = GameObject.Find("Setting")!.GetComponentsInChildren<StartPointChecker>();
        points[2].isClosed = true;

        points[0].Close();

        // Point 0 was open and closes, point 1 is not linked and stays open, and point 2, closed
        // by hand above, opens again as the successor of point 0.
        Assert.Equal([false, true, true], points.Select(p => p.IsAble));
    }

    static BattleMapInfo Row(string scene, bool notUse = false) => new() { SceneName = scene, ContentBundleName = "map", NotUse = notUse };

    [Fact]
    public void The_map_table_drops_unused_rows_and_falls_back_past_the_end()
    {
        var go = new GameObject("maps");
        var maps = go.AddComponent<BattleMapManager>();
        maps.SetRows([Row("A"), Row("B", notUse: true), Row("C")]);

        // Dropping B shifts the later rows down, so index 1 is C. Two rows remain, which makes
        // index 2 the first one past the end.
        Assert.Equal("C", maps.GetMapName(1).SceneName);
        var fallback = maps.GetMapName(2);
        Assert.Equal(("임시", "map", "Map_BattleMap_AbodonShelter", 0), (fallback.MapName, fallback.ContentBundleName, fallback.SceneName, fallback.MaxRegenPointCount));
        Assert.Equal("C", new BattleMapTable().GetMapName(1).sceneName);

        Object.DestroyImmediate(go);
        // Index 0 held row A while the manager lived. With its object destroyed the table has no
        // rows to read and returns the fallback.
        Assert.Equal(Kestrune.Session.BattleMapRow.Fallback, new BattleMapTable().GetMapName(0));
    }
}
