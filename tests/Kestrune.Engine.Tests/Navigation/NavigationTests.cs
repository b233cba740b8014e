/*
 * Tests the navigation core without a host or scene objects. A physics world of static boxes is
 * baked into a grid, a pathfinder on that grid fills a list of corners supplied by the caller and
 * returns a status, and the steering follows those corners in fixed time steps. Sampling and
 * carving are called on the grid directly.
 */
using System.Numerics;
using Kestrune.Engine.Navigation;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests.Navigation;

public class NavigationTests
{
    static readonly NavArea Field = new(Vector3.Zero, 20, 20);

    /// <summary>
    /// Boxes are given by centre and half size. The floor is always added, with its top at y = 0
    /// and its edges at 10, matching Field.
    /// </summary>
    static PhysicsWorld World(params (Vector3 Center, Vector3 Half)[] boxes)
    {
        var world = new PhysicsWorld();
        world.Add(PhysicsShape.Box(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(10, 0.5f, 10), isStatic: true));
        foreach (var (c, h) in boxes) world.Add(PhysicsShape.Box(c, Quaternion.Identity, h, isStatic: true));
        return world;
    }

    /// <summary>
    /// Sums the legs between neighbouring corners; a list with fewer than two gives 0.
    /// </summary>
    static float Length(List<Vector3> corners)
    {
        float d = 0;
        for (int i = 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        return d;
    }

    [Fact]
    public void Open_ground_gives_a_straight_two_corner_path()
    {
        var grid = NavGrid.Bake(World(), [Field]);
        var path = new List<Vector3>();

        var status = new NavPathfinder(grid).FindPath(new Vector3(-6, 0, -6), new Vector3(7, 0, 5), path);

        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.Equal(2, path.Count);
        // The last corner is the exact goal, not the centre of the cell that holds it.
        Assert.Equal(new Vector3(7, 0, 5), path[^1]);
    }

    [Fact]
    public void Path_goes_around_a_wall_with_few_corners_all_in_clear_sight()
    {
        // A wall across the middle from z = -6 to z = 6; the way round is past one of its ends.
        var grid = NavGrid.Bake(World((new Vector3(0, 1, 0), new Vector3(0.5f, 1, 6))), [Field]);
        var path = new List<Vector3>();

        var status = new NavPathfinder(grid).FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), path);

        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        // The wall blocks the straight line, so at least one corner is needed between start and
        // goal.
        Assert.InRange(path.Count, 3, 5);
        for (int i = 1; i < path.Count; i++) Assert.True(grid.LineClear(path[i - 1], path[i]), $"corner {i} is not in sight");
        Assert.Contains(path, p => MathF.Abs(p.Z) > 6f);
        // Near the shortest way round the end of the wall (inflated by the agent radius), not a staircase:
        // corners sit on cell centres, which costs up to a cell on each side of the wall.
        float best = 2 * MathF.Sqrt(25 + 6.5f * 6.5f);
        // Two straight legs by way of (0, 0, 6.5) come to about 16.4, so lengths up to about 18.4
        // pass.
        Assert.InRange(Length(path), best, best + 2f);
    }

    [Fact]
    public void An_enclosed_goal_has_no_complete_path_and_the_partial_one_stops_outside()
    {
        var grid = NavGrid.Bake(World(
            (new Vector3(5, 1, 2), new Vector3(2.5f, 1, 0.25f)),
            (new Vector3(5, 1, -2), new Vector3(2.5f, 1, 0.25f)),
            (new Vector3(2.75f, 1, 0), new Vector3(0.25f, 1, 2)),
            (new Vector3(7.25f, 1, 0), new Vector3(0.25f, 1, 2))), [Field]);
        var path = new List<Vector3>();
        var goal = new Vector3(5, 0, 0);

        var status = new NavPathfinder(grid).FindPath(new Vector3(-5, 0, 0), goal, path);

        // Makes sure the goal fails for want of a way in, not because its own cell is blocked.
        Assert.True(grid.SamplePosition(goal, 0.1f, out _), "the enclosed cell itself is walkable");
        Assert.Equal(NavMeshPathStatus.PathPartial, status);
        // The pen's outer faces are at least 2.25 from the goal, so an end point more than 2 away
        // fits a path that stopped outside.
        Assert.True(Vector3.Distance(path[^1], goal) > 2f);
    }

    [Theory]
    [InlineData(0f, 0f, 0.1f, true)]
    [InlineData(0f, 3f, 0.5f, false)] // above the floor by more than the reach
    [InlineData(0f, 3f, 3.5f, true)]
    [InlineData(15f, 0f, 4f, false)] // off the field by 5
    [InlineData(15f, 0f, 6f, true)]
    public void Sample_position_finds_the_nearest_walkable_point_within_reach(float x, float y, float reach, bool found)
    {
        var grid = NavGrid.Bake(World(), [Field]);

        bool ok = grid.SamplePosition(new Vector3(x, y, 0), reach, out var p);

        Assert.Equal(found, ok);
        if (ok) Assert.Equal(0f, p.Y);
    }

    [Fact]
    public void Carving_blocks_cells_until_the_obstacle_is_lifted()
    {
        // The strip reaches only to z = -1 and 1, and the carved box to -1.5 and 1.5, so there is
        // no way round it.
        var grid = NavGrid.Bake(World(), [new NavArea(Vector3.Zero, 20, 2)]);
        var path = new List<Vector3>();
        var finder = new NavPathfinder(grid);

        grid.Carve(new Vector3(-0.5f, 0, -1.5f), new Vector3(0.5f, 2, 1.5f), 1);
        var blocked = finder.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), path);
        // The same box with -1 undoes the +1 above. The finder was made before both calls and must
        // still see each change.
        grid.Carve(new Vector3(-0.5f, 0, -1.5f), new Vector3(0.5f, 2, 1.5f), -1);
        var open = finder.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), path);

        Assert.Equal(NavMeshPathStatus.PathPartial, blocked);
        Assert.Equal(NavMeshPathStatus.PathComplete, open);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Steering_reaches_the_destination_and_stops_within_the_stopping_distance(float stoppingDistance)
    {
        var grid = NavGrid.Bake(World((new Vector3(0, 1, 0), new Vector3(0.5f, 1, 6))), [Field]);
        var path = new List<Vector3>();
        var agent = new AgentSteering { Position = new Vector3(-5, 0, 0), StoppingDistance = stoppingDistance };
        // FindPath runs while the arguments are evaluated, so the list is already filled when
        // SetPath receives it.
        agent.SetPath(path, new NavPathfinder(grid).FindPath(agent.Position, new Vector3(5, 0, 0), path));

        int frames = 0;
        float topSpeed = 0;
        // 2000 steps of 1/50 allow 40 seconds. The loop ends early only when the agent is both
        // near enough and almost still.
        while (frames < 2000 && !(agent.RemainingDistance <= stoppingDistance + 0.05f && agent.Velocity.Length() < 1e-3f))
        {
            agent.Step(1f / 50f);
            topSpeed = MathF.Max(topSpeed, agent.Velocity.Length());
            frames++;
        }

        Assert.True(frames < 2000);
        Assert.InRange(Vector3.Distance(agent.Position, new Vector3(5, 0, 0)), stoppingDistance - 0.3f, stoppingDistance + 0.05f);
        // The agent must reach its full speed on the way and not exceed it by more than the
        // tolerance.
        Assert.Equal(agent.Speed, topSpeed, 0.05f);
        // Faces roughly along its last leg of travel.
        var forward = Vector3.Transform(Vector3.UnitZ, agent.Rotation);
        // A dot product above 0.8 allows about 37 degrees between the facing and the line from the
        // last corner before the goal.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(agent.Position - agent.Corners[^2])) > 0.8f);
    }
}
