using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Engine.Content;

/// <summary>
/// Maps template names to code that builds them: a factory adds components (and children) to the
/// given object. A name with no factory falls back to a component type of that simple name in a
/// registered assembly (the object gets that one component). Data in the bundles only names
/// factories and fills fields; it never brings code.
/// </summary>
public static class TemplateCatalog
{
    static readonly ConcurrentDictionary<string, Action<GameObject>> factories = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Type?> byTypeName = new(StringComparer.Ordinal);
    static readonly List<Assembly> assemblies = [];

    /// <summary>Registers (or replaces) the factory of a template name.</summary>
    public static void Register(string templateName, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(templateName);
        ArgumentNullException.ThrowIfNull(build);
        factories[templateName] = build;
    }

    /// <summary>Registers a template that is one component of type <typeparamref name="T"/>.</summary>
    public static void Register<T>(string? templateName = null) where T : Component, new() =>
        Register(templateName ?? typeof(T).Name, static go => go.AddComponent<T>());

    /// <summary>Lets names resolve to component types of this assembly.</summary>
    public static void AddComponentAssembly(Assembly assembly)
    {
        lock (assemblies)
        {
            if (!assemblies.Contains(assembly)) assemblies.Add(assembly);
        }
        byTypeName.Clear();
    }

    public static bool Contains(string templateName) => Find(templateName) is not null;

    /// <summary>The factory of the name, or none.</summary>
    public static Action<GameObject>? Find(string templateName)
    {
        if (factories.TryGetValue(templateName, out var build)) return build;
        var type = byTypeName.GetOrAdd(templateName, ResolveType);
        if (type is null) return null;
        return go => go.AddComponent(type);
    }

    static Type? ResolveType(string name)
    {
        lock (assemblies)
        {
            foreach (var assembly in assemblies)
                foreach (var t in assembly.GetTypes())
                    if (t.Name == name && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                        return t;
        }
        return null;
    }
}
