/*
 * Drives navigation agents and obstacles as scene components, with a headless host whose frames
 * the tests step by hand. A test first builds a map of static boxes and bakes it, then adds agents
 * or obstacles, and then steps the host so that they act. The host is a field, so it exists before
 * any object is made, and it is disposed after each test case.
 */
using System.Numerics;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Navigation;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // A 20 x 20 field with a wall across the middle (z from -6 to 6), baked once.
    static void Map()
    {
        var map = new GameObject("map");
        // The floor is 1 thick and centred at -0.5, which puts its top at y = 0. The wall ends at
        // z = -6 and 6, leaving a gap of 4 to the field's edge on each side.
        foreach (var (c, s) in new[] { (new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)), (new Vector3(0, 1, 0), new Vector3(1, 2, 12)) })
        {
            var block = new GameObject("block");
            block.transform.SetParent(map.transform);
            block.transform.position = c;
            block.AddComponent<BoxCollider>().size = s;
        }
        Kestrune.Engine.Physics.Physics.MarkStatic(map);
        NavMesh.Bake([new NavArea(Vector3.Zero, 20, 20)]);
    }

    static NavMeshAgent Agent(Vector3 at)
    {
        var go = new GameObject("bot");
        // The position is set before the component is added, so the agent starts out at its place
        // on the grid.
        go.transform.position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Agent_walks_round_the_wall_to_its_destination_and_stops_within_the_stopping_distance(float stoppingDistance)
    {
        Map();
        var agent = Agent(new Vector3(-5, 0, 0));
        agent.stoppingDistance = stoppingDistance;
        var goal = new Vector3(5, 0, 0);

        bool accepted = agent.SetDestination(goal);
        // Low speed is required as well as distance, or an agent still braking inside the stopping
        // distance would count as arrived. After 900 frames the wait is given up.
        bool arrived = host.RunUntil(() => !agent.pathPending && agent.remainingDistance <= agent.stoppingDistance && agent.velocity.Length() < 1e-3f, maxFrames: 900);
        var stoppedAt = agent.transform.position;
        // Half a hundred frames are not needed; these 30 are enough to show any drift after
        // arrival.
        host.StepFrames(30);

        Assert.True(accepted);
        Assert.True(agent.isOnNavMesh);
        Assert.True(arrived);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        // For a stopping distance of 2 this accepts 1.7 to 2.05. For 0 the lower limit is negative
        // and only the upper one counts.
        Assert.InRange(Vector3.Distance(stoppedAt, goal), stoppingDistance - 0.3f, stoppingDistance + 0.05f);
        Assert.Equal(stoppedAt, agent.transform.position); // stays stopped
    }

    [Fact]
    public void Stopping_resetting_and_warping_do_what_the_bots_expect()
    {
        Map();
        var agent = Agent(new Vector3(-5, 0, -8));
        bool accepted = agent.SetDestination(new Vector3(5, 0, -8));
        host.StepFrames(30);
        var before = agent.transform.position;
        Assert.True(accepted);

        agent.isStopped = true;
        // These frames give the agent time to come to rest; only the 10 after them must leave its
        // position unchanged.
        host.StepFrames(60);
        var whileStopped = agent.transform.position;
        host.StepFrames(10);
        var later = agent.transform.position;
        // The target is 0.7 above the floor, and the warp must put the agent down at y = 0.
        bool warped = agent.Warp(new Vector3(8, 0.7f, 8));
        agent.ResetPath();

        Assert.True(before.X > -5f);
        Assert.Equal(whileStopped, later);
        Assert.True(warped);
        Assert.Equal(new Vector3(8, 0, 8), agent.transform.position);
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void Off_the_grid_an_agent_refuses_destinations_and_sample_position_finds_the_floor()
    {
        Map();
        // The field reaches only to 10 on each axis, so this agent starts well outside the baked
        // area.
        var lost = Agent(new Vector3(50, 0, 50));

        Assert.False(lost.isOnNavMesh);
        Assert.False(lost.SetDestination(Vector3.Zero));
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 1.5f, 3), out var hit, 2f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(3, 0, 3), hit.position);
        // The wall's nearest face is 0.5 away, beyond the reach of 0.2.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 0.2f, NavMesh.AllAreas)); // inside the wall
    }

    [Fact]
    public void A_carving_obstacle_blocks_the_gap_until_it_is_disabled()
    {
        Map();
        var door = new GameObject("door");
        door.transform.position = new Vector3(0, 1, 8);
        var obstacle = door.AddComponent<NavMeshObstacle>();
        // Centred at z = 8 with a depth of 4, the door covers z from 6 to 10, the whole gap
        // between the wall's end and the field's edge.
        obstacle.size = new Vector3(1, 2, 4);
        obstacle.carving = true;
        var path = new NavMeshPath();
        // A frame is stepped after each change to the obstacle, before the path is asked for, so
        // that the change can reach the grid.
        host.Step();

        // The wall leaves gaps at both ends; the door closes the +Z one, so the way goes by -Z.
        NavMesh.CalculatePath(new Vector3(-3, 0, 7), new Vector3(3, 0, 7), NavMesh.AllAreas, path);
        // Worked out before the next query, which fills the same path object again.
        bool viaSouth = path.corners.Any(c => c.Z < -6f);
        obstacle.enabled = false;
        host.Step();
        NavMesh.CalculatePath(new Vector3(-3, 0, 7), new Vector3(3, 0, 7), NavMesh.AllAreas, path);

        Assert.True(viaSouth);
        Assert.DoesNotContain(path.corners, c => c.Z < -6f);
    }

    // A pen of four walls round (8, 0, 0) on the open field: a goal inside it cannot be reached.
    static void Pen()
    {
        var map = new GameObject("map");
        // Each wall is 4.5 long, so they overlap at the corners and leave no opening. The free
        // space inside runs from x = 6.25 to 9.75 and z = -1.75 to 1.75.
        foreach (var (c, sz) in new[]
                 {
                     (new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)), (new Vector3(6, 1, 0), new Vector3(0.5f, 2, 4.5f)), (new Vector3(10, 1, 0), new Vector3(0.5f, 2, 4.5f)),
                     (new Vector3(8, 1, 2), new Vector3(4.5f, 2, 0.5f)), (new Vector3(8, 1, -2), new Vector3(4.5f, 2, 0.5f)),
                 })
        {
            var block = new GameObject("block");
            block.transform.SetParent(map.transform);
            block.transform.position = c;
            block.AddComponent<BoxCollider>().size = sz;
        }
        Kestrune.Engine.Physics.Physics.MarkStatic(map);
        NavMesh.Bake([new NavArea(Vector3.Zero, 20, 20)]);
    }

    [Theory]
    [InlineData(-4f, false)]
    [InlineData(8f, true)]
    public void An_agent_at_rest_reports_arrival_within_its_stopping_distance_or_the_gap_left_when_blocked(float goalZ, bool penned)
    {
        Pen();
        var agent = Agent(new Vector3(-6, 0, 0));
        agent.stoppingDistance = 0.5f;
        // The goalZ value is used only in the open case; the penned goal is fixed at the middle of
        // the pen.
        var goal = penned ? new Vector3(8, 0, 0) : new Vector3(4, 0, goalZ);

        agent.SetDestination(goal);
        // The loop below ends after 30 seconds of real time or of host time, so an agent that
        // never rests fails the test instead of hanging it.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // An agent that has not set off also has zero velocity, so rest counts only after the
        // first second.
        bool Resting() => agent.hasPath && agent.velocity == Vector3.Zero && host.Clock.Elapsed.TotalSeconds > 1;
        while (!Resting() && watch.Elapsed.TotalSeconds < 30 && host.Clock.Elapsed.TotalSeconds < 30) host.Step(HeadlessHost.DefaultFrameDelta);
        bool resting = Resting();

        Assert.True(resting);
        Assert.Equal(penned ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathComplete, agent.pathStatus);
        // The pen's outer face at x = 5.75 is 2.25 from the goal. A blocked agent must report such
        // a gap, not a distance of 0 to the end of its partial path.
        if (penned) Assert.True(agent.remainingDistance > 1.5f, $"a blocked agent reports {agent.remainingDistance} left");
        else Assert.True(agent.remainingDistance <= agent.stoppingDistance, $"{agent.remainingDistance} left at rest");
    }
}
