using Kestrune.Engine.Core;
using Kestrune.Engine.SceneManagement;

namespace Kestrune.Engine;

/// <summary>An object in a scene: a transform, components, an active flag, a tag and a layer.</summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> components = new(4);
    internal readonly Transform transformComponent;
    internal SceneData sceneData;
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    /// <summary>Set while the destroy callbacks of this object run; it no longer counts for look-ups.</summary>
    internal bool destroying;
    string tagValue = "Untagged";
    int layerValue;

    public GameObject() : this("New Game Object") { }

    /// <summary>Creates an active object at the root of the scene being built (else the active scene).</summary>
    public GameObject(string name)
    {
        var runtime = EngineRuntime.Require();
        base.name = name;
        sceneData = runtime.Scenes.CreationScene;
        sceneData.roots.Add(this);
        transformComponent = new Transform();
        transformComponent.Attach(this);
        components.Add(transformComponent);
        activeInHierarchyFlag = true;
    }

    /// <summary>Creates the object and adds the given component types in order.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var type in componentTypes) AddComponent(type);
    }

    public Transform transform => transformComponent;

    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and every parent is active.</summary>
    public bool activeInHierarchy => activeInHierarchyFlag;

    public string tag
    {
        get => tagValue;
        set => tagValue = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layerValue = value;
        }
    }

    public Scene scene => new(sceneData);

    public bool CompareTag(string tag) => string.Equals(tagValue, tag, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object; enable and disable callbacks run inside the call.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        EngineRuntime.Require().Life.RefreshActive(this);
    }

    /// <summary>Adds a component; its Awake (and OnEnable) run inside this call when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddCreated(component);
        return component;
    }

    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException(componentType.Name + " is not a component type that can be added.", nameof(componentType));
        var component = (Component)Activator.CreateInstance(componentType, nonPublic: true)!;
        AddCreated(component);
        return component;
    }

    void AddCreated(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("A game object has exactly one transform.");
        if (destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed game object.");
        component.Attach(this);
        components.Add(component);
        EngineRuntime.Require().Life.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T found && !list[i].destroyed) return found;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].destroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = ResultBuffer<T>.Take();
        AppendComponents(results);
        return ResultBuffer<T>.ToArrayAndReturn(results);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    internal void AppendComponents<T>(List<T> results) where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T found && !list[i].destroyed) results.Add(found);
    }

    /// <summary>The first component of the type on this object or its children, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Hierarchy.FindInChildren<T>(this, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = ResultBuffer<T>.Take();
        Hierarchy.CollectInChildren(this, includeInactive, results);
        return ResultBuffer<T>.ToArrayAndReturn(results);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) in hierarchy order without allocating.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Hierarchy.CollectInChildren(this, includeInactive, results);
    }

    /// <summary>The first component of the type on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transformComponent; t is not null; t = t.parentTransform)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchyFlag) continue;
            var found = go.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = ResultBuffer<T>.Take();
        for (var t = transformComponent; t is not null; t = t.parentTransform)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchyFlag) continue;
            go.AppendComponents(results);
        }
        return ResultBuffer<T>.ToArrayAndReturn(results);
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every script of this object, passing
    /// <paramref name="value"/> when the method takes one parameter. Receivers are found once per type.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!Messages.Send(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
            Debug.LogError("SendMessage " + methodName + " has no receiver!", this);
    }

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>
    /// The first active object with the name in any loaded scene; a name with '/' is a path from a root object.
    /// </summary>
    public static GameObject? Find(string name) => ObjectSearch.FindGameObject(name);
}
