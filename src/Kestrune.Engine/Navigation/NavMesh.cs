using System.Numerics;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Navigation;

/// <summary>The walkable grid of the running engine: bake it once per map, then query it.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>
    /// Bakes the grid from walkable areas and the static colliders (those put in the tree by
    /// <see cref="Physics.Physics.MarkStatic"/>); replaces any earlier grid.
    /// </summary>
    public static NavGrid Bake(IReadOnlyList<NavArea> areas, NavBakeSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(areas);
        var physics = PhysicsSystem.Require();
        physics.SyncAll(statics: true);
        var grid = NavGrid.Bake(physics.World, areas, settings);
        NavigationSystem.Require().SetGrid(grid);
        return grid;
    }

    /// <summary>Forgets the grid: agents are no longer on a walkable surface.</summary>
    public static void RemoveAllNavMeshData() => NavigationSystem.Require().SetGrid(null);

    /// <summary>The current grid, or null before a bake.</summary>
    public static NavGrid? grid => NavigationSystem.Current?.Grid;

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var g = NavigationSystem.Current?.Grid;
        if (g == null || !g.SamplePosition(sourcePosition, maxDistance, out var p)) return false;
        hit = new NavMeshHit { position = p, normal = Vector3.UnitY, distance = Vector3.Distance(sourcePosition, p), hit = true, mask = 1 };
        return true;
    }

    /// <summary>Fills <paramref name="path"/> from source to target; true when a path (complete or partial) exists.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var finder = NavigationSystem.Current?.Finder;
        if (finder == null) return false;
        path.status = finder.FindPath(sourcePosition, targetPosition, path.cornerList);
        return path.status != NavMeshPathStatus.PathInvalid;
    }
}
