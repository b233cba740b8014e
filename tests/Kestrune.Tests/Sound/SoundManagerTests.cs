/*
 * Pins down when SoundManager starts a sound, whether it plays in 2D or 3D, and what stops it.
 * Each test fills its own SoundFixture with groups or playlists, calls the manager, and reads the
 * recorded voices: their number tells what started, StartMix how it began, Mix how it sounds now.
 * In these tests a handle comes back for a 3D sound in range that follows its transform;
 * forgotten, 2D, out-of-range and unknown requests answer null. Time moves through Fw.Step, by
 * 1/60 s unless a length is given.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Framework.Sound;

namespace Kestrune.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    readonly SoundFixture s = new();

    public void Dispose() => s.Dispose();

    [Theory]
    [InlineData(20f, true)]
    [InlineData(20.01f, false)]
    public void A_3d_sound_plays_up_to_exactly_its_reference_variations_max_distance(float distance, bool plays)
    {
        s.AddGroup("fx_hit", true, ("fx_hit", 20f));
        // The listener is at the origin, so z alone is the distance. The limit is inclusive: 20
        // plays against a maximum of 20, and 20.01 does not.
        var at = SoundFixture.Place(new Vector3(0, 0, distance));

        var handle = s.Manager.PlaySound("fx_hit", at, isForget: false);

        Assert.Equal(plays, handle is not null);
        Assert.Equal(plays ? 1 : 0, s.Output.Voices.Count);
    }

    [Fact]
    public void The_reference_variation_is_the_one_named_as_the_group_else_the_first()
    {
        // The variation that bears the group's name is second and has the smaller distance, so an
        // answer of 10 shows that the name wins over the position.
        var named = s.AddGroup("fx_fire", true, ("fx_fire_far", 100f), ("fx_fire", 10f));
        var unnamed = s.AddGroup("fx_shot", true, ("a", 10f), ("b", 100f));
        var broken = s.AddGroup("fx_gap", true, ("a", 10f), ("fx_gap", 100f));
        // The list is now null, "a", "fx_gap", which puts the matching name behind the gap.
        broken.variations!.Insert(0, null);

        Assert.Equal(10f, SoundManager.ReferenceVariation(named, "fx_fire")!.maxDistance);
        Assert.Equal(10f, SoundManager.ReferenceVariation(unnamed, "fx_shot")!.maxDistance);
        Assert.Null(SoundManager.ReferenceVariation(broken, "fx_gap"));  // the walk stops at the gap; the first entry is the gap
    }

    [Fact]
    public void A_3d_group_without_a_transform_plays_in_2d_and_answers_no_handle()
    {
        s.AddGroup("fx_hit", true, ("fx_hit", 1f));

        // The maximum distance of 1 plays no part, since without a transform there is no position
        // to measure from.
        var handle = s.Manager.PlaySound("fx_hit", null, isForget: false);

        Assert.Null(handle);
        var voice = Assert.Single(s.Output.Voices);
        // Full gain and a centred pan are what mark a 2D voice here.
        Assert.Equal(1f, voice.StartMix.Gain);
        Assert.Equal(0f, voice.StartMix.Pan);
    }

    [Fact]
    public void A_group_not_forced_to_3d_plays_in_2d_even_far_away()
    {
        s.AddGroup("ui_click", false, ("ui_click", 1f));

        // Goes through both overloads, by transform and by position, at 500 away against a maximum
        // of 1; neither the range check nor any fading may apply.
        Assert.Null(s.Manager.PlaySound("ui_click", SoundFixture.Place(new Vector3(500, 0, 0)), isForget: false));
        s.Manager.PlaySound("ui_click", new Vector3(500, 0, 0), 0f);

        Assert.Equal(2, s.Output.Voices.Count);
        Assert.All(s.Output.Voices, static v => Assert.Equal(1f, v.StartMix.Gain));
    }

    [Fact]
    public void A_followed_sound_moves_with_its_transform_and_stops_with_it()
    {
        s.AddGroup("fx_engine", true, ("fx_engine", 50f));
        var at = SoundFixture.Place(new Vector3(0, 0, 10));
        var handle = s.Manager.PlaySound("fx_engine", at, isForget: false)!;

        at.position = new Vector3(10, 0, 0);
        // The source takes over the transform's new position during a frame, so the move is not
        // visible before this step.
        s.Fw.Step();

        Assert.Equal(new Vector3(10, 0, 0), handle.source!.transform.position);
        // The transform went from straight ahead to directly right of the listener, which is a pan
        // of 1.
        Assert.Equal(1f, s.Output.Voices[0].Mix.Pan, 4);
        s.Manager.StopAllSoundsOfTransform(at);
        Assert.False(handle.isPlaying);
        Assert.True(s.Output.Voices[0].Stopped);
    }

    [Fact]
    public void A_sound_placed_at_a_transform_is_forgotten_but_stopped_with_that_transform()
    {
        s.AddGroup("fx_hit", true, ("fx_hit", 50f));
        var at = SoundFixture.Place(new Vector3(0, 0, 10));

        // The caller gets no handle, yet the manager must still connect the sound with the
        // transform, or the stop below would find nothing.
        Assert.Null(s.Manager.PlaySound("fx_hit", at, isForget: true));
        at.position = new Vector3(40, 0, 0);
        s.Fw.Step();
        s.Manager.StopAllSoundsOfTransform(at);

        var voice = Assert.Single(s.Output.Voices);
        Assert.True(voice.Stopped);
        Assert.Equal(0f, voice.Mix.Pan, 4);  // it stayed where it started
    }

    [Fact]
    public void A_sound_at_a_position_waits_for_its_delay_and_respects_the_range()
    {
        s.AddGroup("fx_boom", true, ("fx_boom", 30f));

        // With no delay this one would be heard before the other, so the empty list after 0.4 s
        // also proves that 31 was refused against a maximum of 30.
        s.Manager.PlaySound("fx_boom", new Vector3(0, 0, 31), 0f);
        s.Manager.PlaySound("fx_boom", new Vector3(0, 0, 29), 0.5f);
        s.Fw.Step(0.4);
        Assert.Empty(s.Output.Voices);

        // Brings the total to 0.6 s, past the 0.5 s delay.
        s.Fw.Step(0.2);
        Assert.Single(s.Output.Voices);
    }

    [Fact]
    public void A_group_with_no_variations_has_no_range_limit_and_nothing_fails()
    {
        // Covers both ways of having no variations: this group's list is empty, the next one's is
        // null.
        s.AddGroup("fx_empty", true);
        var bare = s.AddGroup("fx_bare", true);
        bare.variations = null;
        var far = SoundFixture.Place(new Vector3(0, 0, 1e6f));

        // No reference variation means no maximum distance, so even a million units away counts as
        // in range.
        Assert.True(SoundManager.InRange(far.position, bare, "fx_bare"));
        Assert.Null(s.Manager.PlaySound("fx_empty", far, isForget: false));
        s.Manager.PlaySound("fx_bare", far.position, 0f);
        Assert.Empty(s.Output.Voices);  // nothing to play, and no failure
        // A failure that was caught and only logged would pass the asserts above, so the log is
        // checked as well.
        Assert.DoesNotContain(s.Fw.Lines, static l => l.Type == LogType.Exception);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("no_such_group")]
    public void Empty_and_unknown_group_names_play_nothing(string? name)
    {
        // The three calls are the lookups by name that have to accept null, an empty name and an
        // unknown one.
        Assert.Null(s.Manager.PlaySound(name, SoundFixture.Place(Vector3.Zero), false));
        s.Manager.PlaySound(name, Vector3.Zero, 0f);
        s.Manager.StopAllOfSound(name);
        Assert.Empty(s.Output.Voices);
    }

    [Fact]
    public void Stopping_a_group_stops_only_that_group_and_stopping_all_ends_the_playlist_too()
    {
        s.AddGroup("a", false, ("a", 1f));
        s.AddGroup("b", false, ("b", 1f));
        s.AddPlaylist("LobbyBgm", 5f);
        s.Manager.PlaySound("a", null, true);
        s.Manager.PlaySound("b", null, true);
        s.Manager.StartPlaylist("LobbyBgm");

        s.Manager.StopAllOfSound("a");
        // The voices are a, b and the playlist's song, in the order they started.
        Assert.Equal([true, false, false], s.Output.Voices.Select(static v => v.Stopped));

        s.Manager.StopAllSounds();
        Assert.All(s.Output.Voices, static v => Assert.True(v.Stopped));
        Assert.False(s.Playlists.IsCurrentSourcePlaying);
    }

    [Fact]
    public void A_playlist_started_twice_does_not_restart_and_another_name_switches()
    {
        s.AddPlaylist("LobbyBgm", 5f);
        s.AddPlaylist("MatchBgm", 5f);
        s.Manager.StartPlaylist("LobbyBgm");
        // One second into a five-second song, so it is still playing when the same name is asked
        // for again.
        s.Fw.Step(1);

        s.Manager.StartPlaylist("LobbyBgm");
        // One voice, not stopped, means that the repeated request neither started a second copy
        // nor cut off the first.
        Assert.Single(s.Output.Voices);
        Assert.False(s.Output.Voices[0].Stopped);

        s.Manager.StartPlaylist("MatchBgm");
        Assert.Equal(2, s.Output.Voices.Count);
        Assert.True(s.Output.Voices[0].Stopped);
        Assert.Equal("MatchBgm", s.Playlists.PlaylistName);
    }

    [Fact]
    public void A_playlist_plays_its_songs_in_turn_and_starts_over()
    {
        s.AddPlaylist("LobbyBgm", 1f, 2f);
        s.Manager.StartPlaylist("LobbyBgm");

        // 270 frames are 4.5 s. The first three songs take 4 s plus a frame or so at each change,
        // so the fourth has begun, and with its 2 s it cannot have ended.
        for (int i = 0; i < 4 * 60 + 30; i++) s.Fw.Step();  // 1 s + 2 s + 1 s, each change of song a frame late

        Assert.Equal(["LobbyBgm_0", "LobbyBgm_1", "LobbyBgm_0", "LobbyBgm_1"], s.Output.Voices.Select(static v => v.Clip.name));
    }

    /// <summary>
    /// The last three rows are out of range: 140 would give 1.4 and is held at 1, -5 is held at 0,
    /// and NaN has to become 0, which Math.Clamp alone would not do because it returns NaN
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(75f, 0.75f)]
    [InlineData(0f, 0f)]
    [InlineData(100f, 1f)]
    [InlineData(140f, 1f)]
    [InlineData(-5f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_are_a_hundredth_of_the_option_clamped_to_0_through_100(float option, float master)
    {
        s.Manager.SetBgmVolume(option);
        s.Manager.SetFxVolume(option);

        Assert.Equal(master, AudioManager.PlaylistMasterVolume, 5);
        Assert.Equal(master, AudioManager.MasterVolume, 5);
    }

    [Fact]
    public void The_master_volumes_reach_the_sounds_already_playing()
    {
        s.AddGroup("a", false, ("a", 1f));
        s.AddPlaylist("LobbyBgm", 5f);
        s.Manager.PlaySound("a", null, true);
        s.Manager.StartPlaylist("LobbyBgm");

        // Two different values, so that effects and music taking each other's volume would be
        // noticed.
        s.Manager.SetFxVolume(50);
        s.Manager.SetBgmVolume(25);
        // Voices that are already playing pick up the new master volumes during a frame.
        s.Fw.Step();

        Assert.Equal(0.5f, s.Output.Voices[0].Mix.Gain, 4);
        Assert.Equal(0.25f, s.Output.Voices[1].Mix.Gain, 4);
    }

    /// <summary>
    /// The switch is an integer, and 2 vibrates just as 1 does; of the values tried, 0 alone is
    /// off.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    public void Vib_vibrates_once_only_when_vibration_is_on(int switchValue, int vibrations)
    {
        int count = 0;
        // Vibrate is static, so the old delegate is kept and put back in the finally block even
        // when an assert or the call throws.
        var old = SoundManager.Vibrate;
        SoundManager.Vibrate = () => count++;
        try
        {
            s.Manager.isOnVibration = switchValue;
            s.Manager.Vib(1f, 1f);
        }
        finally
        {
            SoundManager.Vibrate = old;
        }
        Assert.Equal(vibrations, count);
    }

    [Fact]
    public void Steady_frames_of_followed_sounds_allocate_nothing()
    {
        s.AddGroup("fx_engine", true, ("fx_engine", 500f));
        var movers = new List<Transform>();
        for (int i = 0; i < 10; i++)
        {
            var t = SoundFixture.Place(new Vector3(i, 0, 0));
            movers.Add(t);
            s.Manager.PlaySound("fx_engine", t, isForget: false);
        }
        // One frame before measuring, so that work done once at the start of a sound is not
        // counted as steady cost.
        s.Fw.Step();

        // Counts the current thread alone. The loop below uses an index and struct positions, so
        // the test adds no allocations of its own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 20; frame++)
        {
            for (int i = 0; i < movers.Count; i++) movers[i].position = new Vector3(i, frame, 0);
            s.Fw.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The 21 frames last 0.35 s, less than the 0.5 s clips, so the ten sounds were alive for
        // the whole measurement and not skipped because they had ended.
        Assert.Equal(10, AudioManager.PlayingCount);
    }

    [Theory]
    [InlineData(true, 1)]   // asked every frame, it sounds once per clip
    [InlineData(false, 10)] // without the flag every request plays
    public void A_group_that_ignores_requests_while_it_plays_sounds_once_per_clip_in_2d_and_per_followed_transform(bool ignore, int plays)
    {
        s.AddGroup("fx_step_walk", false, ("fx_step_walk", 1f)).ignoreWhilePlaying = ignore;
        s.AddGroup("fx_step_walk_other", true, ("fx_step_walk_other", 50f)).ignoreWhilePlaying = ignore;
        var a = SoundFixture.Place(new Vector3(0, 0, 5));
        var b = SoundFixture.Place(new Vector3(0, 0, -5));
        for (int frame = 0; frame < 10; frame++)  // 10 frames of 1/60 s: within the first half-second clip
        {
            s.Manager.PlaySound("fx_step_walk", null, true);
            s.Manager.PlaySound("fx_step_walk_other", a, false);
            s.Manager.PlaySound("fx_step_walk_other", b, false);
            s.Fw.Step();
        }
        // There are three independent streams: the 2D group, and the 3D group once for each of two
        // transforms. That gives 3 voices with the flag and 30 without it.
        Assert.Equal(plays * 3, s.Output.Voices.Count);
        if (!ignore) return;
        for (int frame = 0; frame < 30; frame++)  // past the clip's end: each sounds again
        {
            s.Manager.PlaySound("fx_step_walk", null, true);
            s.Manager.PlaySound("fx_step_walk_other", a, false);
            s.Fw.Step();
        }
        // Frame 40 is at about 0.67 s, past the end of the first clips but not of the second ones.
        // The 2D group and transform a sound once more, b is no longer asked for, so 3 + 2 = 5.
        Assert.Equal(5, s.Output.Voices.Count);
    }
}
