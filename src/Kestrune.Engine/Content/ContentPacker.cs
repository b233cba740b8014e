/*
 * Turns a content folder into bundle files and a manifest in two stages: Build reads and checks
 * everything in memory, then Pack writes the result to disk. For each bundle folder, AddEntry and
 * ReadDefinition fill the same writer and add to one error list. Build throws that list before it
 * returns, so bad content leaves the output folder as it was. Folders and files are taken in
 * ordinal order, whatever order the file system gives.
 */
using System.Text.Json;

namespace Kestrune.Engine.Content;

/// <summary>
/// Builds the bundles and the manifest from a content folder. Each folder "bundles/NAME/" is one
/// bundle: every file below it becomes an entry at its relative path. An optional "bundle.json" in
/// that folder (not packed) lists <c>"dependencies"</c> (bundle names) and <c>"include"</c> (files
/// of the content folder packed at their path, e.g. "fonts/NanumGothic.ttf"). The manifest is
/// written as the bundle named after the platform folder. Every problem of the folder is reported together.
/// </summary>
public static class ContentPacker
{
    public const string BundlesFolder = "bundles";
    public const string BundleDefinition = "bundle.json";

    /// <summary>Packs <paramref name="contentDir"/> into <paramref name="outputDir"/> (one file per bundle, named as the bundle); returns the manifest.</summary>
    public static ContentBundleManifest Pack(string contentDir, string outputDir, string platform)
    {
        var built = Build(contentDir, platform, out var manifest);
        Directory.CreateDirectory(outputDir);
        foreach (var (name, data) in built) WriteIfChanged(Path.Combine(outputDir, name), data);
        // The output folder belongs to the packer: a file directly in it that isn't part of this
        // build is deleted, a leftover temporary file included. Subfolders are left alone.
        foreach (var file in Directory.EnumerateFiles(outputDir))
            if (!built.ContainsKey(Path.GetFileName(file))) File.Delete(file);  // a bundle that was removed from content/
        return manifest;
    }

    /// <summary>Builds every bundle in memory: name → file bytes, the manifest bundle included.</summary>
    public static Dictionary<string, byte[]> Build(string contentDir, string platform, out ContentBundleManifest manifest)
    {
        var errors = new ContentErrors();
        if (!ContentBundleNames.IsSafe(platform)) throw new ContentException($"unsafe platform name '{platform}'");
        string root = Path.GetFullPath(contentDir);
        string bundlesDir = Path.Combine(root, BundlesFolder);
        if (!Directory.Exists(bundlesDir)) throw new ContentException($"no folder '{BundlesFolder}' in the content folder");

        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var infos = new List<ContentBundleInfo>();
        foreach (var dir in Directory.EnumerateDirectories(bundlesDir).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(dir);
            string where = BundlesFolder + "/" + name;
            if (!ContentBundleNames.IsSafe(name)) { errors.Add(where, "unsafe bundle name"); continue; }
            // The manifest is stored under the platform name at the end and would replace a bundle
            // of that name.
            if (name == platform) { errors.Add(where, "the platform name is the manifest bundle's"); continue; }
            var writer = new ContentBundleWriter();
            var deps = new List<string>();
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
                // Only the definition at the top of the bundle folder is skipped;
                // "sub/bundle.json" is packed like other files.
                if (rel == BundleDefinition) continue;
                AddEntry(writer, rel, file, where + "/" + rel, errors);
            }
            string definition = Path.Combine(dir, BundleDefinition);
            if (File.Exists(definition)) ReadDefinition(definition, where + "/" + BundleDefinition, root, writer, deps, errors);
            // Counted after the includes are added, so a folder holding nothing but a definition
            // with includes is valid. A folder whose files were all rejected gets this error on
            // top of theirs.
            if (writer.Count == 0) errors.Add(where, "the bundle is empty");
            var data = writer.ToArray();
            // Stored even when the bundle has errors, so bundles that depend on it don't also
            // report it as missing.
            files[name] = data;
            infos.Add(new ContentBundleInfo(name, Hash128.Compute(data), data.LongLength, deps));
        }
        // Needs its own pass, since a bundle may depend on one that sorts after it.
        foreach (var info in infos)
            foreach (var d in info.dependencies)
                if (!files.ContainsKey(d)) errors.Add(BundlesFolder + "/" + info.name + "/" + BundleDefinition, $"dependency '{d}' is not a bundle");
        errors.ThrowIfAny("content folder");
        manifest = new ContentBundleManifest(infos);
        // Added after the manifest is made from the infos, so the manifest doesn't list its own
        // bundle.
        files[platform] = new ContentBundleWriter().Add(ContentBundleFormat.ManifestEntry, manifest.ToJson()).ToArray();
        return files;
    }

    static void AddEntry(ContentBundleWriter writer, string path, string file, string where, ContentErrors errors)
    {
        try
        {
            var data = File.ReadAllBytes(file);
            if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                try
                {
                    // Parsed only as a check, with the same options as template loading. The bytes
                    // are packed as read, comments and trailing commas included.
                    using var _ = JsonDocument.Parse(data, ContentJson.DocumentOptions);
                }
                catch (JsonException e)
                {
                    errors.Add(where, "not valid JSON: " + e.Message);
                    return;
                }
            }
            else if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && !(data.Length > 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G'))
            {
                // Reached for a file of 8 bytes or fewer, or one whose first four bytes differ.
                // The length is tested first, so a short file is never indexed past its end.
                errors.Add(where, "not a PNG file");
                return;
            }
            writer.Add(path, data);
        }
        catch (ContentException e)
        {
            // Turns a rejected entry into a list item so the other files are still checked. An I/O
            // failure isn't caught and ends the build.
            errors.Add(where, e.Message);
        }
    }

    static void ReadDefinition(string file, string where, string root, ContentBundleWriter writer, List<string> deps, ContentErrors errors)
    {
        var table = new TableReader(where, File.ReadAllText(file), errors);
        foreach (var d in table.Root.Strings("dependencies", required: false))
        {
            // Checks only the form of the name; whether such a bundle exists is checked in Build.
            // A rejected name isn't added, so it's reported once.
            if (!ContentBundleNames.IsSafe(d)) errors.Add(where, $"unsafe dependency name '{d}'");
            else deps.Add(d);
        }
        foreach (var inc in table.Root.Strings("include", required: false))
        {
            if (!ContentBundleFormat.IsValidEntryPath(inc)) { errors.Add(where, $"bad include path '{inc}'"); continue; }
            // Resolved against the content folder, not the bundle's: "fonts/a.ttf" is read from
            // there and keeps that path as its entry name.
            string full = Path.GetFullPath(Path.Combine(root, inc));
            if (!File.Exists(full)) { errors.Add(where, $"included file '{inc}' does not exist"); continue; }
            AddEntry(writer, inc, full, where + " include " + inc, errors);
        }
        // Must follow the reads above, because a field counts as unknown until something has asked
        // for it.
        table.ReportUnknownFields();
    }

    /// <summary>
    /// Leaves an identical file untouched, so its write time doesn't change. New bytes go to a
    /// temporary file in the same folder and are then moved over the target, so a write that breaks
    /// off leaves the old bundle whole.
    /// </summary>
    static void WriteIfChanged(string path, byte[] data)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(data)) return;
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, overwrite: true);
    }
}
