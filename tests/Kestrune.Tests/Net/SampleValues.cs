using System.Numerics;
using System.Reflection;

namespace Kestrune.Tests.Net;

/// <summary>
/// Fills parameters and records with values that differ from their defaults (every row set, lists of two,
/// records nested two deep), so a value that is dropped, moved or mistyped on the way shows.
/// </summary>
public sealed class SampleValues
{
    int next = 1;

    public object? For(Type type, int depth = 0)
    {
        int n = next++;
        if (type == typeof(int)) return 1000 + n;
        if (type == typeof(long)) return 1L << 40 | (long)n;
        if (type == typeof(short)) return (short)(-n);
        if (type == typeof(sbyte)) return (sbyte)-1;  // the byte 0xFF
        if (type == typeof(bool)) return true;
        if (type == typeof(double)) return n + 0.5;
        if (type == typeof(string)) return "text" + n;
        if (type == typeof(byte[])) return new byte[] { 1, 2, (byte)n };
        if (type == typeof(Vector3)) return new Vector3(n, 0.5f, -n);
        if (type == typeof(Quaternion)) return new Quaternion(0, 0.5f, 0, 1);
        if (type.IsEnum) return Enum.ToObject(type, 1);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < 2; i++)
                list.Add(For(type.GetGenericArguments()[0], depth + 1));
            return list;
        }
        var record = Activator.CreateInstance(type)!;
        if (depth < 3)
            Fill(record, depth + 1);
        return record;
    }

    public void Fill(object record, int depth = 0)
    {
        foreach (PropertyInfo p in Rows(record.GetType()))
            p.SetValue(record, For(p.PropertyType, depth));
    }

    /// <summary>The generated rows of a record: its settable properties.</summary>
    public static IEnumerable<PropertyInfo> Rows(Type record) =>
        record.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite);

    /// <summary>A record's property for a parameter named by its wire name.</summary>
    public static PropertyInfo Row(Type record, string wireName) =>
        record.GetProperty(char.ToUpperInvariant(wireName[0]) + wireName[1..])
        ?? throw new InvalidOperationException(record.Name + " has no row " + wireName);
}
