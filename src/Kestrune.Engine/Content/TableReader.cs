using System.Text.Json;

namespace Kestrune.Engine.Content;

/// <summary>
/// Reads a JSON design table: <c>{ "rows": [ {...}, ... ] }</c>, optionally with more named row lists
/// or objects in the root. Every problem goes to the <see cref="ContentErrors"/> with file and row
/// (a missing or out-of-range value answers the default and the load goes on), and
/// <see cref="ReportUnknownFields"/> reports every field no reader asked for.
/// </summary>
public sealed class TableReader
{
    readonly JsonElement root;
    readonly List<TableRow> visited = [];
    readonly TableRow rootRow;

    public string File { get; }
    public ContentErrors Errors { get; }

    public TableReader(string file, string json, ContentErrors errors)
    {
        File = file;
        Errors = errors;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            errors.Add(file, "not valid JSON: " + e.Message);
            root = default;
        }
        if (root.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined))
            errors.Add(file, "a table must be a JSON object");
        rootRow = new TableRow(this, file, root.ValueKind == JsonValueKind.Object ? root : default);
        visited.Add(rootRow);
    }

    public static TableReader FromAsset(TextAsset asset, ContentErrors errors) => new(asset.name + ".json", asset.text, errors);

    /// <summary>The root object as a row: named values, lists and sections of the table.</summary>
    public TableRow Root => rootRow;

    /// <summary>The rows of the list "rows" (or of another named list in the root).</summary>
    public IReadOnlyList<TableRow> Rows(string list = "rows") => rootRow.List(list);

    internal void Track(TableRow row) => visited.Add(row);

    /// <summary>Reports, for every row read, each field that no reader asked for (a mistyped field is an error, not a default).</summary>
    public void ReportUnknownFields(ContentErrors? errors = null)
    {
        errors ??= Errors;
        foreach (var row in visited) row.ReportUnknown(errors);
    }
}
