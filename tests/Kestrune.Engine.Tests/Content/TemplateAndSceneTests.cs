/*
 * Checks that content bundles turn JSON templates, scenes and tables into game objects and assets.
 * Each bundle is built in memory from path and text pairs, then read back by short name, so
 * templates/Fan.json loads as "Fan". A template's "template" key picks a factory from
 * TemplateCatalog, which the constructor fills with the two scripts below, and its "fields" key
 * then sets their public fields. BundleSceneSource.Shared is common to the whole process, so
 * Dispose clears it along with the host.
 */
using System.Numerics;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.SceneManagement;

namespace Kestrune.Engine.Tests.Content;

public class TemplateAndSceneTests : IDisposable
{
    sealed class Spinner : MonoBehaviour
    {
        public float speed = 0f;
        public List<string> names = [];
        public Vector3 axis = Vector3.Zero;
        public int awakes;
        public override void Awake() => awakes++;
    }

    sealed class TableUser : MonoBehaviour, IContentTemplateReceiver
    {
        public string table = "";
        public string loaded = "";
        /// <summary>
        /// Looks the table up in the bundle that holds the template; a missing table gives null
        /// there and so ends in a ContentException.
        /// </summary>
        public void OnTemplateLoaded(ContentBundle bundle) =>
            loaded = bundle.LoadAsset<TextAsset>(table)?.text ?? throw new ContentException($"no table '{table}'");
    }

    readonly HeadlessHost host = new();

    public TemplateAndSceneTests()
    {
        TemplateCatalog.Register<Spinner>("Spinner");
        TemplateCatalog.Register<TableUser>("TableUser");
    }

    public void Dispose()
    {
        BundleSceneSource.Shared.Clear();
        host.Dispose();
    }

    [Fact]
    public void A_template_is_built_by_its_factory_filled_from_data_and_runs_nothing_until_instantiated()
    {
        var bundle = ContentBundle.LoadFromMemory("b", ContentTestBundles.Bundle(
            ("templates/Fan.json", """{ "template": "Spinner", "fields": { "Spinner": { "speed": 2.5, "names": ["a", "b"], "axis": [0, 1, 0] } } }""")));

        var template = bundle.LoadAsset<GameObject>("Fan")!;
        var spinner = template.GetComponent<Spinner>()!;
        Assert.Equal("Fan", template.name);
        // The template's object is inactive in the hierarchy, so Awake is held back even though
        // the component exists and its fields are filled.
        Assert.Equal(0, spinner.awakes);
        Assert.False(template.activeInHierarchy);

        var copy = Object.Instantiate(template);
        host.Step();
        var live = copy.GetComponent<Spinner>()!;
        Assert.True(copy.activeInHierarchy);
        // The template's own counter was 0, so this 1 comes from the copy's own Awake.
        Assert.Equal(1, live.awakes);
        Assert.Equal((2.5f, Vector3.UnitY), (live.speed, live.axis));
        Assert.Equal(["a", "b"], live.names);
        // A second load returns the object already built, so a change made to a template would
        // show in later loads of it.
        Assert.Same(template, bundle.LoadAsset<GameObject>("Fan"));
    }

    [Fact]
    public void Every_problem_of_a_template_is_reported_together()
    {
        // Holds four faults: the top-level key "colour", the field "sped", text where speed needs
        // a number, and the component "Nope". Loading has to collect them all rather than stop at
        // the first.
        var bundle = ContentBundle.LoadFromMemory("b", ContentTestBundles.Bundle(
            ("templates/Bad.json", """{ "template": "Spinner", "colour": 1, "fields": { "Spinner": { "sped": 1, "speed": "fast" }, "Nope": {} } }""")));

        var e = Assert.Throws<ContentException>(() => bundle.LoadAsset<GameObject>("Bad"));

        Assert.Contains("unknown key 'colour'", e.Message);
        Assert.Contains("Spinner has no field 'sped'", e.Message);
        Assert.Contains("bad value \"fast\"", e.Message);
        Assert.Contains("no component 'Nope'", e.Message);
        Assert.Contains("4 problems", e.Message);
    }

    [Fact]
    public void An_unknown_factory_is_an_error_not_code_from_data()
    {
        // The name is a real .NET type but not a registered factory, so data cannot reach a type
        // by naming it.
        var bundle = ContentBundle.LoadFromMemory("b", ContentTestBundles.Bundle(("templates/X.json", """{ "template": "System.IO.File" }""")));
        var e = Assert.Throws<ContentException>(() => bundle.LoadAsset<GameObject>("X"));
        Assert.Contains("no template factory 'System.IO.File'", e.Message);
    }

    [Fact]
    public void A_template_reads_its_table_from_its_bundle()
    {
        var bundle = ContentBundle.LoadFromMemory("b", ContentTestBundles.Bundle(
            ("templates/Items.json", """{ "template": "TableUser", "fields": { "TableUser": { "table": "items" } } }"""),
            ("tables/items.json", "{\"rows\":[]}")));
        // No Instantiate or frame step comes first, so OnTemplateLoaded runs during the load, and
        // after the fields are set, since it needs table to be "items".
        Assert.Equal("{\"rows\":[]}", bundle.LoadAsset<GameObject>("Items")!.GetComponent<TableUser>()!.loaded);
    }

    [Fact]
    public void A_json_scene_loads_through_the_scene_source_with_its_level()
    {
        var bundle = ContentBundle.LoadFromMemory("scene", ContentTestBundles.Bundle(("scenes/Arena.scene.json", """
            { "objects": [ { "name": "Root", "position": [1, 2, 3], "children": [ { "name": "Fan", "template": "Spinner",
                              "fields": { "Spinner": { "speed": 4 } } } ] } ],
              "level": { "spawnPoints": [[0, 0, 0]] } }
            """)));
        BundleSceneSource.Shared.Register(bundle);
        // The bundle must be registered and the source attached before SceneManager is asked for
        // "Arena" by name.
        BundleSceneSource.Shared.Attach();

        var op = SceneManager.LoadSceneAsync("Arena");
        Assert.True(host.RunUntil(() => op!.isDone, 60));

        var root = GameObject.Find("Root")!;
        Assert.Equal(new Vector3(1, 2, 3), root.transform.position);
        var fan = root.GetComponentInChildren<Spinner>()!;
        // Unlike a bare template, objects in a loaded scene are live, so Awake has run once. The
        // speed of 4 comes from the scene's own "fields" entry.
        Assert.Equal((4f, 1), (fan.speed, fan.awakes));
        Assert.Contains("spawnPoints", Object.FindObjectOfType<SceneLevel>()!.json);
    }

    [Fact]
    public void Built_in_resources_are_templates_and_texts_registered_in_code()
    {
        Resources.RegisterTemplate("UILoadingPopup", static go => go.AddComponent<Spinner>());
        Resources.RegisterText("git_commit_info", static () => "abc\nmain\n7");

        Assert.NotNull(Resources.Load<GameObject>("UILoadingPopup")!.GetComponent<Spinner>());
        Assert.Equal("abc\nmain\n7", Resources.Load<TextAsset>("git_commit_info")!.text);
        // An unregistered name gives null, not an exception.
        Assert.Null(Resources.Load<GameObject>("Missing"));
    }
}
