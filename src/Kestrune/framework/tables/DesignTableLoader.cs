using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>Reads a manager's table asset from the template's bundle, reporting every problem of the file at once.</summary>
static class DesignTableLoader
{
    public static TTable Load<TTable>(ContentBundle bundle, string table, string owner, Func<TableReader, TTable> read)
    {
        var errors = new ContentErrors();
        if (string.IsNullOrEmpty(table)) throw new ContentException($"{owner}: no 'table' named in its template");
        var asset = bundle.LoadAsset<TextAsset>(table) ?? throw new ContentException($"{owner}: bundle '{bundle.name}' has no table '{table}'");
        var reader = TableReader.FromAsset(asset, errors);
        var result = read(reader);
        reader.ReportUnknownFields();
        errors.ThrowIfAny(owner + " table " + asset.name + ".json");
        return result;
    }
}
