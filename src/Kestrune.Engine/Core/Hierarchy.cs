/*
 * Walks the tree of game objects recursively through their transforms' children, to set the scene
 * of a subtree, find a component or collect into a list the caller supplies. Each walk handles a
 * parent before its children and finishes one child's branch before the next, which fixes the
 * order of results.
 */
using Kestrune.Engine.SceneManagement;

namespace Kestrune.Engine.Core;

/// <summary>Walks of the object tree shared by the look-ups.</summary>
internal static class Hierarchy
{
    public static void SetScene(GameObject go, SceneData scene)
    {
        go.sceneData = scene;
        var children = go.transformComponent.children;
        for (int i = 0; i < children.Count; i++) SetScene(children[i].gameObject, scene);
    }

    public static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        // Returning here skips the whole branch, and an object being destroyed is skipped even
        // with includeInactive.
        if (go.destroying || (!includeInactive && !go.activeInHierarchyFlag)) return null;
        var found = go.GetComponent<T>();
        if (found is not null) return found;
        var children = go.transformComponent.children;
        for (int i = 0; i < children.Count; i++)
        {
            found = FindInChildren<T>(children[i].gameObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (go.destroying || (!includeInactive && !go.activeInHierarchyFlag)) return;
        go.AppendComponents(results);
        var children = go.transformComponent.children;
        for (int i = 0; i < children.Count; i++) CollectInChildren(children[i].gameObject, includeInactive, results);
    }

    /// <summary>The object and its descendants, parents before children, in child order.</summary>
    public static void CollectObjects(GameObject go, List<GameObject> results)
    {
        // Appends without clearing, so Broadcast can gather several roots into one list. Inactive
        // and dying objects are included.
        results.Add(go);
        var children = go.transformComponent.children;
        for (int i = 0; i < children.Count; i++) CollectObjects(children[i].gameObject, results);
    }
}
