using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Kestrune.Engine.Core;

/// <summary>
/// Instantiate: copies a live object tree. Every component's fields are copied; references to objects
/// and components inside the copied tree are pointed at their copies, also inside arrays and lists
/// (which are copied). Other collections (dictionaries, sets, queues) are not shared: the copy keeps the
/// one its own constructor made, as do fields marked [NonSerialized]. Other references (records, rows,
/// objects outside the tree) are shared. No Awake runs until the whole copy exists.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static Object Clone(Object original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));
        if (original is not GameObject and not Component) return original.InstantiateAssetInternal();
        var sourceRoot = original as GameObject ?? ((Component)original).gameObject;

        var runtime = EngineRuntime.Require();
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        runtime.Life.Suspend();
        GameObject copyRoot;
        try
        {
            copyRoot = CopyTree(sourceRoot, map, pairs);
            copyRoot.name = sourceRoot.name + "(Clone)";
            var source = sourceRoot.transformComponent;
            var target = copyRoot.transformComponent;
            if (position is not null)
            {
                target.SetParent(parent, false);
                target.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
            }
            else if (parent is not null && worldSpace)
            {
                target.localPosition = source.position;
                target.localRotation = source.rotation;
                target.localScale = source.lossyScale;
                target.SetParent(parent, true);
            }
            else
            {
                target.SetParent(parent, false);
            }
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
        }
        finally
        {
            runtime.Life.Resume();
        }
        return original is GameObject ? copyRoot : map[original];
    }

    static GameObject CopyTree(GameObject source, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.name) { tag = source.tag, layer = source.layer };
        if (!source.activeSelfFlag) copy.SetActive(false);
        map[source] = copy;
        map[source.transformComponent] = copy.transformComponent;
        var t = copy.transformComponent;
        var s = source.transformComponent;
        t.localPosition = s.localPosition;
        t.localRotation = s.localRotation;
        t.localScale = s.localScale;

        foreach (var component in source.components)
        {
            if (component is Transform || component.destroyed) continue;
            var created = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            if (created is Behaviour createdBehaviour && component is Behaviour sourceBehaviour)
                createdBehaviour.enabledFlag = sourceBehaviour.enabledFlag;
            created.Attach(copy);
            copy.components.Add(created);
            EngineRuntime.Require().Life.OnComponentAdded(created);
            map[component] = created;
            pairs.Add((component, created));
        }

        foreach (var child in s.children)
        {
            if (child.gameObject.destroyed) continue;
            var childCopy = CopyTree(child.gameObject, map, pairs);
            childCopy.transformComponent.SetParent(t, false);
        }
        return copy;
    }

    static void CopyFields(Component from, Component to, Dictionary<Object, Object> map)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            var value = field.GetValue(from);
            if (value is IEnumerable and not string and not Array && !IsList(value.GetType(), out _)) continue;
            field.SetValue(to, Remap(value, map));
        }
    }

    static object? Remap(object? value, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case Object obj:
                return map.TryGetValue(obj, out var copy) ? copy : obj;
            case Array array when array.Rank == 1:
            {
                var result = (Array)array.Clone();
                if (typeof(Object).IsAssignableFrom(array.GetType().GetElementType()))
                    for (int i = 0; i < result.Length; i++) result.SetValue(Remap(result.GetValue(i), map), i);
                return result;
            }
            case IList list when IsList(value.GetType(), out var elementType):
            {
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool remap = typeof(Object).IsAssignableFrom(elementType);
                foreach (var item in list) result.Add(remap ? Remap(item, map) : item);
                return result;
            }
            default:
                return value;
        }
    }

    static bool IsList(Type type, out Type elementType)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = type.GetGenericArguments()[0];
            return true;
        }
        elementType = typeof(object);
        return false;
    }

    static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var current = t; current is not null && current != typeof(MonoBehaviour) && current != typeof(Behaviour)
             && current != typeof(Component) && current != typeof(Object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(flags))
                if (!field.IsDefined(typeof(NonSerializedAttribute), false)) fields.Add(field);
        }
        return fields.ToArray();
    });
}
