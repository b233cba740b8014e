namespace Kestrune.Engine.Audio;

/// <summary>No sound device: voices are kept by the engine (isPlaying, lengths) but nothing is heard.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public void Start(int voice, AudioClip clip, in AudioVoiceMix mix, bool loop) { }

    public void Update(int voice, in AudioVoiceMix mix) { }

    public void Stop(int voice) { }
}
