using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Kestrune.Framework;

/// <summary>Text helpers.</summary>
public static partial class StringUtilEx
{
    [GeneratedRegex(@"(\{+)([^\}]+)(\}+)")]
    private static partial Regex Placeholder();

    public static string With(this string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrEmpty(text);

    /// <summary>
    /// Fills "{Name}" placeholders from the public properties of <paramref name="template"/>;
    /// "{{Name}}" stays as "{Name}". An unknown property gives empty text.
    /// </summary>
    /// <exception cref="FormatException">Opening and closing braces of a placeholder differ in parity ("Unbalanced braces").</exception>
    public static string Replace(this string pattern, object template)
    {
        ArgumentNullException.ThrowIfNull(template, nameof(template));
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var type = template.GetType();
        return Placeholder().Replace(pattern, m =>
        {
            int open = m.Groups[1].Length;
            int close = m.Groups[3].Length;
            if (open % 2 != close % 2) throw new FormatException("Unbalanced braces");
            string inner = m.Groups[2].Value;
            string body = open % 2 == 0 ? inner : Lookup(inner);
            return new string('{', open / 2) + body + new string('}', close / 2);
        });

        string Lookup(string name)
        {
            if (values.TryGetValue(name, out var known)) return known;
            var prop = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            string text = prop is null ? "" : Convert.ToString(prop.GetValue(template), CultureInfo.InvariantCulture) ?? "";
            values[name] = text;
            return text;
        }
    }
}
