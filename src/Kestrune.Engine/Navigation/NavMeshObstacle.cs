using System.Numerics;

namespace Kestrune.Engine.Navigation;

/// <summary>
/// A box that blocks agents' paths while it is enabled and <see cref="carving"/>: its footprint (grown by the
/// agents' radius) is cut out of the walkable grid, and cut again when it moves further than the threshold.
/// Without carving it blocks nothing.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    bool carvingValue;
    [NonSerialized] bool carved;
    [NonSerialized] int carvedVersion;
    [NonSerialized] Vector3 carvedMin;
    [NonSerialized] Vector3 carvedMax;
    [NonSerialized] Vector3 carvedAt;

    public NavMeshObstacle()
    {
        NavigationSystem.Current?.Register(this);
    }

    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.One;

    public bool carving
    {
        get => carvingValue;
        set => carvingValue = value;
    }

    /// <summary>How far the obstacle moves before its cut is made again, in units.</summary>
    public float carvingMoveThreshold { get; set; } = 0.1f;

    internal void Refresh(NavigationSystem system)
    {
        var grid = system.Grid;
        if (carved && (grid == null || carvedVersion != system.GridVersion)) carved = false; // the old grid is gone
        bool want = !destroyed && carvingValue && grid != null && isActiveAndEnabled;
        if (carved && (!want || Vector3.Distance(transform.position, carvedAt) > carvingMoveThreshold))
        {
            grid!.Carve(carvedMin, carvedMax, -1);
            carved = false;
        }
        if (!want || carved) return;
        var t = transform;
        var half = Vector3.Abs(size * t.lossyScale) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(t.rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        var c = t.TransformPoint(center);
        carvedMin = c - extent;
        carvedMax = c + extent;
        carvedAt = t.position;
        carvedVersion = system.GridVersion;
        grid!.Carve(carvedMin, carvedMax, 1);
        carved = true;
    }
}
