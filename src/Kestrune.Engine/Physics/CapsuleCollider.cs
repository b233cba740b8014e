/*
 * Describes a capsule by local centre, radius, height and axis, which Pose converts to a world
 * segment between the cap centres plus a radius. Setters store the value and then call Changed;
 * only direction checks its range first.
 */
using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>
/// A capsule along a local axis (<see cref="direction"/> 0 = X, 1 = Y, 2 = Z); <see cref="height"/> is end to end,
/// caps included.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;
    float heightValue = 2f;
    int directionValue = 1;

    public CapsuleCollider() : base(ShapeKind.Capsule) { }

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

    public float height
    {
        get => heightValue;
        set
        {
            heightValue = value;
            Changed();
        }
    }

    /// <summary>The local axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => directionValue;
        set
        {
            // The cast turns negative values into huge ones, so one comparison rejects both ends.
            // Pose indexes the scale with this value.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The direction is 0 (X), 1 (Y) or 2 (Z).");
            directionValue = value;
            Changed();
        }
    }

    internal override void Pose(PhysicsShape target, Transform t)
    {
        var s = t.lossyScale;
        var axis = directionValue switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float along = MathF.Abs(s[directionValue]);
        // The caps stay round under uneven scale, so the radius follows the larger of the two
        // scales across the axis.
        float across = directionValue switch
        {
            0 => MaxAbs(s.Y, s.Z),
            2 => MaxAbs(s.X, s.Y),
            _ => MaxAbs(s.X, s.Z),
        };
        float r = radiusValue * across;
        // Half the distance between cap centres: height 2 and radius 0.5 at scale 1 give 0.5. A
        // height below two radii clamps to 0, leaving a sphere.
        float half = MathF.Max(0f, heightValue * along * 0.5f - r);
        var c = t.TransformPoint(centerValue);
        var worldAxis = Vector3.Transform(axis, t.rotation);
        target.SetCapsule(c - worldAxis * half, c + worldAxis * half, r);
    }
}
