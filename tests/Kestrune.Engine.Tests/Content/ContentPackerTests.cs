/*
 * Lays out content folders on disk, runs ContentPacker.Build on them and checks the files and
 * manifest it returns, or the single exception that lists the problems. Write creates files below
 * a temp root with a unique name, and Dispose removes that root after each test.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Engine.Tests.Content;

public class ContentPackerTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kestrune-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing root is covered too, since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    void Write(string rel, string text)
    {
        string path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Folders_become_bundles_with_a_manifest_bundle_named_after_the_platform()
    {
        Write("bundles/ui/templates/Panel.json", "{}");
        Write("bundles/scene/scenes/Title.scene.json", "{\"objects\":[]}");
        // The include path is relative to the root, so it brings in a file from outside the
        // bundle's own folder. The asset list below shows the font but not bundle.json, which only
        // steers the build.
        Write("bundles/scene/bundle.json", "{\"dependencies\":[\"ui\"],\"include\":[\"fonts/F.ttf\"]}");
        Write("fonts/F.ttf", "font");

        var files = ContentPacker.Build(root, "Linux", out var manifest);

        Assert.Equal(["scene", "ui"], manifest.GetAllContentBundles());
        Assert.Equal(["ui"], manifest.GetAllDependencies("scene"));
        Assert.Equal(Hash128.Compute(files["scene"]), manifest.GetContentBundleHash("scene"));
        var scene = ContentBundle.LoadFromMemory("scene", files["scene"]);
        Assert.Equal(["fonts/F.ttf"], scene.GetAllAssetNames());
        // Besides the content bundles, the result has one named after the platform, which holds
        // the manifest as an asset.
        var stored = ContentBundle.LoadFromMemory("Linux", files["Linux"]).LoadAsset<ContentBundleManifest>(ContentBundleFormat.ManifestEntry);
        Assert.Equal(manifest.GetAllContentBundles(), stored!.GetAllContentBundles());
    }

    [Fact]
    public void Every_problem_of_the_folder_is_reported_together()
    {
        Write("bundles/ui/templates/Broken.json", "{");
        Write("bundles/ui/icons/fake.png", "not a png");
        // One file with two faults: a dependency that no folder provides and a misspelled field
        // name.
        Write("bundles/ui/bundle.json", "{\"dependencies\":[\"nowhere\"],\"inclued\":[]}");
        // A folder with nothing but its bundle.json counts as empty.
        Write("bundles/empty/bundle.json", "{}");

        var e = Assert.Throws<ContentException>(() => ContentPacker.Build(root, "Linux", out _));

        Assert.Contains("bundles/ui/templates/Broken.json: not valid JSON", e.Message);
        Assert.Contains("bundles/ui/icons/fake.png: not a PNG file", e.Message);
        Assert.Contains("unknown field 'inclued'", e.Message);
        Assert.Contains("bundles/empty: the bundle is empty", e.Message);
        Assert.Contains("dependency 'nowhere' is not a bundle", e.Message);
    }
}
