/*
 * Delivers a call by method name to the scripts on a game object. Send walks the components, gets
 * the table for each script's runtime type from TableFor and hands the match to Call, which picks
 * the form with or without a value. A missing table is made by Build, which reflects over the type
 * and its bases and wraps methods through MakeWithout and MakeWith. Tables are shared by later
 * calls, so callers must treat them as read-only.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Engine.Core;

/// <summary>
/// Named-method calls on scripts (SendMessage, Invoke). Each script type's receivers are gathered once,
/// as delegates, so a call is a dictionary look-up and a delegate call.
/// </summary>
internal static class Messages
{
    /// <summary>
    /// At least one delegate is set, and ValueType is null exactly when WithValue is; Call relies
    /// on both rules.
    /// </summary>
    internal sealed class Receiver(Action<object>? withoutValue, Action<object, object?>? withValue, Type? valueType)
    {
        public readonly Action<object>? WithoutValue = withoutValue;
        public readonly Action<object, object?>? WithValue = withValue;
        public readonly Type? ValueType = valueType;
    }

    static readonly ConcurrentDictionary<Type, Dictionary<string, Receiver>> tables = new();
    static readonly MethodInfo makeWithout = typeof(Messages).GetMethod(nameof(MakeWithout), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo makeWith = typeof(Messages).GetMethod(nameof(MakeWith), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Two threads asking for a new type at once may both run Build, but GetOrAdd keeps one table
    /// and returns it to both.
    /// </summary>
    public static Dictionary<string, Receiver> TableFor(Type type) => tables.GetOrAdd(type, static t => Build(t));

    /// <summary>Sends to every script of the object; false when none had the method.</summary>
    public static bool Send(GameObject go, string methodName, object? value)
    {
        bool received = false;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MonoBehaviour script || script.destroyed) continue;
            if (!TableFor(script.GetType()).TryGetValue(methodName, out var receiver)) continue;
            // Set before the call, so a method that throws still counts as received; the exception
            // is logged and the next component gets its turn.
            received = true;
            try
            {
                Call(receiver, script, value);
            }
            catch (Exception e)
            {
                Debug.LogException(e, script);
            }
        }
        return received;
    }

    public static void Call(Receiver receiver, object target, object? value)
    {
        // A null value prefers the parameterless form. With Hit() and Hit(int) both present, 5
        // calls Hit(int) and null calls Hit(); with only Hit(int), null goes to it. A value sent
        // to a method that has only the parameterless form is dropped.
        if (receiver.WithValue is not null && (value is not null || receiver.WithoutValue is null))
        {
            if (value is not null && !receiver.ValueType!.IsInstanceOfType(value))
                throw new ArgumentException("Method expects a " + receiver.ValueType.Name + " but got a " + value.GetType().Name + ".");
            receiver.WithValue(target, value);
        }
        else
        {
            receiver.WithoutValue!(target);
        }
    }

    static Dictionary<string, Receiver> Build(Type type)
    {
        var without = new Dictionary<string, Action<object>>(StringComparer.Ordinal);
        var with = new Dictionary<string, (Action<object, object?> Call, Type ValueType)>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Stops below MonoBehaviour, so methods declared there or higher can't be reached by name.
        for (var t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags))
            {
                if (method.IsGenericMethodDefinition || method.ReturnType != typeof(void)) continue;
                var parameters = method.GetParameters();
                // Most derived first: an override or a hiding method wins over the base one.
                if (parameters.Length == 0 && !without.ContainsKey(method.Name))
                {
                    without[method.Name] = (Action<object>)makeWithout.MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!;
                }
                else if (parameters.Length == 1 && !with.ContainsKey(method.Name))
                {
                    var valueType = parameters[0].ParameterType;
                    // MakeWith can't take these types as TValue. Skipping one leaves the name
                    // open, so a base class's one-parameter method can still fill it.
                    if (valueType.IsByRef || valueType.IsPointer || valueType.IsByRefLike || valueType.ContainsGenericParameters) continue;
                    with[method.Name] = ((Action<object, object?>)makeWith.MakeGenericMethod(method.DeclaringType!, valueType)
                        .Invoke(null, [method])!, valueType);
                }
            }
        }
        var table = new Dictionary<string, Receiver>(StringComparer.Ordinal);
        // Without a one-parameter form, TryGetValue leaves w at its default, so ValueType is null
        // as well.
        foreach (var (name, call) in without)
            table[name] = new Receiver(call, with.TryGetValue(name, out var w) ? w.Call : null, w.ValueType);
        foreach (var (name, w) in with)
            if (!table.ContainsKey(name)) table[name] = new Receiver(null, w.Call, w.ValueType);
        return table;
    }

    static Action<object> MakeWithout<TTarget>(MethodInfo method) where TTarget : class
    {
        var call = method.CreateDelegate<Action<TTarget>>();
        return target => call((TTarget)target);
    }

    static Action<object, object?> MakeWith<TTarget, TValue>(MethodInfo method) where TTarget : class
    {
        var call = method.CreateDelegate<Action<TTarget, TValue>>();
        // Call has already refused a non-null value of the wrong type, so the default stands in
        // for null: 0 for an int parameter, null for a class.
        return (target, value) => call((TTarget)target, value is TValue typed ? typed : default!);
    }
}
