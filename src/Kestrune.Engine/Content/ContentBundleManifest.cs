/*
 * Reads, checks and writes the list of bundles and answers lookups by name. Parse checks the JSON
 * row by row, then hands the rows to the constructor, which checks what needs the whole list:
 * duplicate names, unknown dependencies and cycles. Both gather problems in a ContentErrors and
 * throw at the end, so one failure can report several. The constructor also works out each
 * bundle's full dependency list, so later queries are plain dictionary lookups.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrune.Engine.Content;

/// <summary>
/// The list of bundles with their 128-bit content hashes and dependencies, stored as the asset
/// "ContentBundleManifest" (entry "ContentBundleManifest.json") of the bundle named after the platform folder:
/// <c>{ "format": 1, "bundles": [ { "name": "scene", "hash": "32 hex", "size": 123, "dependencies": ["ui"] } ] }</c>.
/// Names carry a variant after a dot ("ui.hd"). Every name is checked with <see cref="ContentBundleNames.IsSafe"/>.
/// </summary>
public sealed class ContentBundleManifest
{
    public const int Format = 1;

    readonly List<ContentBundleInfo> bundles;
    readonly Dictionary<string, ContentBundleInfo> byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled only once names, hashes and direct dependencies have passed their checks.
    /// </summary>
    readonly Dictionary<string, string[]> allDependencies = new(StringComparer.Ordinal);

    public ContentBundleManifest(IEnumerable<ContentBundleInfo> bundles)
    {
        // Copied because the list is walked several times and must not follow later changes to the
        // caller's collection.
        this.bundles = [.. bundles];
        var errors = new ContentErrors();
        foreach (var b in this.bundles)
        {
            // An unsafe name never enters byName, so bundles that depend on it are also reported
            // below.
            if (!ContentBundleNames.IsSafe(b.name)) errors.Add("manifest", $"unsafe bundle name '{b.name}'");
            else if (!byName.TryAdd(b.name, b)) errors.Add("manifest", $"bundle '{b.name}' listed twice");
            if (!b.hash.isValid) errors.Add("manifest", $"bundle '{b.name}' has no hash");
        }
        // Needs a second pass, since a bundle may depend on one listed after it.
        foreach (var b in this.bundles)
            foreach (var d in b.dependencies)
                if (!byName.ContainsKey(d)) errors.Add("manifest", $"bundle '{b.name}' depends on unknown bundle '{d}'");
        // Closure indexes byName directly, so an unknown dependency would fail there with
        // KeyNotFoundException. A cycle is reported once for each bundle whose walk meets it.
        if (errors.Count == 0)
            foreach (var b in this.bundles)
                allDependencies[b.name] = Closure(b.name, errors);
        errors.ThrowIfAny("content bundle manifest");
    }

    public IReadOnlyList<ContentBundleInfo> Bundles => bundles;

    /// <summary>Every bundle name, in manifest order.</summary>
    public string[] GetAllContentBundles()
    {
        var names = new string[bundles.Count];
        for (int i = 0; i < names.Length; i++) names[i] = bundles[i].name;
        return names;
    }

    /// <summary>The bundle names that carry a variant, in manifest order.</summary>
    public string[] GetAllContentBundlesWithVariant()
    {
        var names = new List<string>();
        // The dot marks a variant: "ui.hd" is included, "ui" is not.
        foreach (var b in bundles)
            if (b.name.Contains('.')) names.Add(b.name);
        return [.. names];
    }

    /// <summary>Every bundle the named one needs, dependencies of dependencies included, each before its dependents; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string name) =>
        allDependencies.TryGetValue(name, out var deps) ? (string[])deps.Clone() : [];

    /// <summary>
    /// Returns a new array, so callers may change it; an unknown name gives an empty one.
    /// </summary>
    public string[] GetDirectDependencies(string name) =>
        byName.TryGetValue(name, out var b) ? [.. b.dependencies] : [];

    /// <summary>The bundle's content hash; the invalid (zero) hash for an unknown name.</summary>
    public Hash128 GetContentBundleHash(string name) => byName.TryGetValue(name, out var b) ? b.hash : default;

    public bool Contains(string name) => byName.ContainsKey(name);

    public ContentBundleInfo? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// Walks depth first and adds a bundle only after its dependencies. If scene needs ui and
    /// audio, and ui needs fonts, the result for scene is fonts, ui, audio; the root itself is left
    /// out.
    /// </summary>
    string[] Closure(string root, ContentErrors errors)
    {
        var order = new List<string>();
        var state = new Dictionary<string, int>(StringComparer.Ordinal);  // 1 visiting, 2 done
        bool Visit(string name, string path)
        {
            if (state.TryGetValue(name, out int s))
            {
                // State 1 means the bundle is still on the current path, so the walk has come back
                // to it, as in "a -> b -> a". Returning false ends the whole walk.
                if (s == 1) { errors.Add("manifest", $"dependency cycle {path}"); return false; }
                // Reached again by another route; it is already in the order and must not be added
                // twice.
                return true;
            }
            state[name] = 1;
            foreach (var d in byName[name].dependencies)
                if (!Visit(d, path + " -> " + d)) return false;
            state[name] = 2;
            if (name != root) order.Add(name);
            return true;
        }
        // The result can be ignored: a cycle leaves a partial order, but its recorded error makes
        // the constructor throw.
        Visit(root, root);
        return [.. order];
    }

    public static ContentBundleManifest Parse(string json, string where = "manifest")
    {
        var errors = new ContentErrors();
        var list = new List<ContentBundleInfo>();
        try
        {
            // The manifest layout nests four levels deep; input beyond 16 raises a JsonException,
            // which is turned into a ContentException below.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: the manifest must be a JSON object");
            // A wrong format is recorded without stopping, so problems in the rows are reported as
            // well.
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != Format)
                errors.Add(where, $"format must be {Format}");
            if (!root.TryGetProperty("bundles", out var array) || array.ValueKind != JsonValueKind.Array)
                errors.Add(where, "\"bundles\" must be an array");
            else
            {
                int row = 0;
                foreach (var item in array.EnumerateArray())
                {
                    row++;
                    string at = where + " row " + row.ToString(CultureInfo.InvariantCulture);
                    if (item.ValueKind != JsonValueKind.Object) { errors.Add(at, "a bundle must be an object"); continue; }
                    string? name = item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                    // Skipping the row is enough, because the recorded error keeps the shortened
                    // list from reaching the constructor.
                    if (!ContentBundleNames.IsSafe(name)) { errors.Add(at, $"unsafe or missing bundle name '{name}'"); continue; }
                    // A hash that is not a string is passed on as null, so it ends in the same
                    // message as a malformed one.
                    if (!item.TryGetProperty("hash", out var h) || !Hash128.TryParse(h.ValueKind == JsonValueKind.String ? h.GetString() : null, out var hash) || !hash.isValid)
                    {
                        errors.Add(at, $"bundle '{name}' needs a hash of 32 hex digits");
                        continue;
                    }
                    // Size is lenient: a missing, fractional, negative or non-numeric value
                    // becomes 0 without an error, so 0 may mean unknown.
                    long size = item.TryGetProperty("size", out var sz) && sz.ValueKind == JsonValueKind.Number && sz.TryGetInt64(out long l) && l >= 0 ? l : 0;
                    var deps = new List<string>();
                    if (item.TryGetProperty("dependencies", out var ds))
                    {
                        if (ds.ValueKind != JsonValueKind.Array) errors.Add(at, "\"dependencies\" must be an array");
                        else
                            foreach (var d in ds.EnumerateArray())
                            {
                                string? dn = d.ValueKind == JsonValueKind.String ? d.GetString() : null;
                                // A bad dependency name is recorded, but the row is still read to
                                // its end.
                                if (!ContentBundleNames.IsSafe(dn)) errors.Add(at, $"unsafe dependency name '{dn}'");
                                else deps.Add(dn!);
                            }
                    }
                    list.Add(new ContentBundleInfo(name!, hash, size, deps));
                }
            }
        }
        catch (JsonException e)
        {
            throw new ContentException($"{where}: not valid JSON: {e.Message}", e);
        }
        // Must come before the constructor, or rows skipped above would show up as unknown
        // dependencies.
        errors.ThrowIfAny("content bundle manifest");
        return new ContentBundleManifest(list);
    }

    /// <summary>
    /// Writes the layout Parse reads, in list order, so the property names must match there. Only
    /// direct dependencies are written; the full lists are worked out again on load.
    /// </summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it is disposed by this inner block before the stream is read;
        // otherwise the text could be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("bundles");
            foreach (var b in bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.name);
                w.WriteString("hash", b.hash.ToString());
                w.WriteNumber("size", b.size);
                w.WriteStartArray("dependencies");
                foreach (var d in b.dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
