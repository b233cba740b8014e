/*
 * Appends the pieces of a record's text to a StringBuilder that the caller owns. For each property
 * the caller pairs one Label call with one Value call, passing the same flag to each Label so that
 * commas fall only between properties. The record's name and outer parentheses are not written
 * here.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kestrune.Net;

/// <summary>Helpers of the generated records' text form, "Name(Row: value, ...)", in the invariant culture.</summary>
public static class RecordText
{
    /// <summary>
    /// The flag must be true before a record's first property; this call clears it. Two properties
    /// A and B therefore give "A: 1, B: 2".
    /// </summary>
    public static void Label(StringBuilder sb, ref bool first, string property)
    {
        if (!first)
            sb.Append(", ");
        first = false;
        sb.Append(property).Append(": ");
    }

    public static void Value(StringBuilder sb, bool value) => sb.Append(value ? "True" : "False");

    public static void Value(StringBuilder sb, sbyte value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    public static void Value(StringBuilder sb, short value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    public static void Value(StringBuilder sb, int value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    public static void Value(StringBuilder sb, long value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    public static void Value(StringBuilder sb, double value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    public static void Value(StringBuilder sb, Vector3 v) =>
        sb.Append('(').Append(F1(v.X)).Append(", ").Append(F1(v.Y)).Append(", ").Append(F1(v.Z)).Append(')');

    public static void Value(StringBuilder sb, Quaternion q) =>
        sb.Append('(').Append(F1(q.X)).Append(", ").Append(F1(q.Y)).Append(", ").Append(F1(q.Z)).Append(", ").Append(F1(q.W)).Append(')');

    /// <summary>
    /// Vector and quaternion parts are rounded to one decimal, so 1.26 shows as "1.3" and 2 as
    /// "2.0"; the text is not precise enough to restore the value.
    /// </summary>
    static string F1(float f) => f.ToString("F1", CultureInfo.InvariantCulture);
}
