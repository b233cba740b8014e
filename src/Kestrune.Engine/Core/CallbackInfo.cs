/*
 * Records which MonoBehaviour callbacks a script type overrides, so a caller can test a flag
 * instead of using reflection again. For answers from a cache keyed by type, and on a miss Build
 * looks up each callback by name and parameter types. The instance is shared by all users of that
 * type, so its fields must not be changed after Build.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Engine.Core;

/// <summary>Which callbacks a script type overrides, found once per type.</summary>
internal sealed class CallbackInfo
{
    static readonly ConcurrentDictionary<Type, CallbackInfo> cache = new();

    public bool Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy;
    public bool OnApplicationPause, OnApplicationFocus, OnApplicationQuit;
    public bool OnTriggerEnter, OnTriggerStay, OnTriggerExit, OnCollisionEnter;

    public static CallbackInfo For(Type type) => cache.GetOrAdd(type, static t => Build(t));

    /// <summary>
    /// A new callback needs a flag above and an entry here with its exact parameter types; with the
    /// wrong types the lookup finds nothing and the flag stays false.
    /// </summary>
    static CallbackInfo Build(Type type) => new()
    {
        Awake = Overrides(type, nameof(MonoBehaviour.Awake)),
        OnEnable = Overrides(type, nameof(MonoBehaviour.OnEnable)),
        Start = Overrides(type, nameof(MonoBehaviour.Start)),
        FixedUpdate = Overrides(type, nameof(MonoBehaviour.FixedUpdate)),
        Update = Overrides(type, nameof(MonoBehaviour.Update)),
        LateUpdate = Overrides(type, nameof(MonoBehaviour.LateUpdate)),
        OnDisable = Overrides(type, nameof(MonoBehaviour.OnDisable)),
        OnDestroy = Overrides(type, nameof(MonoBehaviour.OnDestroy)),
        OnApplicationPause = Overrides(type, nameof(MonoBehaviour.OnApplicationPause), typeof(bool)),
        OnApplicationFocus = Overrides(type, nameof(MonoBehaviour.OnApplicationFocus), typeof(bool)),
        OnApplicationQuit = Overrides(type, nameof(MonoBehaviour.OnApplicationQuit)),
        OnTriggerEnter = Overrides(type, nameof(MonoBehaviour.OnTriggerEnter), typeof(Physics.Collider)),
        OnTriggerStay = Overrides(type, nameof(MonoBehaviour.OnTriggerStay), typeof(Physics.Collider)),
        OnTriggerExit = Overrides(type, nameof(MonoBehaviour.OnTriggerExit), typeof(Physics.Collider)),
        OnCollisionEnter = Overrides(type, nameof(MonoBehaviour.OnCollisionEnter), typeof(Physics.Collision)),
    };

    static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, parameters, null);
        // An override inherited from a class between the type and MonoBehaviour counts too. A
        // method that hides the callback with "new" does not, since its base definition is not
        // MonoBehaviour's.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour)
            && method.DeclaringType != typeof(MonoBehaviour);
    }
}
