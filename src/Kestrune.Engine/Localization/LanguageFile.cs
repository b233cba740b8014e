/*
 * Turns JSON text into a LanguageData for LocalizationManager.LoadDirectory, which passes the file
 * name as the prefix for errors. Parse walks the root object once, checks term keys with IsTerm
 * and gathers faults in a list instead of stopping at the first. A table is returned only when
 * that list is empty, so a caller gets a whole table or a FormatException.
 */
using System.Text.Json;

namespace Kestrune.Engine.Localization;

/// <summary>
/// Reads a term table file: <c>{ "name": "English", "code": "en", "terms": { "Category/Key": "text", ... } }</c>.
/// Every problem of a file is reported together.
/// </summary>
public static class LanguageFile
{
    /// <exception cref="FormatException">The file is not a valid table; the message lists every problem.</exception>
    public static LanguageData Parse(string json, string where)
    {
        var problems = new List<string>();
        string? name = null, code = null;
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            // Leaves at once, as there are no fields to walk; the catch below takes only
            // JsonException, so this passes through.
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException(where + ": the table must be an object.");
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name" when p.Value.ValueKind == JsonValueKind.String: name = p.Value.GetString(); break;
                    case "code" when p.Value.ValueKind == JsonValueKind.String: code = p.Value.GetString(); break;
                    case "terms" when p.Value.ValueKind == JsonValueKind.Object:
                        foreach (var t in p.Value.EnumerateObject())
                        {
                            if (t.Value.ValueKind != JsonValueKind.String) problems.Add("term \"" + t.Name + "\" is not a text");
                            else if (!IsTerm(t.Name)) problems.Add("term \"" + t.Name + "\" is not of the form Category/Key");
                            else if (!terms.TryAdd(t.Name, t.Value.GetString()!)) problems.Add("term \"" + t.Name + "\" appears twice");
                        }
                        break;
                    // A known field with the wrong value kind fails its guard and lands here, so
                    // "code": 5 is reported as mistyped and, below, as missing.
                    default: problems.Add("unknown or mistyped field \"" + p.Name + "\""); break;
                }
            }
        }
        catch (JsonException e)
        {
            // Malformed JSON fails before any field is read, so "name" and "code" are reported
            // missing too.
            problems.Add(e.Message);
        }
        if (string.IsNullOrWhiteSpace(name)) problems.Add("\"name\" is missing");
        if (string.IsNullOrWhiteSpace(code)) problems.Add("\"code\" is missing");
        if (problems.Count > 0) throw new FormatException(where + ": " + string.Join("; ", problems));
        return new LanguageData(name!, code!, terms);
    }

    static bool IsTerm(string term)
    {
        // Only the first slash counts: "UI/Play" gives 2 and passes, as does "A/B/C"; "/Play"
        // gives 0 and "UI/" gives its last index, so both fail.
        int slash = term.IndexOf('/');
        return slash > 0 && slash < term.Length - 1;
    }
}
