/*
 * Supplies the generated record classes and seeded sample instances to tests that must cover all
 * of them. All selects the types by reflection, and IsCallArgs and IsCallResult sort out the call
 * wrappers. Full and Sample call each other to fill a record, passing one seed by reference so
 * that nested values keep counting up. Rows and Flags expose a record's properties and set-flags,
 * both in metadata order.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Protocol;

/// <summary>The generated record types, found by reflection, and sample values for every row of them.</summary>
public static class GeneratedRecords
{
    /// <summary>
    /// Asking for the __isset field keeps out TBase classes that have no rows to flag. The ordinal
    /// sort gives the same order on every run, whatever order reflection returns.
    /// </summary>
    public static IEnumerable<Type> All() =>
        typeof(GameClientService).Assembly.GetTypes()
            .Where(t => t.IsClass && typeof(TBase).IsAssignableFrom(t) && t.GetField("__isset") != null)
            .Where(t => t.Namespace is "Kestrune.Net" or "Kestrune.Protocol.Game")
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>
    /// The prefix matters: G2C_ notifications also have _args wrappers, and those must not match.
    /// </summary>
    public static bool IsCallArgs(Type t) => t.DeclaringType == typeof(GameClientService) && t.Name.StartsWith("C2G_", StringComparison.Ordinal) && t.Name.EndsWith("_args", StringComparison.Ordinal);

    public static bool IsCallResult(Type t) => t.DeclaringType == typeof(GameClientService) && t.Name.EndsWith("_result", StringComparison.Ordinal);

    /// <summary>The row properties in declaration order (their setters mark the row set).</summary>
    public static PropertyInfo[] Rows(Type t) =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(p => p.MetadataToken)
            .ToArray();

    /// <summary>
    /// Every public field of __isset must be a bool, or the cast throws.
    /// </summary>
    public static bool[] Flags(object record)
    {
        object isset = record.GetType().GetField("__isset")!.GetValue(record)!;
        return isset.GetType().GetFields().OrderBy(f => f.MetadataToken).Select(f => (bool)f.GetValue(isset)!).ToArray();
    }

    /// <summary>A record with every row set to a value unlike its default; nested records are full too.</summary>
    public static object Full(Type t, ref int seed)
    {
        // Needs a public parameterless constructor. The seed is advanced by Sample alone.
        object record = Activator.CreateInstance(t)!;
        foreach (PropertyInfo p in Rows(t))
            p.SetValue(record, Sample(p.PropertyType, ref seed));
        return record;
    }

    static object Sample(Type t, ref int seed)
    {
        // Odd seeds give positive numbers and even ones negative: 4 yields the short -304 and the
        // int -70004. The offsets exceed the next narrower integer type, so a truncated value
        // shows.
        int s = ++seed;
        if (t == typeof(bool)) return true;
        if (t == typeof(sbyte)) return (sbyte)(s % 2 == 0 ? -s : s);
        if (t == typeof(short)) return (short)(s % 2 == 0 ? -300 - s : 300 + s);
        if (t == typeof(int)) return s % 2 == 0 ? -70000 - s : 70000 + s;
        if (t == typeof(long)) return s % 2 == 0 ? -5_000_000_000L - s : 5_000_000_000L + s;
        if (t == typeof(double)) return s + 0.25;
        if (t == typeof(string)) return "r" + s + " 전장";
        if (t == typeof(byte[])) return new byte[] { 0, 0xFF, (byte)s };
        if (t == typeof(Vector3)) return new Vector3(s, -s, 0.5f);
        if (t == typeof(Quaternion)) return new Quaternion(s, 0.5f, -s, 1);
        if (t.IsEnum)
        {
            // The remainder keeps the index in range: with three values, seed 7 picks index 1.
            Array values = Enum.GetValues(t);
            return values.GetValue(s % values.Length)!;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            // Two elements with their own seeds reveal swapped or dropped entries.
            for (int i = 0; i < 2; i++)
                list.Add(Sample(t.GetGenericArguments()[0], ref seed));
            return list;
        }
        if (typeof(TBase).IsAssignableFrom(t))
            return Full(t, ref seed);
        // A row type without a sample stops the test rather than being left at its default.
        throw new NotSupportedException(t.FullName);
    }
}
