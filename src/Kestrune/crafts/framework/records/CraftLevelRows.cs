using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// Writes the pairs of level rows into a level copy along dotted paths ("damage",
/// "hitEffectData1.isBound", "chargeInfos.0.cost"). Before a path writes into an array or a nested
/// record the copy still shares with the base record, the copy gets its own, so a level copy never
/// changes the base or another copy. Field look-ups are cached per type.
/// </summary>
public static class CraftLevelRows
{
    static readonly ConcurrentDictionary<(Type, string), FieldInfo?> exact = new();
    static readonly ConcurrentDictionary<(Type, string), FieldInfo?> ignoringCase = new();
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>Applies one row; a pair that fails is logged and skipped. A row that is not valid JSON throws to the caller.</summary>
    public static void Apply(CommonCraftInitData copy, string row, int level, HashSet<object> owned)
    {
        foreach (var pair in CraftKeyValueStore.Parse(row))
        {
            var path = pair.k.Split('.');
            var field = Exact(copy.GetType(), path[0]);
            if (field is null) continue;
            try
            {
                Write(copy, field, path, pair.v, owned);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or IndexOutOfRangeException or ArgumentException or MissingFieldException)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "failed convert value. craft:{0}, lv:{1}\n{2} = {3}\n{4}",
                    copy.craftID.ToString(), level, pair.k, pair.v, e.Message));
            }
        }
    }

    static void Write(CommonCraftInitData copy, FieldInfo field, string[] path, string? v, HashSet<object> owned)
    {
        switch (path.Length)
        {
            case 1:
                if (v is null && field.FieldType != typeof(string)) return;
                field.SetValue(copy, Convert(v, field.FieldType));
                return;
            case 2 when field.FieldType.IsArray:
                if (!TryIndex(path[1], out int n)) return;
                var array = OwnArray(copy, field, owned);
                if (v is null && array.GetType().GetElementType() != typeof(string)) return;
                array.SetValue(Convert(v, array.GetType().GetElementType()!), n);
                return;
            case 2:
                object holder = OwnRecord(copy, field, owned) ?? throw new MissingFieldException(field.Name + " holds none");
                SetMember(holder, path[1], v);
                if (field.FieldType.IsValueType) field.SetValue(copy, holder);
                return;
            case 3 when field.FieldType.IsArray:
                if (!TryIndex(path[1], out int i)) return;
                var items = OwnArray(copy, field, owned);
                object element = items.GetValue(i) ?? throw new MissingFieldException(field.Name + " item " + path[1] + " is none");
                if (!element.GetType().IsValueType && owned.Add(element)) element = memberwiseClone.Invoke(element, null)!;
                SetMember(element, path[2], v);
                items.SetValue(element, i);
                owned.Add(element);
                return;
            default:
                throw new MissingFieldException("no such path");
        }
    }

    static Array OwnArray(CommonCraftInitData copy, FieldInfo field, HashSet<object> owned)
    {
        var array = (Array?)field.GetValue(copy) ?? throw new MissingFieldException(field.Name + " holds none");
        if (owned.Contains(array)) return array;
        array = (Array)array.Clone();
        field.SetValue(copy, array);
        owned.Add(array);
        return array;
    }

    static object? OwnRecord(CommonCraftInitData copy, FieldInfo field, HashSet<object> owned)
    {
        var record = field.GetValue(copy);
        if (record is null || field.FieldType.IsValueType || owned.Contains(record)) return record;
        record = memberwiseClone.Invoke(record, null)!;
        field.SetValue(copy, record);
        owned.Add(record);
        return record;
    }

    static void SetMember(object holder, string member, string? v)
    {
        var f = IgnoringCase(holder.GetType(), member) ?? throw new MissingFieldException($"{holder.GetType().Name} has no member '{member}'");
        if (v is null && f.FieldType != typeof(string)) return;
        f.SetValue(holder, Convert(v, f.FieldType));
    }

    static bool TryIndex(string text, out int n) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    /// <summary>bool: "true" in any case or "1"; an enum by its name (with case) or number; others by invariant text conversion.</summary>
    public static object? Convert(string? v, Type type)
    {
        if (type == typeof(string)) return v;
        if (type == typeof(bool)) return string.Equals(v, "true", StringComparison.OrdinalIgnoreCase) || v == "1";
        if (type.IsEnum)
        {
            if (Enum.TryParse(type, v, ignoreCase: false, out var e)) return e;
            throw new FormatException($"'{v}' is not a {type.Name}");
        }
        return System.Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
    }

    /// <summary>The public field of that exact name (inherited ones included), or none.</summary>
    public static FieldInfo? Exact(Type type, string name) =>
        exact.GetOrAdd((type, name), static k => k.Item1.GetField(k.Item2, BindingFlags.Public | BindingFlags.Instance));

    static FieldInfo? IgnoringCase(Type type, string name) =>
        ignoringCase.GetOrAdd((type, name), static k => k.Item1.GetField(k.Item2, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase));
}
