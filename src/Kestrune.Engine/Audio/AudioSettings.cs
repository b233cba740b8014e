namespace Kestrune.Engine.Audio;

/// <summary>The process's sound output. The window host installs a device backend when a device is ready; otherwise nothing is heard.</summary>
public static class AudioSettings
{
    static IAudioBackend current = NullAudioBackend.Instance;

    /// <summary>The backend voices start on; changing it leaves voices already started on the old one until they end.</summary>
    public static IAudioBackend backend
    {
        get => current;
        set => current = value ?? NullAudioBackend.Instance;
    }
}
