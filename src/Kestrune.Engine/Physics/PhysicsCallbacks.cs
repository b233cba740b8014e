/*
 * Reflects over a script type once to see which of four physics callbacks it redefines, then
 * serves the cached flags from For.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Engine.Physics;

/// <summary>Which trigger and collision callbacks a script type overrides, found once per type.</summary>
internal sealed class PhysicsCallbacks
{
    static readonly ConcurrentDictionary<Type, PhysicsCallbacks> cache = new();

    /// <summary>
    /// Callers asking about the same type share one instance, so treat these as read-only once
    /// built.
    /// </summary>
    public bool TriggerEnter, TriggerStay, TriggerExit, CollisionEnter;

    public static PhysicsCallbacks For(Type type) => cache.GetOrAdd(type, static t => new PhysicsCallbacks
    {
        TriggerEnter = Overrides(t, nameof(MonoBehaviour.OnTriggerEnter), typeof(Collider)),
        TriggerStay = Overrides(t, nameof(MonoBehaviour.OnTriggerStay), typeof(Collider)),
        TriggerExit = Overrides(t, nameof(MonoBehaviour.OnTriggerExit), typeof(Collider)),
        CollisionEnter = Overrides(t, nameof(MonoBehaviour.OnCollisionEnter), typeof(Collision)),
    });

    static bool Overrides(Type type, string name, Type parameter)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, [parameter], null);
        // GetMethod also returns inherited methods, so the declaring type decides: an override in
        // an intermediate base class counts, MonoBehaviour's own does not.
        return method is not null && method.DeclaringType != typeof(MonoBehaviour);
    }
}
