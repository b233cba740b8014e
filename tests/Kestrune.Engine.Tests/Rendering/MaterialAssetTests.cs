/*
 * Checks how JSON material assets become materials, both parsed directly and loaded from a content
 * bundle. Parse feeds one text to MaterialAsset.Parse and collects the problems in a
 * ContentErrors, where any problem means a null material. Through a bundle, a bad material is
 * logged and replaced by a visible fallback, while a bad texture throws. The last test checks
 * which properties each shader gives its materials.
 */
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Tests.Content;

namespace Kestrune.Engine.Tests.Rendering;

public sealed class MaterialAssetTests : IDisposable
{
    // A 1x1 white PNG.
    static readonly byte[] WhitePng = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==");

    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Without a lookup no texture is found, so an asset that names one is then an error. The
    /// source string is the prefix that reported problems carry.
    /// </summary>
    static Material? Parse(string json, ContentErrors errors, Func<string, Texture2D?>? textures = null) =>
        MaterialAsset.Parse("Mat_Test", json, "test:materials/Mat_Test.json", textures ?? (static _ => null), errors);

    [Fact]
    public void An_asset_gives_its_shader_blend_colours_floats_and_textures()
    {
        var noise = new Texture2D(2, 2) { name = "noise" };
        var errors = new ContentErrors();

        // _Color has three numbers and so gets alpha 1; _EdgeColor gives its own alpha of 0.5. The
        // _Color and _MainTex entries are read back below through color and mainTexture.
        var material = Parse("""
            { "shader": "Kestrune/Dissolve", "blend": "Alpha",
              "colors": { "_Color": [1, 0.5, 0.25], "_EdgeColor": [0, 1, 0, 0.5] },
              "floats": { "_Fresnel_Power": 3.5 },
              "textures": { "_MainTex": "noise" } }
            """, errors, name => name == "noise" ? noise : null);

        Assert.Equal(0, errors.Count);
        Assert.Equal(("Mat_Test", Shader.dissolve, BlendMode.Alpha), (material!.name, material.shader, material.blendMode));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), material.color);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), material.GetColor("_EdgeColor"));
        Assert.Equal(3.5f, material.GetFloat("_Fresnel_Power"));
        Assert.Same(noise, material.mainTexture);
        // Unset, the shader's default; a copy keeps the blend mode.
        Assert.Equal(0.06f, material.GetFloat("_EdgeWidth"));
        Assert.Equal(BlendMode.Alpha, new Material(material).blendMode);
    }

    /// <summary>
    /// Some cases guard less obvious rules. Blend "1" is refused although .NET's enum parsing
    /// accepts numbers as text. 1e40 is valid JSON but lies beyond the range of a float, so it does
    /// not count as finite. A property must belong to the named shader and stand in the group of
    /// its own type.
    /// </summary>
    [Theory]
    [InlineData("""{ "shader": "Kestrune/Flame" """, "not valid JSON")]
    [InlineData("""[1, 2]""", "expected an object")]
    [InlineData("""{ "colors": {} }""", "\"shader\" must name a shader")]
    [InlineData("""{ "shader": "Kestrune/Glass" }""", "unknown shader \"Kestrune/Glass\"")]
    [InlineData("""{ "shader": "Kestrune/Lit", "blend": "Glow" }""", "\"blend\" must be one of Opaque, Alpha, Additive")]
    [InlineData("""{ "shader": "Kestrune/Lit", "blend": "1" }""", "\"blend\" must be one of")]
    [InlineData("""{ "shader": "Kestrune/Lit", "colour": {} }""", "unknown field \"colour\"")]
    [InlineData("""{ "shader": "Kestrune/Lit", "floats": { "_RimMin": 1 } }""", "Kestrune/Lit has no property _RimMin")]
    [InlineData("""{ "shader": "Kestrune/RimGlow", "floats": { "_RimColor": 1 } }""", "_RimColor of Kestrune/RimGlow is a color, not one of \"floats\"")]
    [InlineData("""{ "shader": "Kestrune/RimGlow", "colors": { "_RimColor": [1, 0] } }""", "colour _RimColor must be 3 or 4 finite numbers")]
    [InlineData("""{ "shader": "Kestrune/RimGlow", "floats": { "_RimMin": "high" } }""", "float _RimMin must be a finite number")]
    [InlineData("""{ "shader": "Kestrune/RimGlow", "floats": { "_RimMin": 1e40 } }""", "float _RimMin must be a finite number")]
    [InlineData("""{ "shader": "Kestrune/Lit", "textures": { "_MainTex": "missing" } }""", "texture _MainTex: no texture asset \"missing\"")]
    [InlineData("""{ "shader": "Kestrune/Lit", "textures": { "_MainTex": 3 } }""", "texture _MainTex must name a texture asset")]
    public void A_bad_asset_reports_where_and_what_and_gives_no_material(string json, string problem)
    {
        var errors = new ContentErrors();

        var material = Parse(json, errors);

        Assert.Null(material);
        // Looks for one matching entry and does not count them, so further problems in the same
        // file would not fail the case.
        Assert.Contains(errors.Items, e => e.StartsWith("test:materials/Mat_Test.json: ", StringComparison.Ordinal) && e.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_together()
    {
        var errors = new ContentErrors();

        // The three problems are the unknown blend mode, the property _Nope that the shader lacks,
        // and the text given for _FlameSpeed. Parsing must go on after each of them to reach the
        // next.
        Parse("""{ "shader": "Kestrune/Flame", "blend": "Glow", "floats": { "_Nope": 1, "_FlameSpeed": "x" } }""", errors);

        Assert.Equal(3, errors.Count);
    }

    [Fact]
    public void A_bundle_loads_materials_with_their_textures_and_a_bad_one_as_the_logged_fallback()
    {
        // The material refers to its texture by asset name, "white", without folder or extension.
        // The bad one sets a property that its shader does not have.
        var bytes = new ContentBundleWriter()
            .Add("materials/Mat_Good.json", """{ "shader": "Kestrune/Unlit", "textures": { "_MainTex": "white" } }""")
            .Add("materials/Mat_Bad.json", """{ "shader": "Kestrune/Unlit", "floats": { "_Fresnel_Power": 1 } }""")
            .Add("textures/white.png", WhitePng)
            .ToArray();
        var bundle = ContentBundle.LoadFromMemory("looks", bytes);
        // Capturing must begin before the look-ups, since the error is logged while the bad
        // material loads.
        using var log = new LogCapture();
        // The counter is static and may already have moved, so the test compares with its value
        // from before the look-ups.
        int fallbacks = MaterialAsset.FallbackCount;

        var good = bundle.LoadAsset<Material>("Mat_Good")!;
        var bad = bundle.LoadAsset<Material>("Mat_Bad")!;
        // Counted once: the good one is no fallback, and a second look-up of the bad one reads the same material.
        bundle.LoadAsset<Material>("Mat_Bad");
        Assert.Equal(fallbacks + 1, MaterialAsset.FallbackCount);

        Assert.Equal((Shader.unlit, 1, 1), (good.shader, good.mainTexture!.width, good.mainTexture.height));
        // The fallback keeps the name of the asset that failed, but uses the lit shader in magenta
        // instead of the unlit shader the file asked for.
        Assert.Equal(("Mat_Bad", Shader.lit, Color.magenta), (bad.name, bad.shader, bad.color));
        // Two look-ups of the bad material have been made by now, so a single error shows that the
        // failure is logged once.
        var error = Assert.Single(log.Entries, e => e.Type == LogType.Error);
        Assert.Contains("looks:materials/Mat_Bad.json", error.Message);
        Assert.Contains("Kestrune/Unlit has no property _Fresnel_Power", error.Message);
        Assert.Same(bad, bundle.LoadAsset<Material>("Mat_Bad"));
    }

    [Fact]
    public void A_texture_entry_that_is_not_a_png_fails_its_load_with_where_it_is()
    {
        // Loading the bundle must succeed even though its texture is broken; the picture is
        // decoded only when the asset is asked for.
        var bundle = ContentBundle.LoadFromMemory("looks", ContentTestBundles.Bundle(("textures/broken.png", "not a picture")));

        var e = Assert.Throws<ContentException>(() => bundle.LoadAsset<Texture2D>("broken"));

        Assert.Contains("looks:textures/broken.png is not a readable PNG", e.Message);
    }

    [Theory]
    [InlineData("Kestrune/Lit", "_RimMin", false)]
    [InlineData("Kestrune/RimGlow", "_RimMin", true)]
    [InlineData("Kestrune/RimGlow", "_RimMax", true)]
    [InlineData("Kestrune/Dissolve", "_Dissolve_Amount", true)]
    [InlineData("Kestrune/Dissolve", "_Fresnel_Power", true)]
    [InlineData("Kestrune/Dissolve", "_MainTex", true)]
    [InlineData("Kestrune/Flame", "_Dissolve_Amount", false)]
    public void A_material_has_the_properties_its_shader_reads(string shader, string property, bool has)
    {
        // No value is set on the new material, so the answer comes from the shader's own
        // properties.
        Assert.Equal(has, new Material(Shader.Find(shader)!).HasProperty(property));
    }
}
