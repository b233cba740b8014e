/*
 * Keeps a box's centre and size in local space and converts them in Pose to a world centre,
 * rotation and half extents; each setter calls Changed after storing its value.
 */
using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>An oriented box: <see cref="center"/> and <see cref="size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 centerValue;
    Vector3 sizeValue = Vector3.One;

    public BoxCollider() : base(ShapeKind.Box) { }

    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            Changed();
        }
    }

    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            Changed();
        }
    }

    /// <summary>
    /// Abs keeps the half extents non-negative under mirrored scale: size 2 at scale -3 gives 3.
    /// </summary>
    internal override void Pose(PhysicsShape target, Transform t) =>
        target.SetBox(t.TransformPoint(centerValue), t.rotation, Vector3.Abs(sizeValue * t.lossyScale) * 0.5f);
}
