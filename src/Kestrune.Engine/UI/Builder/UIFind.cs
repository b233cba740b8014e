namespace Kestrune.Engine.UI.Builder;

public static class UIFind
{
    /// <summary>The component on the first object below <paramref name="root"/> (or itself) with that name, depth first, inactive ones included.</summary>
    /// <exception cref="InvalidOperationException">No such object or component: the screen and its code disagree.</exception>
    public static T Find<T>(this GameObject root, string name) where T : class =>
        TryFind<T>(root, name) ?? throw new InvalidOperationException("\"" + name + "\" with a " + typeof(T).Name + " is not under \"" + root.name + "\".");

    public static T? TryFind<T>(this GameObject root, string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.name == name && root.GetComponent<T>() is { } own) return own;
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = TryFind<T>(t.GetChild(i).gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The object below <paramref name="root"/> (or itself) with that name, none when there is none.</summary>
    public static GameObject? FindObject(this GameObject root, string name)
    {
        if (root.name == name) return root;
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindObject(t.GetChild(i).gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }
}
