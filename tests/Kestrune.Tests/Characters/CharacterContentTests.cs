/*
 * Compares the names that characters, crafts and the round ask for with what the content offers:
 * sound groups, translated terms and effect templates. Tables and language files are read straight
 * from the source tree, found by walking up from the test binaries, while the sound groups come
 * out of the packed bundle. One test damages a class row in memory to see that the table reader
 * reports it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Content;

namespace Kestrune.Tests.Characters;

/// <summary>What the characters name in content is there: sound groups, class terms, shock times, effect templates.</summary>
public sealed class CharacterContentTests
{
    /// <summary>
    /// Reads the file anew on each use, so the test that edits the rows changes only its own copy.
    /// </summary>
    static string CharactersJson => File.ReadAllText(Path.Combine(SourceRoot, "content", "bundles", "settings", "tables", "characters.json"));

    static string SourceRoot
    {
        // Climbs until a folder holds the solution file. Above the root the parent is null, which
        // ends the loop and leads to the exception.
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrune.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("no source tree");
        }
    }

    [Fact]
    public void Every_sound_the_classes_name_and_the_heartbeat_have_a_group()
    {
        var errors = new ContentErrors();
        var table = CharacterTable.Read(new TableReader("characters.json", CharactersJson, errors));
        // The reader collects errors and does not throw, so they must be checked before the table
        // is relied on.
        Assert.Empty(errors.Items);
        // An empty name means no sound and is dropped. The heartbeat is not named in the table and
        // has to be added by hand.
        var names = table.charactersInitData.SelectMany(r => r.soundSetup.AllNames()).Where(n => n.Length > 0).Append(AbstractPlayer.HeartbeatSound).ToHashSet();

        var bundle = ContentBundle.LoadFromFile("sound", PackedContent.Bundle("sound"));
        using var doc = JsonDocument.Parse(bundle.GetBytes("templates/SoundGroupController.json")!);
        var groups = doc.RootElement.GetProperty("fields").GetProperty("SoundGroupController").GetProperty("groups")
            .EnumerateArray().Select(g => g.GetProperty("name").GetString()!).ToHashSet();
        // The first argument is the larger set: groups that no class uses are allowed, a name
        // without a group is not.
        Assert.Subset(groups, names);
    }

    [Fact]
    public void A_class_row_with_fewer_than_two_shock_times_fails_to_load()
    {
        var json = JsonNode.Parse(CharactersJson)!;
        // The expected message names MACHINE_ELITE, so this depends on that class being the second
        // row of the table.
        json["rows"]![1]!["shockTime"] = new JsonArray(0.5);
        var errors = new ContentErrors();
        CharacterTable.Read(new TableReader("characters.json", json.ToJsonString(), errors));
        Assert.Contains(errors.Items, e => e.Contains("'shockTime' of MACHINE_ELITE", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    public void Every_class_term_is_translated(string language)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(SourceRoot, "content", "lang", language + ".json")));
        var terms = doc.RootElement.GetProperty("terms");
        // The three values appended are not in Classes but need a term as well. A term that exists
        // with an empty text fails too.
        foreach (var cls in CharacterTemplates.Classes.Append(CHARACTER_CLASS.OBSERVER).Append(CHARACTER_CLASS.RANDOM).Append(CHARACTER_CLASS.NONE))
            Assert.True(terms.TryGetProperty(ClassTerms.Term(cls), out var t) && t.GetString()!.Length > 0, ClassTerms.Term(cls));
    }

    [Fact]
    public void Every_effect_the_characters_and_the_round_ask_for_is_a_built_in_template()
    {
        // The last two names are written out here while the others come from constants, so a
        // renamed template needs this list changed too.
        string[] asked =
        [
            AbstractPlayer.RegenEffect, AbstractPlayer.HeadShotNotice, AbstractPlayer.HitNotice, AbstractPlayer.ShockEffect, AbstractPlayer.FlameEffect,
            AbstractPlayer.StunEffect, AbstractPlayer.EmpEffect, AbstractPlayer.SlowEffect, "waitForStart", "disconnectedGame",
        ];
        Assert.Subset(EffectTemplates.Names.ToHashSet(), asked.ToHashSet());
        var crafts = File.ReadAllText(Path.Combine(SourceRoot, "content", "bundles", "settings", "tables", "crafts.json"));
        // Both effect columns are optional: a missing or empty one is skipped, and only a name
        // that is given must be a template.
        foreach (var row in JsonNode.Parse(crafts)!["rows"]!.AsArray())
            foreach (var key in new[] { "hitEffectName", "headShotEffectName" })
                if (row![key]?.GetValue<string>() is { Length: > 0 } name) Assert.Contains(name, EffectTemplates.Names);
    }
}
