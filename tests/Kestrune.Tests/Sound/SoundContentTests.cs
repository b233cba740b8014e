/*
 * Checks the packed sound data by playing it. The bundle's templates are instantiated as live
 * controllers next to the fixture's SoundManager, and the fixture's recording output then shows
 * which clips were started. The second test writes a small bundle in memory to see a bad clip name
 * stop the load.
 */
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework.Sound;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Sound;

/// <summary>The packed "sound" bundle: its templates load with every clip, and the groups and playlists play.</summary>
public sealed class SoundContentTests : IDisposable
{
    readonly SoundFixture s = new();
    readonly ContentBundle bundle = ContentBundle.LoadFromFile("sound", Kestrune.Tests.Content.PackedContent.Bundle("sound"));

    /// <summary>
    /// The field initializers have already opened the bundle here, but the assembly is added before
    /// any test calls LoadAsset.
    /// </summary>
    public SoundContentTests() => TemplateCatalog.AddComponentAssembly(typeof(SoundManager).Assembly);

    public void Dispose() => s.Dispose();

    [Fact]
    public void The_bundles_groups_and_playlists_load_with_real_clips_and_play()
    {
        var groups = Object.Instantiate(bundle.LoadAsset<GameObject>("SoundGroupController")!).GetComponent<SoundGroupController>()!;
        var playlists = Object.Instantiate(bundle.LoadAsset<GameObject>("PlaylistController")!).GetComponent<PlaylistController>()!;
        // The fixture brings its own empty playlist controller. It is removed, with a frame for
        // that to take effect, so that "LobbyBgm" is looked up in the bundle's.
        Object.Destroy(s.Playlists.gameObject);
        s.Fw.Step();

        Assert.Contains(groups.groups, static g => g.name == "fx_hurry_up_1min");
        foreach (var group in groups.groups)
            Assert.All(group.variations!, static v => Assert.InRange(v!.audioClip!.length, 0.01f, 2f));
        Assert.All(playlists.playlists, static p => Assert.NotEmpty(p.clips));

        s.Manager.PlaySound("ui_click", null, true);
        s.Manager.StartPlaylist("LobbyBgm");
        // Voices are listed in the order they started, so the click comes before the music.
        Assert.Equal(["sounds/click.wav", "sounds/bgm_calm.wav"], s.Output.Voices.Select(static v => v.Clip.name));
    }

    [Fact]
    public void A_group_naming_a_missing_clip_fails_its_load_with_the_clip_named()
    {
        var broken = new ContentBundleWriter()
            .Add("templates/SoundGroupController.json", """
                { "template": "SoundGroupController", "fields": { "SoundGroupController": { "groups": [
                  { "name": "fx_gone", "variations": [ { "name": "fx_gone", "clip": "sounds/gone.wav" } ] } ] } } }
                """)
            .ToArray();

        // Both loading steps are inside the lambda, so the exception may come from either.
        var e = Assert.Throws<ContentException>(() => ContentBundle.LoadFromMemory("sound", broken).LoadAsset<GameObject>("SoundGroupController"));
        Assert.Contains("sounds/gone.wav", e.Message);
    }
}
