using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>What a ray or sphere cast met.</summary>
public readonly struct RaycastHit
{
    readonly Collider? hitCollider;

    internal RaycastHit(in ShapeHit hit)
    {
        point = hit.Point;
        normal = hit.Normal;
        distance = hit.Distance;
        hitCollider = hit.Shape.Owner as Collider;
    }

    /// <summary>World point of the contact.</summary>
    public Vector3 point { get; }

    /// <summary>Surface normal at the contact, pointing back towards the query.</summary>
    public Vector3 normal { get; }

    /// <summary>How far along the ray (for a sphere cast: how far the sphere's centre travelled).</summary>
    public float distance { get; }

    /// <summary>The collider met (null only in an empty hit).</summary>
    public Collider collider => hitCollider!;

    public Transform transform => hitCollider?.transform!;

    public Rigidbody? rigidbody => hitCollider?.attachedRigidbody;

    /// <summary>Primitive colliders have no triangles: always -1.</summary>
    public int triangleIndex => -1;

    /// <summary>Primitive colliders have no texture coordinates: always zero.</summary>
    public Vector2 textureCoord => Vector2.Zero;
}
