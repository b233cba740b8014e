/*
 * Reads two controller templates as raw JSON from the packed sound bundle and checks that the
 * names the round plays are declared in them. Names gathers the "name" values of one list, and the
 * test compares those sets with the fixed names, so a sound renamed or dropped in the content
 * fails here.
 */
using System.Text.Json;
using Kestrune.Engine.Content;

namespace Kestrune.Tests.Battle;

/// <summary>Every sound and playlist the round names is in the packed "sound" bundle.</summary>
public sealed class BattleSoundContentTests
{
    static readonly string[] RoundSounds =
    [
        "battleReady", "fx_battle_start", "fx_time_over", "fx_ranking_1", "fx_ranking_2", "fx_ranking_3", "fx_ranking_4", "fx_ranking_out",
        "fx_play_out_1", "fx_play_out_2", "fx_play_out_3", "fx_shield", "fx_first_kill", "fx_enemy_kill", "fx_2kill_sametime", "fx_3kill_sametime",
        "fx_continue_2kill", "fx_continue_3kill", "fx_continue_4kill", "fx_continue_5kill", "fx_continue_all", "fx_hurry_up_1min",
    ];

    static HashSet<string> Names(ContentBundle bundle, string template, string component, string list)
    {
        // GetProperty throws when a key is absent, so a changed template layout fails the test
        // instead of yielding an empty set.
        using var doc = JsonDocument.Parse(bundle.GetBytes("templates/" + template + ".json")!);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in doc.RootElement.GetProperty("fields").GetProperty(component).GetProperty(list).EnumerateArray())
            names.Add(e.GetProperty("name").GetString()!);
        return names;
    }

    [Fact]
    public void The_rounds_sound_groups_and_its_two_playlists_exist()
    {
        var bundle = ContentBundle.LoadFromFile("sound", Kestrune.Tests.Content.PackedContent.Bundle("sound"));

        var groups = Names(bundle, "SoundGroupController", "SoundGroupController", "groups");
        var playlists = Names(bundle, "PlaylistController", "PlaylistController", "playlists");

        // Subset takes the larger set first, Superset the smaller one; extra names in the bundle
        // are allowed in both checks.
        Assert.Subset(groups, RoundSounds.ToHashSet(StringComparer.Ordinal));
        Assert.Superset(new HashSet<string> { "BattleStartBgm", "BattleLastBgm" }, playlists);
    }
}
