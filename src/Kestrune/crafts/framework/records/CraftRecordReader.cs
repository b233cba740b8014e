/*
 * Fills craft records from table rows by reflection, so a new public field of a supported type
 * needs no code here. Read creates the record, ReadFields walks its fields, and ReadValue picks a
 * reader by field type; nested records and array items go through ReadObject back into ReadFields,
 * to any depth. Bad layer names, level rows and curve keys are added to the row's error list
 * instead of thrown, so reading goes on.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;

namespace Kestrune.Crafts;

/// <summary>
/// Reads a record's public fields from a table row by their names and types: every field is optional
/// and keeps the constructor's value when absent, an unknown field is an error of the table reader.
/// Curves are lists of keys <c>{"time","value","in","out"}</c>, layer masks lists of layer names,
/// level and upgrade rows <c>{"s":[{"k","v"}]}</c> objects (null for an empty row).
/// </summary>
public static class CraftRecordReader
{
    const float Limit = 1_000_000;

    /// <summary>
    /// The type must derive from CommonCraftInitData and have a parameterless constructor, whose
    /// values serve as the defaults.
    /// </summary>
    public static CommonCraftInitData Read(TableRow row, Type recordType)
    {
        var record = (CommonCraftInitData)Activator.CreateInstance(recordType)!;
        ReadFields(row, record);
        return record;
    }

    static void ReadFields(TableRow row, object target)
    {
        foreach (var f in Fields(target.GetType()))
        {
            // Skipping absent fields here keeps their defaults; the array, mask and curve readers
            // below would otherwise replace them with empty values.
            if (!row.Has(f.Name)) continue;
            var value = ReadValue(row, f.Name, f.FieldType, f.GetValue(target));
            f.SetValue(target, value);
        }
    }

    /// <summary>Public instance fields, base class first, in declaration order.</summary>
    public static IEnumerable<FieldInfo> Fields(Type type)
    {
        // The walk goes from derived to base and the stack reverses it, so CommonCraftInitData's
        // fields come before those of BowCraftData. DeclaredOnly below keeps inherited fields from
        // being listed again.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                yield return f;
    }

    static object? ReadValue(TableRow row, string name, Type type, object? current)
    {
        if (type == typeof(int)) return row.Int(name, @default: (int)current!);
        if (type == typeof(float)) return row.Float(name, -Limit, Limit, (float)current!);
        if (type == typeof(bool)) return row.Bool(name, (bool)current!);
        if (type == typeof(string)) return row.String(name, (string?)current ?? "");
        // Order matters from here: the flags type must precede the general enum test, and the
        // float, text, mask and curve cases must precede the array and class tests that would also
        // match them.
        if (type == typeof(UIControllerLayerType)) return ReadFlags(row, name);
        if (type.IsEnum) return EnumOf(row, name, type, current!);
        if (type == typeof(float[])) return row.Floats(name, -Limit, Limit, required: false);
        if (type == typeof(string[])) return ReadRows(row, name);
        if (type == typeof(CraftLayerMask)) return new CraftLayerMask(row.Strings(name, required: false));
        if (type == typeof(AnimationCurve)) return ReadCurve(row, name);
        if (type.IsArray)
        {
            var list = row.List(name, required: false);
            var array = Array.CreateInstance(type.GetElementType()!, list.Count);
            for (int i = 0; i < list.Count; i++) array.SetValue(ReadObject(list[i], type.GetElementType()!), i);
            return array;
        }
        if (type.IsClass || type.IsValueType)
        {
            var nested = row.Object(name, required: false);
            return nested is null ? current : ReadObject(nested, type, current);
        }
        row.Errors.Add(row.Where, $"'{name}' has a type the table cannot hold");
        return current;
    }

    static object ReadObject(TableRow row, Type type, object? current = null)
    {
        // A struct starts from the current boxed value and keeps its defaults, while a class gets
        // a new instance, so its defaults come from its own constructor.
        object target = current is not null && type.IsValueType ? current : Activator.CreateInstance(type)!;
        // Text fields of a struct such as ChargeInfo start as null; they become "" before the row
        // is read, so an omitted name is never null.
        foreach (var f in Fields(type))
            if (f.FieldType == typeof(string) && f.GetValue(target) is null) f.SetValue(target, "");
        ReadFields(row, target);
        return target;
    }

    /// <summary>
    /// The lookup is by name alone, so a second public overload of TableRow.Enum would make it
    /// ambiguous and throw.
    /// </summary>
    static readonly MethodInfo EnumMethod = typeof(TableRow).GetMethod(nameof(TableRow.Enum))!;

    /// <summary>
    /// The enum type is known only at run time, so the generic method is closed through reflection;
    /// an exception thrown inside it arrives wrapped in a TargetInvocationException.
    /// </summary>
    static object EnumOf(TableRow row, string name, Type type, object current) =>
        EnumMethod.MakeGenericMethod(type).Invoke(row, [name, current])!;

    static UIControllerLayerType ReadFlags(TableRow row, string name)
    {
        var flags = UIControllerLayerType.Nothing;
        foreach (var n in row.Strings(name, required: false))
        {
            // TryParse also accepts digits such as "2", which the last test refuses; an empty name
            // already fails TryParse, so n[0] is not reached.
            if (Enum.TryParse<UIControllerLayerType>(n, false, out var f) && Enum.IsDefined(f) && !char.IsAsciiDigit(n[0])) flags |= f;
            else row.Errors.Add(row.Where, $"'{name}' holds \"{n}\", not a touch-control layer");
        }
        return flags;
    }

    static string[] ReadRows(TableRow row, string name)
    {
        if (row.Raw(name) is not { } raw) return [];
        if (raw.ValueKind != JsonValueKind.Array) { row.Errors.Add(row.Where, $"'{name}' must be a list of rows"); return []; }
        var rows = new List<string>();
        int i = 0;
        foreach (var e in raw.EnumerateArray())
        {
            i++;
            // The "\0" text marks a bad row, so a wrong JSON kind and a failed parse end in the
            // same error below.
            string text = e.ValueKind switch
            {
                JsonValueKind.Null => "",
                JsonValueKind.Object => e.GetRawText(),
                _ => "\0",
            };
            if (text.Length > 0)
            {
                // Parsed only to check the shape; the raw text is what the record keeps, and it is
                // parsed again when a level is applied.
                try { CraftKeyValueStore.Parse(text); }
                catch (JsonException) { text = "\0"; }
            }
            if (text == "\0")
            {
                row.Errors.Add(row.Where, $"'{name}' row {i.ToString(CultureInfo.InvariantCulture)} must be null or {{\"s\":[{{\"k\":text,\"v\":text}}]}}");
                // A bad row stays as an empty one, because row j belongs to level j + 2 and
                // dropping it would shift the later rows.
                text = "";
            }
            rows.Add(text);
        }
        return [.. rows];
    }

    static AnimationCurve ReadCurve(TableRow row, string name)
    {
        var curve = new AnimationCurve();
        // Starting at negative infinity lets the first key pass whatever its time; a later key at
        // the same time as the one before is reported and left out.
        float last = float.NegativeInfinity;
        foreach (var k in row.List(name, required: false))
        {
            var key = new Keyframe(k.Float("time", -Limit, Limit), k.Float("value", -Limit, Limit), k.Float("in", -Limit, Limit, 0), k.Float("out", -Limit, Limit, 0));
            if (key.time <= last) row.Errors.Add(k.Where, "curve keys must be in rising time");
            else curve.AddKey(key);
            last = key.time;
        }
        return curve;
    }
}
