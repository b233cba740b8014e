namespace Kestrune.Engine.Audio;

/// <summary>One voice as the recording backend saw it: its clip, loop flag, first and latest mix, and whether it was stopped.</summary>
public sealed class RecordedVoice(int id, AudioClip clip, AudioVoiceMix mix, bool loop)
{
    public int Id { get; } = id;
    public AudioClip Clip { get; } = clip;
    public bool Loop { get; } = loop;
    public AudioVoiceMix StartMix { get; } = mix;
    public AudioVoiceMix Mix { get; internal set; } = mix;
    public bool Stopped { get; internal set; }
}
