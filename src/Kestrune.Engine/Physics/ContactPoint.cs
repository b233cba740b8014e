using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>One point of a collision: where, the normal (pointing at the receiver), and the two colliders.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider);
