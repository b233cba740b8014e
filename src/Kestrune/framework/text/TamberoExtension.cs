using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Kestrune.Engine.UI;

namespace Kestrune.Framework;

/// <summary>Failure texts and the text-driven field setters of design records.</summary>
public static class TamberoExtension
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> PublicFieldsInOrder = new();

    /// <summary>"{0}: '{1}'\n{2}": the failure's type name, its message and its full text; every log line of a caught failure uses it.</summary>
    public static string ExceptionMessage(Exception e) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: '{1}'\n{2}", e.GetType().Name, e.Message, e.ToString());

    /// <summary>Makes a view fill its parent (anchors (0,0) to (1,1), no offset); screens call it when they attach a view.</summary>
    public static void FullStretchAnchor(this RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.Stretch();
    }

    /// <summary>
    /// Sets one field of <paramref name="target"/> from text. <paramref name="path"/> is the field name,
    /// optionally followed by ".index" for an array field or ".member" for a record field, and then
    /// ".member" of an array element; deeper parts are ignored.
    /// </summary>
    /// <exception cref="InvalidOperationException">A named member does not exist.</exception>
    /// <exception cref="FormatException">The value does not convert.</exception>
    public static void SetField(FieldInfo field, string path, string? value, object target)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(target);
        if (value is null && field.FieldType != typeof(string)) return;

        string[] parts = path.Split('.');
        if (parts.Length == 1)
        {
            field.SetValue(target, ChangeType(value, field.FieldType));
            return;
        }

        if (field.FieldType.IsArray)
        {
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return;
            var array = field.GetValue(target) as Array
                ?? throw new InvalidOperationException("Field '" + field.Name + "' holds no array.");
            var elementType = field.FieldType.GetElementType()!;
            if (parts.Length == 2)
            {
                array.SetValue(ChangeType(value, elementType), index);
                return;
            }
            object element = array.GetValue(index)
                ?? throw new InvalidOperationException("Element " + index.ToString(CultureInfo.InvariantCulture) + " of '" + field.Name + "' is none.");
            if (!SetClassValue(element, parts[2], value))
                throw new InvalidOperationException("No field '" + parts[2] + "' in " + elementType.Name + ".");
            // A value record comes out of the array as a copy: put the changed copy back.
            if (elementType.IsValueType) array.SetValue(element, index);
            return;
        }

        object record = field.GetValue(target)
            ?? throw new InvalidOperationException("Field '" + field.Name + "' holds no record.");
        if (!SetClassValue(record, parts[1], value))
            throw new InvalidOperationException("No field '" + parts[1] + "' in " + field.FieldType.Name + ".");
        if (field.FieldType.IsValueType) field.SetValue(target, record);
    }

    /// <summary>Sets the first public field of <paramref name="record"/>, in declaration order, whose name matches ignoring case.</summary>
    public static bool SetClassValue(object record, string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(record);
        foreach (var f in PublicFields(record.GetType()))
        {
            if (!string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            f.SetValue(record, ChangeType(value, f.FieldType));
            return true;
        }
        return false;
    }

    /// <summary>
    /// Text to a value of <paramref name="type"/>, invariant culture: bool is true for "true" in any
    /// case or "1"; an enumeration takes a member name or a number; anything else uses the type's own
    /// conversion ("." as the decimal point).
    /// </summary>
    public static object? ChangeType(string? text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(string)) return text;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (string.IsNullOrEmpty(text)) return null;
            type = underlying;
        }
        ArgumentNullException.ThrowIfNull(text);
        if (type == typeof(bool)) return text.ToLowerInvariant() == "true" || text == "1";
        if (type.IsEnum) return Enum.Parse(type, text);
        return Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Public instance fields in declaration order: base types first, each type's fields by metadata
    /// order (reflection itself promises no order).
    /// </summary>
    internal static FieldInfo[] PublicFields(Type type) => PublicFieldsInOrder.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var c in chain)
        {
            var own = c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            fields.AddRange(own);
        }
        return fields.ToArray();
    });
}
