/*
 * Gives typed access to one JSON object of a design table, recording failed checks instead of
 * throwing, so one load can report many problems. Getters note the field name in a set before
 * looking it up, and ReportUnknown later lists the names present in the object but absent from
 * that set. Reading must therefore be finished before TableReader.ReportUnknownFields runs. List
 * and Object make nested rows and register them with the table, so their fields are checked as
 * well.
 */
using System.Globalization;
using System.Text.Json;

namespace Kestrune.Engine.Content;

/// <summary>One object of a design table; each getter records its problems with <see cref="Where"/> and answers a default.</summary>
public sealed class TableRow
{
    readonly TableReader table;
    readonly JsonElement element;
    /// <summary>
    /// Holds names that were asked for, whether or not the object has them.
    /// </summary>
    readonly HashSet<string> read = new(StringComparer.Ordinal);

    internal TableRow(TableReader table, string where, JsonElement element)
    {
        this.table = table;
        Where = where;
        this.element = element;
    }

    /// <summary>"leagues.json row 2" (nested: "leagues.json row 2 tiers row 1").</summary>
    public string Where { get; }

    /// <summary>Where problems of this row go (for checks across fields).</summary>
    public ContentErrors Errors => table.Errors;

    /// <summary>
    /// Does not mark the field as read, so a field tested only here is still reported as unknown.
    /// It is also true for a JSON null, which TryGet treats as missing.
    /// </summary>
    public bool Has(string field) => element.ValueKind == JsonValueKind.Object && element.TryGetProperty(field, out _);

    /// <summary>
    /// Marks the field as read, then answers false for a missing field or a JSON null. A row
    /// without an object behind it, such as the root after a JSON syntax error, adds no "missing
    /// field" errors, because TableReader has already reported the cause.
    /// </summary>
    bool TryGet(string field, out JsonElement value, bool required)
    {
        read.Add(field);
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(field, out value) && value.ValueKind != JsonValueKind.Null)
            return true;
        value = default;
        if (required && element.ValueKind == JsonValueKind.Object) Errors.Add(Where, $"missing field '{field}'");
        return false;
    }

    /// <summary>
    /// Without a default the field is required and a failure answers 0. A value out of range is
    /// recorded and clamped: with 1..10, 12 answers 10. The default itself is not checked against
    /// the range, and min must not exceed max or Math.Clamp throws.
    /// </summary>
    public int Int(string field, int min = int.MinValue, int max = int.MaxValue, int? @default = null)
    {
        if (!TryGet(field, out var v, @default is null)) return @default ?? 0;
        // TryGetInt32 refuses fractions and values beyond 32 bits, so 1.5 and 3000000000 both end
        // up here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
        {
            Errors.Add(Where, $"'{field}' must be a whole number, not {v.GetRawText()}");
            return @default ?? 0;
        }
        if (n < min || n > max)
        {
            Errors.Add(Where, $"'{field}' = {n.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            return Math.Clamp(n, min, max);
        }
        return n;
    }

    /// <summary>
    /// Follows the same steps as Int with 64-bit limits.
    /// </summary>
    public long Long(string field, long min = long.MinValue, long max = long.MaxValue, long? @default = null)
    {
        if (!TryGet(field, out var v, @default is null)) return @default ?? 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
        {
            Errors.Add(Where, $"'{field}' must be a whole number, not {v.GetRawText()}");
            return @default ?? 0;
        }
        if (n < min || n > max)
        {
            Errors.Add(Where, $"'{field}' = {n.ToString(CultureInfo.InvariantCulture)} is out of range");
            return Math.Clamp(n, min, max);
        }
        return n;
    }

    public double Double(string field, double min = double.MinValue, double max = double.MaxValue, double? @default = null)
    {
        if (!TryGet(field, out var v, @default is null)) return @default ?? 0;
        // The finite check catches numbers such as 1e999, which can be read as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            Errors.Add(Where, $"'{field}' must be a number, not {v.GetRawText()}");
            return @default ?? 0;
        }
        if (d < min || d > max)
        {
            Errors.Add(Where, $"'{field}' = {d.ToString("R", CultureInfo.InvariantCulture)} is outside {min.ToString("R", CultureInfo.InvariantCulture)}..{max.ToString("R", CultureInfo.InvariantCulture)}");
            return Math.Clamp(d, min, max);
        }
        return d;
    }

    /// <summary>
    /// The range is checked in double before the cast; the default limits are those of float, so a
    /// value within them stays finite when narrowed.
    /// </summary>
    public float Float(string field, float min = float.MinValue, float max = float.MaxValue, float? @default = null) =>
        (float)Double(field, min, max, @default);

    /// <summary>
    /// Takes only the JSON literals; 0, 1 and "true" are errors.
    /// </summary>
    public bool Bool(string field, bool? @default = null)
    {
        if (!TryGet(field, out var v, @default is null)) return @default ?? false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Errors.Add(Where, $"'{field}' must be true or false, not {v.GetRawText()}");
        return @default ?? false;
    }

    /// <summary>
    /// An empty text in the data is accepted as it is; the default stands in only for a missing,
    /// null or non-text value.
    /// </summary>
    public string String(string field, string? @default = null)
    {
        if (!TryGet(field, out var v, @default is null)) return @default ?? "";
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        Errors.Add(Where, $"'{field}' must be a text, not {v.GetRawText()}");
        return @default ?? "";
    }

    /// <summary>A localisation term "Category/Key".</summary>
    public string TermKey(string field, string? @default = null)
    {
        string term = String(field, @default);
        // Passing a default makes the term optional, so an empty text is then accepted without the
        // slash check.
        if (term.Length == 0 && @default is not null) return term;
        int slash = term.IndexOf('/');
        // The first slash needs text on both sides: "Key" gives -1, "/Key" gives 0 and "Category/"
        // gives the last index. A malformed term is recorded but still returned.
        if (slash <= 0 || slash == term.Length - 1) Errors.Add(Where, $"'{field}' = \"{term}\" is not a term \"Category/Key\"");
        return term;
    }

    /// <summary>An enumeration value written by its constant's name or by its number (which must be defined).</summary>
    public TEnum Enum<TEnum>(string field, TEnum? @default = null) where TEnum : struct, Enum
    {
        if (!TryGet(field, out var v, @default is null)) return @default ?? default;
        // Enum.TryParse also accepts digits in a text, so the first-character tests turn away "2"
        // and "-1"; numbers must be written unquoted. Indexing [0] cannot fail, because TryParse
        // is false for an empty text.
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<TEnum>(v.GetString(), ignoreCase: false, out var named)
            && System.Enum.IsDefined(named) && !char.IsAsciiDigit(v.GetString()![0]) && v.GetString()![0] != '-')
            return named;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
        {
            var value = (TEnum)System.Enum.ToObject(typeof(TEnum), n);
            // A number without a constant, such as 7 where the constants are 0 to 2, falls through
            // to the error.
            if (System.Enum.IsDefined(value)) return value;
        }
        Errors.Add(Where, $"'{field}' = {v.GetRawText()} is not a {typeof(TEnum).Name}");
        return @default ?? default;
    }

    public float[] Floats(string field, float min = float.MinValue, float max = float.MaxValue, bool required = true)
    {
        if (!TryGet(field, out var v, required)) return [];
        if (v.ValueKind != JsonValueKind.Array) { Errors.Add(Where, $"'{field}' must be a list of numbers"); return []; }
        // Items keep their positions: a bad one is recorded and leaves 0 in its slot, even if 0 is
        // outside the range, so [1, "x", 3] gives [1, 0, 3].
        var list = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max)
                Errors.Add(Where, $"'{field}' item {(i + 1).ToString(CultureInfo.InvariantCulture)} = {item.GetRawText()} is not a number in {min.ToString("R", CultureInfo.InvariantCulture)}..{max.ToString("R", CultureInfo.InvariantCulture)}");
            else list[i] = (float)d;
            i++;
        }
        return list;
    }

    public string[] Strings(string field, bool required = true)
    {
        if (!TryGet(field, out var v, required)) return [];
        if (v.ValueKind != JsonValueKind.Array) { Errors.Add(Where, $"'{field}' must be a list of texts"); return []; }
        var list = new List<string>();
        foreach (var item in v.EnumerateArray())
        {
            // Unlike Floats, bad items are dropped and later ones move up: ["a", 5, "b"] gives
            // ["a", "b"].
            if (item.ValueKind == JsonValueKind.String) list.Add(item.GetString()!);
            else Errors.Add(Where, $"'{field}' holds {item.GetRawText()}, not a text");
        }
        return [.. list];
    }

    /// <summary>The rows of a nested list; a missing list is an error unless <paramref name="required"/> is false.</summary>
    public IReadOnlyList<TableRow> List(string field, bool required = true)
    {
        if (!TryGet(field, out var v, required)) return [];
        if (v.ValueKind != JsonValueKind.Array) { Errors.Add(Where, $"'{field}' must be a list"); return []; }
        var rows = new List<TableRow>();
        int i = 0;
        // In the root, the list name "rows" is left out: "leagues.json row 2", but "leagues.json
        // tiers row 1" for a list "tiers".
        string prefix = ReferenceEquals(this, table.Root) ? table.File + " " + (field == "rows" ? "" : field + " ") : Where + " " + field + " ";
        foreach (var item in v.EnumerateArray())
        {
            // Counts before the type check, so row numbers match positions in the file even when a
            // bad row is skipped.
            i++;
            string where = prefix + "row " + i.ToString(CultureInfo.InvariantCulture);
            if (item.ValueKind != JsonValueKind.Object) { Errors.Add(where, "a row must be an object"); continue; }
            var row = new TableRow(table, where, item);
            // Each call makes new rows with their own read sets, so reading a list twice and
            // splitting the fields between the two results reports fields as unknown.
            table.Track(row);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>A nested object, or none (an error when required).</summary>
    public TableRow? Object(string field, bool required = true)
    {
        if (!TryGet(field, out var v, required)) return null;
        if (v.ValueKind != JsonValueKind.Object) { Errors.Add(Where, $"'{field}' must be an object"); return null; }
        var row = new TableRow(table, Where + " " + field, v);
        table.Track(row);
        return row;
    }

    /// <summary>The raw value, for readers of their own (curves, colours); recorded as read.</summary>
    public JsonElement? Raw(string field)
    {
        // Records no error for a missing field, and a JSON null comes back as an element of kind
        // Null rather than as none.
        read.Add(field);
        return element.ValueKind == JsonValueKind.Object && element.TryGetProperty(field, out var v) ? v : null;
    }

    internal void ReportUnknown(ContentErrors errors)
    {
        // An undefined root cannot be enumerated, so it is skipped.
        if (element.ValueKind != JsonValueKind.Object) return;
        // Keys starting with "//" and the key "comment" are free for notes. An unread nested list
        // is reported by its own name only, as no rows were made for its contents.
        foreach (var p in element.EnumerateObject())
            if (!read.Contains(p.Name) && !p.Name.StartsWith("//", StringComparison.Ordinal) && p.Name != "comment")
                errors.Add(Where, $"unknown field '{p.Name}'");
    }
}
