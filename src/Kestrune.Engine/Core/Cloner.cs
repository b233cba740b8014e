using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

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
    static readonly ConcurrentDictionary<Type, CopyPlan> plans = new();
    static readonly ConcurrentDictionary<Type, Type?> listElements = new();
    static readonly ConcurrentDictionary<Type, ListCopier> listCopiers = new();

    // The scratch of the clones under way on this thread, kept between clones. An Instantiate from the Awake
    // of a copy (Awake runs while the outer clone resumes) takes a table of its own.
    [ThreadStatic] static Stack<Dictionary<Object, Object>>? freeMaps;
    [ThreadStatic] static Stack<List<(Component Source, Component Copy)>>? freePairs;

    public static Object Clone(Object original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));
        if (original is not GameObject and not Component) return original.InstantiateAssetInternal();
        var sourceRoot = original as GameObject ?? ((Component)original).gameObject;

        var runtime = EngineRuntime.Require();
        freeMaps ??= new();
        freePairs ??= new();
        var map = freeMaps.Count > 0 ? freeMaps.Pop() : new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = freePairs.Count > 0 ? freePairs.Pop() : new List<(Component Source, Component Copy)>();
        try
        {
            return Clone(original, parent, worldSpace, position, rotation, sourceRoot, runtime, map, pairs);
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            freeMaps.Push(map);
            freePairs.Push(pairs);
        }
    }

    static Object Clone(Object original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation, GameObject sourceRoot,
        EngineRuntime runtime, Dictionary<Object, Object> map, List<(Component Source, Component Copy)> pairs)
    {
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
            for (int i = 0; i < pairs.Count; i++) CopyFields(pairs[i].Source, pairs[i].Copy, map);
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
        var plan = plans.GetOrAdd(from.GetType(), static t => new CopyPlan(t));
        plan.CopyValues?.Invoke(from, to);
        foreach (var field in plan.Others)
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
                var copier = listCopiers.GetOrAdd(value.GetType(), static (t, element) => ListCopier.For(t, element), elementType);
                if (!copier.Remaps) return copier.Copy(list);
                var result = copier.Make(list.Count);
                for (int i = 0; i < list.Count; i++) result.Add(Remap(list[i], map));
                return result;
            }
            default:
                return value;
        }
    }

    static bool IsList(Type type, out Type elementType)
    {
        // Cached: reading a type's generic arguments makes a new array each time.
        var element = listElements.GetOrAdd(type, static t =>
            t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null);
        elementType = element ?? typeof(object);
        return element is not null;
    }

    /// <summary>
    /// Copies one list type: a list of objects is filled again through <see cref="Remap"/>; any other list is
    /// copied whole, its items as they are (no boxing of value items), to the same capacity as before (its count).
    /// </summary>
    sealed class ListCopier
    {
        public bool Remaps;
        public Func<int, IList> Make = null!;
        public Func<IList, IList> Copy = null!;

        public static ListCopier For(Type listType, Type elementType) => new()
        {
            Remaps = typeof(Object).IsAssignableFrom(elementType),
            Make = typeof(Cloner).GetMethod(nameof(MakeList), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(elementType).CreateDelegate<Func<int, IList>>(),
            Copy = typeof(Cloner).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(elementType).CreateDelegate<Func<IList, IList>>(),
        };
    }

    static IList MakeList<T>(int count) => new List<T>(count);

    static IList CopyList<T>(IList source) => new List<T>((List<T>)source);

    /// <summary>
    /// How one component type's fields are copied. Writable value fields (not collections) come over as they are,
    /// so they are copied by one generated step rather than boxed one by one through reflection; the others
    /// (references, collections, read-only fields) go through <see cref="Remap"/>.
    /// </summary>
    sealed class CopyPlan
    {
        public readonly Action<Component, Component>? CopyValues;
        public readonly FieldInfo[] Others;

        public CopyPlan(Type type)
        {
            var values = new List<FieldInfo>();
            var others = new List<FieldInfo>();
            foreach (var field in FieldsOf(type))
            {
                bool plain = field.FieldType.IsValueType && !field.IsInitOnly && !typeof(IEnumerable).IsAssignableFrom(field.FieldType);
                (plain ? values : others).Add(field);
            }
            Others = others.ToArray();
            if (values.Count == 0) return;
            // Emitted IL rather than a compiled expression tree: far less to make on a type's first clone.
            var method = new DynamicMethod("CopyValues_" + type.Name, null, [typeof(Component), typeof(Component)], typeof(Cloner).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var source = il.DeclareLocal(type);
            var target = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, source);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, target);
            foreach (var field in values)
            {
                il.Emit(OpCodes.Ldloc, target);
                il.Emit(OpCodes.Ldloc, source);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Stfld, field);
            }
            il.Emit(OpCodes.Ret);
            CopyValues = method.CreateDelegate<Action<Component, Component>>();
        }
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
