/*
 * Holds the current grid with the pathfinder built for it, and the registered obstacles and
 * agents. Each AfterUpdate refreshes obstacles first, so that agents step against a grid whose
 * cuts are up to date, and drops destroyed entries from both lists on the way.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Navigation;

/// <summary>The walkable grid of the running engine, its obstacles and agents; steps them after Update. Main thread only.</summary>
internal sealed class NavigationSystem : IFrameSystem
{
    readonly List<NavMeshAgent> agents = new(16);
    readonly List<NavMeshObstacle> obstacles = new(16);

    public NavGrid? Grid { get; private set; }

    public NavPathfinder? Finder { get; private set; }

    /// <summary>Bumped with each new grid, so carvings made in an old one are forgotten.</summary>
    public int GridVersion { get; private set; }

    public static NavigationSystem? Current => EngineRuntime.CurrentSystem<NavigationSystem>();

    public static NavigationSystem Require() => EngineRuntime.RequireSystem<NavigationSystem>();

    /// <summary>
    /// The pathfinder's buffers are sized to one grid, so each grid gets a new one; null leaves no
    /// pathfinder.
    /// </summary>
    public void SetGrid(NavGrid? grid)
    {
        Grid = grid;
        Finder = grid == null ? null : new NavPathfinder(grid);
        GridVersion++;
    }

    public void Register(NavMeshAgent agent) => agents.Add(agent);

    public void Register(NavMeshObstacle obstacle) => obstacles.Add(obstacle);

    public void AfterUpdate()
    {
        for (int i = obstacles.Count - 1; i >= 0; i--)
        {
            var o = obstacles[i];
            // Refresh runs before the destroyed check, because it is what takes a destroyed
            // obstacle's cut back out of the grid.
            o.Refresh(this);
            if (o.destroyed)
            {
                obstacles[i] = obstacles[^1];
                obstacles.RemoveAt(obstacles.Count - 1);
            }
        }
        float dt = Time.deltaTime;
        for (int i = agents.Count - 1; i >= 0; i--)
        {
            var a = agents[i];
            if (a.destroyed)
            {
                // Going backwards, the last entry moved into this slot has already had its turn.
                agents[i] = agents[^1];
                agents.RemoveAt(agents.Count - 1);
                continue;
            }
            a.Step(dt);
        }
    }
}
