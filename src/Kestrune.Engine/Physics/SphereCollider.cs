/*
 * Keeps a sphere's centre and radius in the object's own terms, reports every set through
 * Changed(), and writes the scaled result into a shape when Pose is called.
 */
using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;

    public SphereCollider() : base(ShapeKind.Sphere) { }

    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            Changed();
        }
    }

    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            Changed();
        }
    }

    internal override void Pose(PhysicsShape target, Transform t)
    {
        var s = t.lossyScale;
        // MathF.Abs keeps a mirrored axis from losing its size: radius 0.5 with scale (1,1,-3)
        // gives 1.5.
        target.SetSphere(t.TransformPoint(centerValue), radiusValue * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z)));
    }
}
