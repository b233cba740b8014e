/*
 * Walks the object trees of the runtime's searchable scenes in order, taking roots from first to
 * last and each tree depth first. FindFirst and CollectAll match by type through the recursive
 * FindIn and CollectIn. FindGameObject matches a plain name through FindByName, and a name with a
 * slash as a path that starts at a root. The searches keep no state between calls.
 */
using Kestrune.Engine.SceneManagement;

namespace Kestrune.Engine.Core;

/// <summary>Scene-wide searches: by type and by name, across every loaded scene and the kept-across-loads one.</summary>
internal static class ObjectSearch
{
    public static T? FindFirst<T>(bool includeInactive) where T : Object
    {
        var scenes = EngineRuntime.Require().Scenes;
        for (int s = 0; s < scenes.SearchCount; s++)
        {
            var roots = scenes.SearchAt(s).roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindIn<T>(roots[i], includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    static T? FindIn<T>(GameObject go, bool includeInactive) where T : Object
    {
        // Returning here skips the whole subtree, so children of an object that is being
        // destroyed, or of an excluded inactive one, are not visited.
        if (go.destroying || (!includeInactive && !go.activeInHierarchyFlag)) return null;
        // The object itself is tried first, then its components, then its children, so a match on
        // a parent wins over one further down.
        if (go is T self) return self;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T found && !found.destroyed) return found;
        var children = go.transformComponent.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn<T>(children[i].gameObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends without clearing, so earlier items in results stay. The visiting order is that of
    /// FindFirst: with an empty list, the first item added is the one FindFirst would return.
    /// </summary>
    public static void CollectAll<T>(List<T> results, bool includeInactive) where T : Object
    {
        var scenes = EngineRuntime.Require().Scenes;
        for (int s = 0; s < scenes.SearchCount; s++)
        {
            var roots = scenes.SearchAt(s).roots;
            for (int i = 0; i < roots.Count; i++) CollectIn(roots[i], includeInactive, results);
        }
    }

    static void CollectIn<T>(GameObject go, bool includeInactive, List<T> results) where T : Object
    {
        if (go.destroying || (!includeInactive && !go.activeInHierarchyFlag)) return;
        if (go is T self) results.Add(self);
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T found && !found.destroyed) results.Add(found);
        var children = go.transformComponent.children;
        for (int i = 0; i < children.Count; i++) CollectIn(children[i].gameObject, includeInactive, results);
    }

    public static GameObject? FindGameObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scenes = EngineRuntime.Require().Scenes;
        if (name.Contains('/'))
        {
            // "/A/B/C" and "A/B/C" both give the root name "A" and the rest "B/C", which is then
            // looked up from that root's transform.
            var path = name.AsSpan().TrimStart('/');
            int slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? "" : path[(slash + 1)..].ToString();
            for (int s = 0; s < scenes.SearchCount; s++)
            {
                var roots = scenes.SearchAt(s).roots;
                for (int i = 0; i < roots.Count; i++)
                {
                    var root = roots[i];
                    // Roots may share a name, so when the path fails under one of them the loop
                    // goes on to the next.
                    if (!rootName.SequenceEqual(root.name)) continue;
                    var found = root.transformComponent.Find(rest);
                    if (found is not null && found.gameObject.activeInHierarchyFlag && !found.gameObject.destroying)
                        return found.gameObject;
                }
            }
            return null;
        }
        for (int s = 0; s < scenes.SearchCount; s++)
        {
            var roots = scenes.SearchAt(s).roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindByName(roots[i], name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    static GameObject? FindByName(GameObject go, string name)
    {
        // There is no includeInactive choice here: an inactive object is passed over together with
        // its children.
        if (go.destroying || !go.activeInHierarchyFlag) return null;
        // The match is exact and case-sensitive, and a parent is returned before any child of the
        // same name.
        if (string.Equals(go.name, name, StringComparison.Ordinal)) return go;
        var children = go.transformComponent.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i].gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }
}
