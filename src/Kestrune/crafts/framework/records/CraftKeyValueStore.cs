/*
 * Holds one level or upgrade row as an ordered list of key and text pairs. Parse checks the JSON
 * from the outside in and reads both members of a pair through Text, which gives null for a
 * missing or null member and throws for a number or boolean. Repeated keys are kept, so a later
 * pair can overwrite an earlier one when the row is applied.
 */
using System.Collections;
using System.Text.Json;

namespace Kestrune.Crafts;

/// <summary>A level or upgrade row: the pairs in row order. JSON: <c>{"s":[{"k":"damage","v":"12"}]}</c>.</summary>
public sealed class CraftKeyValueStore : IEnumerable<CraftKeyValue>
{
    public List<CraftKeyValue> s = [];

    public int Count => s.Count;

    public CraftKeyValue this[int index] => s[index];

    public void Add(string key, string? value) => s.Add(new CraftKeyValue(key, value));

    public IEnumerator<CraftKeyValue> GetEnumerator() => s.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Parses a row; text that is not such an object throws a <see cref="JsonException"/> to the caller.</summary>
    public static CraftKeyValueStore Parse(string json)
    {
        var store = new CraftKeyValueStore();
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a row must be an object {\"s\":[...]}");
        // An object without "s" is a valid row with no pairs.
        if (!doc.RootElement.TryGetProperty("s", out var list)) return store;
        if (list.ValueKind != JsonValueKind.Array) throw new JsonException("\"s\" must be a list");
        foreach (var pair in list.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Object) throw new JsonException("a pair must be an object {\"k\",\"v\"}");
            // A missing key becomes "", but a missing value stays null, which level rows skip for
            // fields that are not text.
            store.Add(Text(pair, "k") ?? "", Text(pair, "v"));
        }
        return store;
    }

    static string? Text(JsonElement pair, string name)
    {
        if (!pair.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw new JsonException($"\"{name}\" must be a text");
        return e.GetString();
    }
}
