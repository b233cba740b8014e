using System.Numerics;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Navigation;

/// <summary>
/// A walkable grid over a map's floor: one floor height per cell, baked once from walkable areas and
/// the map's static shapes; obstacles can block cells at run time (carving).
/// </summary>
public sealed class NavGrid
{
    readonly float[] floor;
    readonly bool[] baked;
    readonly int[] blocked;

    NavGrid(Vector3 origin, int width, int depth, NavBakeSettings settings)
    {
        Origin = origin;
        Width = width;
        Depth = depth;
        Settings = settings;
        floor = new float[width * depth];
        baked = new bool[width * depth];
        blocked = new int[width * depth];
    }

    /// <summary>The minimum X/Z corner of cell (0, 0).</summary>
    public Vector3 Origin { get; }

    public int Width { get; }

    public int Depth { get; }

    public NavBakeSettings Settings { get; }

    public float CellSize => Settings.CellSize;

    public int CellCount => floor.Length;

    /// <summary>Bumped by every carve, so paths found before can tell they may be stale.</summary>
    public int Revision { get; private set; }

    /// <summary>Bakes a grid covering the areas; cells where an agent's capsule would touch a static obstacle are left out.</summary>
    public static NavGrid Bake(PhysicsWorld world, IReadOnlyList<NavArea> areas, NavBakeSettings? settings = null)
    {
        settings ??= new NavBakeSettings();
        if (!(settings.CellSize > 0f)) throw new ArgumentException("The cell size must be positive.", nameof(settings));
        if (areas.Count == 0) return new NavGrid(Vector3.Zero, 1, 1, settings);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var a in areas)
        {
            minX = MathF.Min(minX, a.Center.X - a.SizeX / 2);
            minZ = MathF.Min(minZ, a.Center.Z - a.SizeZ / 2);
            maxX = MathF.Max(maxX, a.Center.X + a.SizeX / 2);
            maxZ = MathF.Max(maxZ, a.Center.Z + a.SizeZ / 2);
        }
        float cs = settings.CellSize;
        int width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cs));
        int depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cs));
        var grid = new NavGrid(new Vector3(minX, 0f, minZ), width, depth, settings);
        foreach (var a in areas)
        {
            for (int z = 0; z < depth; z++)
            {
                for (int x = 0; x < width; x++)
                {
                    var c = grid.CellCenterXZ(x, z);
                    if (MathF.Abs(c.X - a.Center.X) > a.SizeX / 2 || MathF.Abs(c.Y - a.Center.Z) > a.SizeZ / 2) continue;
                    int i = z * width + x;
                    if (!grid.baked[i] || a.Center.Y > grid.floor[i]) grid.floor[i] = a.Center.Y;
                    grid.baked[i] = true;
                }
            }
        }
        float r = settings.AgentRadius;
        var found = new PhysicsShape[16];
        for (int i = 0; i < grid.baked.Length; i++)
        {
            if (!grid.baked[i]) continue;
            var c = grid.CellCenterXZ(i % width, i / width);
            float bottom = grid.floor[i] + settings.StepHeight + r;
            float top = MathF.Max(bottom, grid.floor[i] + settings.AgentHeight - r);
            // Only the map's fixed shapes are baked; moving ones are avoided by carving or not at all.
            if (StaticBlocks(world, new Vector3(c.X, bottom, c.Y), new Vector3(c.X, top, c.Y), r, settings.ObstacleMask, found)) grid.baked[i] = false;
        }
        return grid;
    }

    static bool StaticBlocks(PhysicsWorld world, Vector3 a, Vector3 b, float r, int mask, PhysicsShape[] found)
    {
        int n = world.OverlapCapsule(a, b, r, found, mask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            if (found[i].IsStatic) return true;
        }
        return false;
    }

    Vector2 CellCenterXZ(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Origin.Z + (z + 0.5f) * CellSize);

    public Vector3 CellCenter(int cell)
    {
        var c = CellCenterXZ(cell % Width, cell / Width);
        return new Vector3(c.X, floor[cell], c.Y);
    }

    public float FloorHeight(int cell) => floor[cell];

    public bool IsWalkable(int cell) => (uint)cell < (uint)floor.Length && baked[cell] && blocked[cell] == 0;

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && IsWalkable(z * Width + x);

    /// <summary>The cell under a point (ignoring height), or -1 outside the grid.</summary>
    public int CellAt(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        int z = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        return (uint)x < (uint)Width && (uint)z < (uint)Depth ? z * Width + x : -1;
    }

    /// <summary>The nearest walkable point within maxDistance (3D, floor heights included).</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 result)
    {
        result = p;
        if (!(maxDistance >= 0f)) return false;
        int cx = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        int cz = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        int reach = (int)MathF.Ceiling(MathF.Min(maxDistance, (Width + Depth) * CellSize) / CellSize) + 1;
        float best = float.MaxValue;
        int bestCell = -1;
        for (int ring = 0; ring <= reach; ring++)
        {
            // Cells of ring k are at least (k - 1) cells away; stop once no ring can beat the best.
            if (bestCell >= 0 && (ring - 1) * CellSize > MathF.Sqrt(best)) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring) continue;
                    int x = cx + dx, z = cz + dz;
                    if (!IsWalkable(x, z)) continue;
                    int cell = z * Width + x;
                    var q = ClampIntoCell(p, x, z, cell);
                    float d = Vector3.DistanceSquared(p, q);
                    if (d < best)
                    {
                        best = d;
                        bestCell = cell;
                        result = q;
                    }
                }
            }
        }
        return bestCell >= 0 && best <= maxDistance * maxDistance;
    }

    Vector3 ClampIntoCell(Vector3 p, int x, int z, int cell)
    {
        float x0 = Origin.X + x * CellSize, z0 = Origin.Z + z * CellSize;
        return new Vector3(Math.Clamp(p.X, x0, x0 + CellSize), floor[cell], Math.Clamp(p.Z, z0, z0 + CellSize));
    }

    /// <summary>Blocks (delta 1) or frees (delta -1) the cells an obstacle's footprint covers, grown by the agent radius.</summary>
    public void Carve(Vector3 min, Vector3 max, int delta)
    {
        Revision++;
        float r = Settings.AgentRadius;
        int x0 = Math.Max(0, (int)MathF.Floor((min.X - r - Origin.X) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((min.Z - r - Origin.Z) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + r - Origin.X) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z + r - Origin.Z) / CellSize));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                var c = CellCenterXZ(x, z);
                if (c.X < min.X - r || c.X > max.X + r || c.Y < min.Z - r || c.Y > max.Z + r) continue;
                if (max.Y < floor[i] || min.Y > floor[i] + Settings.AgentHeight) continue;
                blocked[i] = Math.Max(0, blocked[i] + delta);
            }
        }
    }

    /// <summary>Whether two neighbouring floors are close enough in height to walk between.</summary>
    internal bool Climbable(int from, int to) => MathF.Abs(floor[from] - floor[to]) <= Settings.StepHeight;

    /// <summary>Whether the straight line between two points crosses only walkable, climbable cells.</summary>
    public bool LineClear(Vector3 from, Vector3 to)
    {
        // Amanatides-Woo walk over every cell the segment touches.
        float fx = (from.X - Origin.X) / CellSize, fz = (from.Z - Origin.Z) / CellSize;
        float tx = (to.X - Origin.X) / CellSize, tz = (to.Z - Origin.Z) / CellSize;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        if (!IsWalkable(x, z)) return false;
        float dx = tx - fx, dz = tz - fz;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tDeltaX = sx != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tDeltaZ = sz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tMaxX = sx > 0 ? (x + 1 - fx) * tDeltaX : sx < 0 ? (fx - x) * tDeltaX : float.MaxValue;
        float tMaxZ = sz > 0 ? (z + 1 - fz) * tDeltaZ : sz < 0 ? (fz - z) * tDeltaZ : float.MaxValue;
        int prev = z * Width + x;
        int guard = Width + Depth + 4;
        while (guard-- > 0)
        {
            // The segment ends inside the current cell (a corner touched exactly at the end counts as inside).
            if (MathF.Min(tMaxX, tMaxZ) >= 1f - 1e-6f) break;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner exactly: both side cells must be open too.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx;
                z += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                z += sz;
                tMaxZ += tDeltaZ;
            }
            if (!IsWalkable(x, z)) return false;
            int cell = z * Width + x;
            if (!Climbable(prev, cell)) return false;
            prev = cell;
        }
        return true;
    }
}
