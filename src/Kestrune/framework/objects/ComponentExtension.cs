/*
 * Forwards each look-up to the component's own game object, so the search order and the exception
 * for a miss are those of the GameObject version, and the message names that object.
 */
using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>The failing look-ups of <see cref="GameObjectExtension"/>, starting from a component's object.</summary>
public static class ComponentExtension
{
    public static T GetComponentOrThrow<T>(this Component c) where T : class => c.gameObject.GetComponentOrThrow<T>();

    public static T GetComponentInChildrenOrThrow<T>(this Component c, bool includeInactive = false) where T : class =>
        c.gameObject.GetComponentInChildrenOrThrow<T>(includeInactive);

    public static T GetComponentInParentsOrThrow<T>(this Component c) where T : class => c.gameObject.GetComponentInParentsOrThrow<T>();
}
