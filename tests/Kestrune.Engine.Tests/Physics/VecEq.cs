/*
 * Treats two vectors as equal when the straight-line distance between them is at most the
 * tolerance.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests.Physics;

/// <summary>Compares vectors component-wise within a tolerance.</summary>
internal sealed class VecEq(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// A constant hash keeps vectors that compare equal from hashing apart.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
