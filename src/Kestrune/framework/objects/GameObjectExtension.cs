/*
 * Builds hierarchy paths and wraps component look-ups so that a miss throws a FrameworkException
 * instead of returning null or an empty array. The look-ups share NotFound, whose message names
 * the missing type, the starting object and the range searched.
 */
using System.Text;
using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>Paths and look-ups that fail loudly.</summary>
public static class GameObjectExtension
{
    /// <summary>"/" + the names from the root down to <paramref name="go"/>, joined by "/".</summary>
    public static string GetPath(this GameObject go)
    {
        var names = new List<string>();
        // Names are gathered from the object upward, then read backwards: Hand under Arm under
        // Root gives Hand, Arm, Root and so "/Root/Arm/Hand".
        for (var t = go.transform; t is not null; t = t.parent) names.Add(t.name);
        var sb = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--) sb.Append('/').Append(names[i]);
        return sb.ToString();
    }

    public static T AddComponentIfNeed<T>(this GameObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    public static T GetComponentOrThrow<T>(this GameObject go) where T : class =>
        go.GetComponent<T>() ?? throw NotFound(typeof(T), go, "");

    public static T GetComponentInChildrenOrThrow<T>(this GameObject go, bool includeInactive = false) where T : class =>
        go.GetComponentInChildren<T>(includeInactive) ?? throw NotFound(typeof(T), go, " and its children");

    public static T[] GetComponentsInChildrenOrThrow<T>(this GameObject go, bool includeInactive = false) where T : class
    {
        var found = go.GetComponentsInChildren<T>(includeInactive);
        // An empty result counts as a miss, so a caller can rely on at least one element.
        return found.Length > 0 ? found : throw NotFound(typeof(T), go, " and its children");
    }

    /// <summary>The first <typeparamref name="T"/> from <paramref name="go"/> up through its parents.</summary>
    public static T GetComponentInParentsOrThrow<T>(this GameObject go) where T : class
    {
        // The walk starts at the object itself, so its own component wins over a parent's.
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        throw NotFound(typeof(T), go, " and its parents");
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write it after "?? throw". A
    /// missing Camera on Door reads "Component('Camera') Not Found in 'Door' and its children".
    /// </summary>
    internal static FrameworkException NotFound(Type type, GameObject go, string where) =>
        new("Component('" + type.Name + "') Not Found in '" + go.name + "'" + where);
}
