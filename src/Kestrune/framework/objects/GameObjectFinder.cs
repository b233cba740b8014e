using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>Finds objects by exact name under a root.</summary>
public static class GameObjectFinder
{
    /// <summary>
    /// The direct children of <paramref name="root"/> first, then each child's subtree in order; a
    /// scene-wide search when <paramref name="root"/> is none.
    /// </summary>
    public static GameObject? Find(GameObject? root, string name)
    {
        if (!root.Exists()) return GameObject.Find(name);
        return Search(root.transform, name);
    }

    public static GameObject? Find(Transform? root, string name) => Find(root.Exists() ? root.gameObject : null, name);

    static GameObject? Search(Transform t, string name)
    {
        int n = t.childCount;
        for (int i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            if (string.Equals(child.name, name, StringComparison.Ordinal)) return child.gameObject;
        }
        for (int i = 0; i < n; i++)
        {
            var hit = Search(t.GetChild(i), name);
            if (hit is not null) return hit;
        }
        return null;
    }
}
