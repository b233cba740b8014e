/*
 * Treats floats as equal up to and including the tolerance; the constant hash keeps equal values
 * from hashing apart.
 */
namespace Kestrune.Engine.Tests.Physics;

/// <summary>Compares floats within a tolerance.</summary>
internal sealed class FloatEq(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

    public int GetHashCode(float obj) => 0;
}
