namespace Kestrune.Engine.Physics;

/// <summary>A trigger contact of one fixed step between two shapes, at least one of them a trigger.</summary>
public readonly record struct TriggerEvent(ContactPhase Phase, PhysicsShape First, PhysicsShape Second);
