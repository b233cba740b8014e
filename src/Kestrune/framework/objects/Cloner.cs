/*
 * Copies an object graph by reflection, walking arrays element by element and other objects field
 * by field. One dictionary, keyed by reference, lives for a whole DeepCopy call and maps each
 * source object to its copy, so shared references stay shared in the result. A null root throws,
 * while nulls inside the graph stay null.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrune.Framework;

/// <summary>Deep copies of plain records and arrays.</summary>
public static class Cloner
{
    public static T DeepCopy<T>(T obj) => (T)DeepCopy((object?)obj);

    /// <exception cref="ArgumentNullException">"Object cannot be null".</exception>
    /// <exception cref="ArgumentException">"Unknown type" for anything that is not a value, text, array or record.</exception>
    public static object DeepCopy(object? obj)
    {
        if (obj is null) throw new ArgumentNullException(nameof(obj), "Object cannot be null");
        return Copy(obj, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))!;
    }

    static object? Copy(object? obj, Dictionary<object, object> copied)
    {
        if (obj is null) return null;
        var type = obj.GetType();
        if (type.IsValueType || obj is string) return obj;
        // A shared or cyclic reference is copied once, so a cycle cannot recurse without end.
        if (copied.TryGetValue(obj, out var done)) return done;

        if (obj is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, LengthsOf(array));
            // Recorded before the elements are copied, so an array that contains itself finds this
            // copy.
            copied[obj] = copy;
            if (array.Rank == 1)
            {
                for (int i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i), copied), i);
            }
            else
            {
                throw new ArgumentException("Unknown type");
            }
            return copy;
        }

        // Thrown at any depth, so one delegate in a field, such as an event with listeners, fails
        // the whole copy.
        if (obj is Delegate || type.IsPointer || type.IsCOMObject) throw new ArgumentException("Unknown type");

        // No constructor runs, so a type needs no parameterless one and its constructor's side
        // effects do not occur.
        var clone = RuntimeHelpers.GetUninitializedObject(type);
        copied[obj] = clone;
        // Reflection does not return a base class's private fields from the derived type, so each
        // level is read separately.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                var value = f.GetValue(obj);
                if (value is not null) f.SetValue(clone, Copy(value, copied));
            }
        }
        return clone;
    }

    static int[] LengthsOf(Array array)
    {
        var lengths = new int[array.Rank];
        for (int i = 0; i < lengths.Length; i++) lengths[i] = array.GetLength(i);
        return lengths;
    }
}
