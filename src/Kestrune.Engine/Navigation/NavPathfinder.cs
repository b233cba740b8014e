/*
 * Turns two world points into a short list of corners over one grid. FindPath snaps both ends onto
 * the grid, Search expands cells in order of cost so far plus estimate and leaves a chain of
 * parents, and FindPath walks that chain back and skips cells that a clear line makes needless.
 * The per-cell arrays, the heap and the cell list are shared by successive calls, so an instance
 * can run only one search at a time.
 */
using System.Numerics;

namespace Kestrune.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> (8 neighbours, no corner cutting) with string-pulled corners.
/// Reuses its buffers, so a search allocates nothing once they have grown.
/// </summary>
public sealed class NavPathfinder(NavGrid grid)
{
    const float Diagonal = 1.41421356f;

    readonly float[] g = new float[grid.CellCount];
    readonly int[] parent = new int[grid.CellCount];
    /// <summary>
    /// A cell's g and parent count only while its stamp here equals the current generation, so a
    /// new search need not wipe the arrays.
    /// </summary>
    readonly int[] seen = new int[grid.CellCount];
    readonly int[] closed = new int[grid.CellCount];
    int[] heapCell = new int[256];
    float[] heapKey = new float[256];
    int heapCount;
    int generation;
    readonly List<int> cells = new(256);

    public NavGrid Grid { get; } = grid;

    /// <summary>How far a start or goal off the grid may be pulled onto it.</summary>
    public float SnapDistance { get; set; } = 2f;

    /// <summary>
    /// Finds corners from start to goal (start first). When the goal cannot be reached the path ends at the
    /// reachable point nearest to it and the status is partial; invalid when the start is off the grid.
    /// </summary>
    public NavMeshPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        if (!Grid.SamplePosition(start, SnapDistance, out var from)) return NavMeshPathStatus.PathInvalid;
        bool goalOnGrid = Grid.SamplePosition(goal, SnapDistance, out var to);
        int startCell = Grid.CellAt(from);
        // With the goal off the grid, -1 matches no cell, so the search visits all it can reach
        // and the status comes out partial.
        int goalCell = goalOnGrid ? Grid.CellAt(to) : -1;
        var goalXZ = goalOnGrid ? to : goal;

        int reached = Search(startCell, goalCell, goalXZ);
        var status = reached == goalCell ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        var end = status == NavMeshPathStatus.PathComplete ? to : Grid.CellCenter(reached);

        cells.Clear();
        // The start cell is left out, because the snapped start point becomes the first corner
        // instead.
        for (int c = reached; c != startCell; c = parent[c]) cells.Add(c);
        cells.Reverse();

        corners.Add(from);
        var anchor = from;
        int i = 0;
        while (i < cells.Count)
        {
            // Greedy string pulling: take the farthest corner in sight, looking a few cells past the first one hidden.
            int j = i;
            // Six hidden cells in a row end the look-ahead, and a visible one resets the count. If
            // none is visible, j stays at i, so the next cell is taken and the outer loop still
            // advances.
            for (int k = i + 1, misses = 0; k < cells.Count && misses < 6; k++)
            {
                if (Grid.LineClear(anchor, Point(k, end)))
                {
                    j = k;
                    misses = 0;
                }
                else
                {
                    misses++;
                }
            }
            anchor = Point(j, end);
            corners.Add(anchor);
            i = j + 1;
        }
        // No cells means the search ended where it began; the end is added only when over 0.0001
        // units from the start.
        if (corners.Count == 1 && Vector3.DistanceSquared(from, end) > 1e-8f) corners.Add(end);
        return status;
    }

    Vector3 Point(int index, Vector3 end) => index == cells.Count - 1 ? end : Grid.CellCenter(cells[index]);

    int Search(int start, int goal, Vector3 goalPoint)
    {
        // Old stamps could match again once the counter restarts, so both arrays are cleared
        // before it goes back to 1.
        if (++generation == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            generation = 1;
        }
        heapCount = 0;
        int w = Grid.Width;
        float cs = Grid.CellSize;
        g[start] = 0f;
        parent[start] = start;
        seen[start] = generation;
        Push(start, Heuristic(start, goalPoint));
        int best = start;
        float bestH = Heuristic(start, goalPoint);
        while (heapCount > 0)
        {
            int cur = Pop();
            // Push never updates an entry, so a cell reached again more cheaply is in the heap
            // twice; the dearer copy is dropped here.
            if (closed[cur] == generation) continue;
            closed[cur] = generation;
            if (cur == goal) return goal;
            float h = Heuristic(cur, goalPoint);
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }
            int cx = cur % w, cz = cur / w;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!Grid.IsWalkable(nx, nz)) continue;
                    bool diagonal = dx != 0 && dz != 0;
                    // A diagonal step needs both side cells walkable: going from (2,2) to (3,3)
                    // requires (3,2) and (2,3).
                    if (diagonal && (!Grid.IsWalkable(cx + dx, cz) || !Grid.IsWalkable(cx, cz + dz))) continue;
                    int n = nz * w + nx;
                    if (closed[n] == generation || !Grid.Climbable(cur, n)) continue;
                    float cost = g[cur] + (diagonal ? Diagonal : 1f) * cs;
                    if (seen[n] == generation && cost >= g[n]) continue;
                    seen[n] = generation;
                    g[n] = cost;
                    parent[n] = cur;
                    Push(n, cost + Heuristic(n, goalPoint));
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Octile distance on the XZ plane, ignoring height: offsets of 3 and 1 give 3 + 0.414 * 1 =
    /// 3.414.
    /// </summary>
    float Heuristic(int cell, Vector3 goal)
    {
        var c = Grid.CellCenter(cell);
        float dx = MathF.Abs(c.X - goal.X), dz = MathF.Abs(c.Z - goal.Z);
        return MathF.Max(dx, dz) + (Diagonal - 1f) * MathF.Min(dx, dz);
    }

    void Push(int cell, float key)
    {
        if (heapCount == heapCell.Length)
        {
            Array.Resize(ref heapCell, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (heapKey[p] <= key) break;
            heapCell[i] = heapCell[p];
            heapKey[i] = heapKey[p];
            i = p;
        }
        heapCell[i] = cell;
        heapKey[i] = key;
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry fills the hole at the root and sinks while a child
    /// has a smaller key.
    /// </summary>
    int Pop()
    {
        int top = heapCell[0];
        int lastCell = heapCell[--heapCount];
        float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int m = l + 1 < heapCount && heapKey[l + 1] < heapKey[l] ? l + 1 : l;
            if (heapKey[m] >= lastKey) break;
            heapCell[i] = heapCell[m];
            heapKey[i] = heapKey[m];
            i = m;
        }
        heapCell[i] = lastCell;
        heapKey[i] = lastKey;
        return top;
    }
}
