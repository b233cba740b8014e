using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>A collision as one side sees it: the other collider, its body and object, and the contact.</summary>
public sealed class Collision
{
    readonly ContactPoint[] points;

    internal Collision(Collider other, ContactPoint contact, Vector3 relativeVelocity)
    {
        collider = other;
        points = [contact];
        this.relativeVelocity = relativeVelocity;
    }

    public Collider collider { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The receiver's velocity relative to the other side at the contact, units per second.</summary>
    public Vector3 relativeVelocity { get; }

    public int contactCount => points.Length;

    public ContactPoint[] contacts => points;

    public ContactPoint GetContact(int index) => points[index];
}
