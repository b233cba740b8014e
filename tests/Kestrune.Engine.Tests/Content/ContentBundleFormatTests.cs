/*
 * Pins the rules of the bundle format: which names and entry paths are accepted, how hashes print
 * and parse, how loaded assets are found and how a manifest is checked. Bundles are written in
 * memory and loaded back, so writer and reader are tested against each other. Bad paths, bundles
 * and manifests are expected to raise a ContentException as soon as they are handed in.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Engine.Tests.Content;

public class ContentBundleFormatTests
{
    /// <summary>
    /// A dot is fine inside a name, as in the variant "ui.hd", but not at the start or doubled.
    /// Separators, colons, spaces, query characters and non-ASCII letters are refused.
    /// </summary>
    [Theory]
    [InlineData("settings", true)]
    [InlineData("Lobby-3D", true)]
    [InlineData("ui.hd", true)]
    [InlineData("Linux", true)]
    [InlineData("", false)]
    [InlineData("../etc", false)]
    [InlineData("a..b", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/abs", false)]
    [InlineData("C:x", false)]
    [InlineData(".hidden", false)]
    [InlineData("ünï", false)]
    [InlineData("a b", false)]
    [InlineData("a?b=1", false)]
    public void Bundle_names_are_plain(string name, bool safe) => Assert.Equal(safe, ContentBundleNames.IsSafe(name));

    [Fact]
    public void Hash_round_trips_as_32_hex_digits()
    {
        var h = Hash128.Compute("abc"u8);
        string text = h.ToString();
        Assert.Equal(32, text.Length);
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223", text);  // first half of SHA-256("abc")
        Assert.Equal(h, Hash128.Parse(text));
        Assert.False(Hash128.TryParse("xyz", out _));
        // The default value doubles as "no hash": GetContentBundleHash answers an invalid one for
        // an unknown bundle.
        Assert.False(default(Hash128).isValid);
    }

    [Fact]
    public void A_bundle_serves_assets_by_path_and_short_name_and_scenes_by_name()
    {
        var data = ContentTestBundles.Bundle(
            ("templates/GameManager.json", "{\"template\":\"GameManager\"}"),
            ("tables/items.json", "{\"rows\":[]}"),
            ("scenes/Title.scene.json", "{\"objects\":[]}"));
        var bundle = ContentBundle.LoadFromMemory("settings", data);

        // Names come back sorted by path, not in the order they were added, and scenes are listed
        // apart from assets.
        Assert.Equal(["tables/items.json", "templates/GameManager.json"], bundle.GetAllAssetNames());
        Assert.Equal(["scenes/Title.scene.json"], bundle.GetAllScenePaths());
        Assert.Equal("{\"rows\":[]}", bundle.LoadAsset<TextAsset>("items")!.text);
        // The short name is the file name without folder and extension. Both spellings must lead
        // to the same object, not to two loaded copies.
        Assert.Same(bundle.LoadAsset<TextAsset>("GameManager"), bundle.LoadAsset<TextAsset>("templates/GameManager.json"));
        // A scene cannot be reached as an asset, even by its short name; GetSceneBytes is the way
        // to it.
        Assert.Null(bundle.LoadAsset<TextAsset>("Title"));
        Assert.NotNull(bundle.GetSceneBytes("Title"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));

        bundle.Unload(false);
        // After unloading, a lookup answers null instead of throwing.
        Assert.Null(bundle.LoadAsset<TextAsset>("items"));
    }

    [Fact]
    public void Writing_is_deterministic()
    {
        // The same entries are added in opposite order. Bundles are identified by the hash of
        // their bytes, so the order of Add must not show in the output.
        byte[] a = ContentTestBundles.Bundle(("b.json", "{}"), ("a.json", "[]"));
        byte[] b = ContentTestBundles.Bundle(("a.json", "[]"), ("b.json", "{}"));
        Assert.Equal(Hash128.Compute(a), Hash128.Compute(b));
    }

    [Theory]
    [InlineData("../x.json")]
    [InlineData("/x.json")]
    [InlineData("x.exe")]
    [InlineData("a//b.json")]
    public void The_writer_refuses_bad_entry_paths(string path) =>
        Assert.Throws<ContentException>(() => new ContentBundleWriter().Add(path, "{}"));

    /// <summary>
    /// Extensions do not count in a short name, so x.json and x.png clash even from different
    /// folders.
    /// </summary>
    [Fact]
    public void The_writer_refuses_two_assets_of_one_short_name() =>
        Assert.Throws<ContentException>(() => new ContentBundleWriter().Add("a/x.json", "{}").Add("b/x.png", "x"));

    [Fact]
    public void Garbage_is_not_a_bundle() =>
        Assert.Throws<ContentException>(() => ContentBundle.LoadFromMemory("x", "not a zip"u8.ToArray()));

    [Fact]
    public void The_manifest_lists_hashes_and_all_dependencies_in_order()
    {
        var h = Hash128.Compute("x"u8);
        var m = new ContentBundleManifest([
            new("base", h, 1, []), new("ui", h, 1, ["base"]), new("scene", h, 1, ["ui"]), new("ui.hd", h, 1, [])]);
        var parsed = ContentBundleManifest.Parse(m.ToJson());

        Assert.Equal(["base", "ui", "scene", "ui.hd"], parsed.GetAllContentBundles());
        // Dependencies are followed through: scene needs ui, which needs base. The result puts
        // base first, so loading in this order meets each bundle after what it depends on.
        Assert.Equal(["base", "ui"], parsed.GetAllDependencies("scene"));
        Assert.Equal(["ui"], parsed.GetDirectDependencies("scene"));
        // A variant is recognised by the dotted suffix in its name.
        Assert.Equal(["ui.hd"], parsed.GetAllContentBundlesWithVariant());
        Assert.Equal(h, parsed.GetContentBundleHash("ui"));
        Assert.False(parsed.GetContentBundleHash("nope").isValid);
    }

    [Fact]
    public void A_bad_manifest_reports_every_problem_at_once()
    {
        // Each row breaks one rule: an unsafe name, a hash of the wrong length and an unsafe
        // dependency name. Parsing must go on past the first to count all three.
        const string json = """
            { "format": 1, "bundles": [
              { "name": "../evil", "hash": "00000000000000000000000000000001" },
              { "name": "ok", "hash": "short" },
              { "name": "dep", "hash": "00000000000000000000000000000002", "dependencies": ["a/b"] } ] }
            """;
        var e = Assert.Throws<ContentException>(() => ContentBundleManifest.Parse(json));
        Assert.Contains("row 1", e.Message);
        Assert.Contains("row 2", e.Message);
        Assert.Contains("row 3", e.Message);
        Assert.Contains("3 problems", e.Message);
    }

    [Fact]
    public void A_dependency_cycle_is_refused()
    {
        var h = Hash128.Compute("x"u8);
        // The constructor itself refuses the loop a -> b -> a, so a manifest built in code is
        // checked like a parsed one.
        var e = Assert.Throws<ContentException>(() => new ContentBundleManifest([new("a", h, 1, ["b"]), new("b", h, 1, ["a"])]));
        Assert.Contains("cycle", e.Message);
    }
}
