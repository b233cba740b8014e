/*
 * Plain mutable data with no logic of its own; a default value has hit false and distance 0.
 */
using System.Numerics;

namespace Kestrune.Engine.Navigation;

/// <summary>The result of a walkable-point query.</summary>
public struct NavMeshHit
{
    public Vector3 position { get; set; }

    public Vector3 normal { get; set; }

    public float distance { get; set; }

    public bool hit { get; set; }

    public int mask { get; set; }
}
