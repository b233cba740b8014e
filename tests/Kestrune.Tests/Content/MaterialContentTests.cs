/*
 * Walks the "map" and "settings" bundles, parses each asset under "materials/" into one shared
 * error list and one dictionary, and then checks that the list is empty and that two named
 * materials carry their shader kinds.
 */
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;

namespace Kestrune.Tests.Content;

/// <summary>The packed material assets read cleanly, and the looks the battle names are there.</summary>
public class MaterialContentTests
{
    [Fact]
    public void Every_packed_material_reads_cleanly_and_the_flame_and_stealth_looks_exist()
    {
        var errors = new ContentErrors();
        var found = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var name in new[] { "map", "settings" })
        {
            var bundle = ContentBundle.LoadFromFile(name, PackedContent.Bundle(name));
            foreach (var path in bundle.GetAllAssetNames())
            {
                if (!path.StartsWith("materials/", StringComparison.Ordinal)) continue;
                var material = MaterialAsset.Parse(ContentBundleFormat.ShortName(path), bundle.LoadAsset<TextAsset>(path)!.text,
                    name + ":" + path, asset => bundle.LoadAsset<Texture2D>(asset), errors);
                // The key is the material's own name, not its path, so a later material of the
                // same name replaces an earlier one.
                if (material is not null) found[material.name] = material;
            }
        }

        // Checked before the lookups below, so a broken material shows its message instead of a
        // missing-key exception.
        Assert.Empty(errors.Items);
        Assert.Equal(ShaderKind.Flame, found["Mat_Flame"].shader.kind);
        Assert.Equal(ShaderKind.Dissolve, found["Mat_Stealth"].shader.kind);
    }
}
