namespace Kestrune.Engine.Audio;

/// <summary>
/// Where sound comes out. The engine decides when a voice starts, what it sounds like each frame and
/// when it ends (a clip's length divided by its pitch, or never while it loops); the backend only
/// outputs. Voice ids are the engine's, never 0. Main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice of the clip with its first mix.</summary>
    void Start(int voice, AudioClip clip, in AudioVoiceMix mix, bool loop);

    /// <summary>The voice's mix this frame (called every frame while it plays).</summary>
    void Update(int voice, in AudioVoiceMix mix);

    /// <summary>Ends the voice; it is not used again.</summary>
    void Stop(int voice);
}
