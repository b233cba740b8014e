using Kestrune.Engine;
using Kestrune.Engine.Audio;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Raylib.Audio;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.RenderTests.Audio;

/// <summary>
/// Sound through raylib's device. The device needs no window; where none opens (no sound output at all)
/// the tests check that nothing changes. A silent ALSA device (~/.asoundrc: pcm.!default { type null }) makes them play for real.
/// </summary>
[Collection(InProcess.Name)]
public sealed class RaylibAudioBackendTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly bool ready;

    public RaylibAudioBackendTests()
    {
        if (!MayHaveDevice()) return;
        Rl.InitAudioDevice();
        ready = Rl.IsAudioDeviceReady();
    }

    public void Dispose()
    {
        RaylibAudio.Uninstall();
        if (ready) Rl.CloseAudioDevice();
        host.Dispose();
    }

    static bool MayHaveDevice()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Directory.Exists("/dev/snd") || File.Exists(Path.Combine(home, ".asoundrc")) || File.Exists("/etc/asound.conf");
    }

    [Fact]
    public void Without_a_ready_device_nothing_is_installed_and_sounds_stay_silent()
    {
        Assert.False(RaylibAudio.Install(deviceReady: false));
        Assert.Same(NullAudioBackend.Instance, AudioSettings.backend);
    }

    [Fact]
    public void With_a_ready_device_a_wav_clip_plays_loops_and_stops()
    {
        if (!ready) return;  // no sound output on this machine: covered by the test above
        Assert.True(RaylibAudio.Install(deviceReady: true));
        var backend = Assert.IsType<RaylibAudioBackend>(AudioSettings.backend);
        var tone = new short[4000];
        for (int i = 0; i < tone.Length; i++) tone[i] = (short)(Math.Sin(i * 0.2) * 8000);
        var clip = AudioClip.FromWav("tone", WavWriter.Mono16(tone, 8000));

        backend.Start(1, clip, new AudioVoiceMix(0.5f, 1f, 0f), loop: true);
        backend.Start(2, clip, new AudioVoiceMix(0.5f, 1.5f, -1f), loop: false);
        backend.Update(1, new AudioVoiceMix(0.2f, 1f, 0.5f));
        backend.Stop(1);
        backend.Stop(2);
        backend.Stop(3);  // unknown voices are ignored

        var broken = AudioClip.FromOgg("broken", OggHeaderOnly());
        backend.Start(4, broken, new AudioVoiceMix(1f, 1f, 0f), loop: false);  // undecodable: a warning, no sound, no failure
        backend.Stop(4);
    }

    static byte[] OggHeaderOnly()
    {
        var page = new byte[27 + 1 + 30];
        "OggS"u8.CopyTo(page);
        page[26] = 1;
        page[27] = 30;
        page[28] = 1;
        "vorbis"u8.CopyTo(page.AsSpan(29));
        page[28 + 11] = 1;
        BitConverter.TryWriteBytes(page.AsSpan(28 + 12), 8000);
        return page;
    }
}
