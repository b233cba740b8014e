/*
 * Drives AudioSource and AudioListener on a headless host, where time moves only as a test steps
 * it, and reads the outcome from the voices a recording backend collects. The constructor installs
 * that backend in the static AudioSettings. Dispose puts back the null backend and a listener
 * volume of 1, because both are static and would otherwise carry over into later tests.
 */
using System.Numerics;
using Kestrune.Engine.Audio;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly RecordingAudioBackend backend = new();
    /// <summary>
    /// One second long, so the step times below read directly as fractions of the clip.
    /// </summary>
    readonly AudioClip second = AudioClip.CreateSilent("second", 1f, 8000);

    public AudioSourceTests() => AudioSettings.backend = backend;

    public void Dispose()
    {
        AudioSettings.backend = NullAudioBackend.Instance;
        AudioListener.volume = 1f;
        host.Dispose();
    }

    AudioSource Source(Vector3 at = default)
    {
        var go = new GameObject("speaker");
        go.transform.position = at;
        var source = go.AddComponent<AudioSource>();
        source.clip = second;
        return source;
    }

    static AudioListener Listener(Vector3 at = default)
    {
        var go = new GameObject("ears");
        go.transform.position = at;
        return go.AddComponent<AudioListener>();
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_ends()
    {
        var source = Source();
        source.Play();
        var voice = Assert.Single(backend.Voices);

        // 0.99 s lies just inside the one-second clip; the next step reaches 1.01 s, just past its
        // end.
        host.Step(TimeSpan.FromSeconds(0.99));
        Assert.True(source.isPlaying);
        Assert.False(voice.Stopped);

        host.Step(TimeSpan.FromSeconds(0.02));
        Assert.False(source.isPlaying);
        Assert.True(voice.Stopped);
    }

    [Fact]
    public void A_higher_pitch_ends_sooner_and_a_loop_never_ends_by_itself()
    {
        var fast = Source();
        fast.pitch = 2f;
        fast.Play();
        var looping = Source();
        looping.loop = true;
        looping.Play();

        // At pitch 2 the one-second clip lasts 0.5 s, so this step ends the fast source. The extra
        // frames give the looping source more time in which it must not end.
        host.Step(TimeSpan.FromSeconds(0.51));
        host.StepFrames(120);

        Assert.False(fast.isPlaying);
        Assert.True(looping.isPlaying);
        looping.Stop();
        Assert.All(backend.Voices, static v => Assert.True(v.Stopped));
    }

    [Fact]
    public void A_delayed_play_starts_its_voice_after_the_delay()
    {
        var source = Source();
        source.PlayDelayed(0.5f);
        host.Step(TimeSpan.FromSeconds(0.4));

        // A source counts as playing while its delay runs, although the backend has no voice yet.
        // The voice appears between 0.4 s and 0.6 s.
        Assert.True(source.isPlaying);
        Assert.Empty(backend.Voices);

        host.Step(TimeSpan.FromSeconds(0.2));
        Assert.Single(backend.Voices);
    }

    [Fact]
    public void One_shots_sound_on_top_and_disabling_the_source_stops_everything()
    {
        var source = Source();
        source.Play();
        source.PlayOneShot(second, 0.5f);
        source.PlayOneShot(second);

        Assert.Equal(3, backend.Voices.Count);
        // Voices are listed in the order they started: 0 is the clip from Play, 1 the half-volume
        // one-shot.
        Assert.Equal(0.5f, backend.Voices[1].StartMix.Gain);
        source.enabled = false;

        Assert.All(backend.Voices, static v => Assert.True(v.Stopped));
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// Between the two distances the gain is (max - distance) / (max - min): at 6 it is (11 - 6) /
    /// (11 - 1) = 0.5. Closer than min it stays 1, and beyond max it stays 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(11f, 0f)]
    [InlineData(30f, 0f)]
    public void A_3d_sound_fades_linearly_from_its_min_to_its_max_distance(float distance, float gain)
    {
        Listener();
        var source = Source(new Vector3(distance, 0, 0));
        source.spatialBlend = 1f;
        source.minDistance = 1f;
        source.maxDistance = 11f;
        source.Play();
        host.Step();

        Assert.Equal(gain, backend.Voices[0].Mix.Gain, 4);
    }

    [Fact]
    public void A_2d_sound_is_heard_the_same_everywhere_and_a_3d_one_pans_to_its_side()
    {
        Listener();
        var flat = Source(new Vector3(100, 0, 0));
        flat.Play();
        var placed = Source(new Vector3(5, 0, 0));
        placed.spatialBlend = 1f;
        placed.maxDistance = 50f;
        placed.Play();
        host.Step();

        // The flat source keeps its default spatialBlend, so standing 100 units away changes
        // nothing in its mix.
        Assert.Equal(new AudioVoiceMix(1f, 1f, 0f), backend.Voices[0].Mix);
        Assert.Equal(1f, backend.Voices[1].Mix.Pan, 4);  // +X is the listener's right
    }

    [Fact]
    public void The_listener_volume_scales_every_voice()
    {
        var source = Source();
        source.volume = 0.5f;
        AudioListener.volume = 0.5f;
        source.Play();

        // Read without a step, so the product 0.5 * 0.5 must already be in the mix the voice
        // starts with.
        Assert.Equal(0.25f, backend.Voices[0].StartMix.Gain);
    }

    /// <summary>
    /// NaN has to read back as 0. Math.Clamp returns NaN for NaN, so a bare clamp does not meet the
    /// last row.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_stay_within_zero_and_one(float set, float expected)
    {
        var source = Source();
        source.volume = set;
        Assert.Equal(expected, source.volume);
    }

    [Fact]
    public void Steady_frames_of_sounding_sources_allocate_nothing()
    {
        var ears = Listener();
        for (int i = 0; i < 20; i++)
        {
            var source = Source(new Vector3(i, 0, 3));
            // Odd sources do not loop. They and the one-shots end after one second, which falls
            // inside the measured two seconds, so ending a voice is covered as well.
            source.loop = i % 2 == 0;
            source.spatialBlend = 1f;
            source.Play();
            source.PlayOneShot(second);
        }
        var delta = TimeSpan.FromSeconds(1.0 / 60);
        // Half a second of warm-up, so that one-time costs such as first calls and growing buffers
        // are paid before the count starts.
        for (int i = 0; i < 30; i++) host.Step(delta);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Moving the listener changes the distances in each frame, so the mixes cannot simply
            // stay as they were.
            ears.transform.position = new Vector3(i * 0.1f, 0, 0);
            host.Step(delta);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
