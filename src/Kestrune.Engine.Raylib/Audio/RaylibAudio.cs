using Kestrune.Engine.Audio;

namespace Kestrune.Engine.Raylib.Audio;

/// <summary>
/// The window host's hook for sound: <see cref="Install"/> after the audio device was opened,
/// <see cref="Uninstall"/> before it closes. Without a ready device nothing changes and sounds stay silent.
/// </summary>
public static class RaylibAudio
{
    static RaylibAudioBackend? installed;

    /// <summary>Makes raylib the engine's sound output when <paramref name="deviceReady"/>; true when it did.</summary>
    public static bool Install(bool deviceReady)
    {
        if (!deviceReady || installed is not null) return installed is not null;
        installed = new RaylibAudioBackend();
        AudioSettings.backend = installed;
        return true;
    }

    /// <summary>Frees raylib's sounds and puts the silent output back.</summary>
    public static void Uninstall()
    {
        if (installed is null) return;
        if (ReferenceEquals(AudioSettings.backend, installed)) AudioSettings.backend = NullAudioBackend.Instance;
        installed.Dispose();
        installed = null;
    }
}
