namespace Kestrune.Engine.Audio;

/// <summary>A backend for tests: keeps every voice started, its latest mix and whether it ended.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    readonly Dictionary<int, RecordedVoice> byId = new();

    /// <summary>Every voice in the order it started.</summary>
    public List<RecordedVoice> Voices { get; } = new();

    /// <summary>The voices started and not yet stopped.</summary>
    public IEnumerable<RecordedVoice> Playing => Voices.Where(static v => !v.Stopped);

    public void Start(int voice, AudioClip clip, in AudioVoiceMix mix, bool loop)
    {
        var recorded = new RecordedVoice(voice, clip, mix, loop);
        byId[voice] = recorded;
        Voices.Add(recorded);
    }

    public void Update(int voice, in AudioVoiceMix mix)
    {
        if (byId.TryGetValue(voice, out var v)) v.Mix = mix;
    }

    public void Stop(int voice)
    {
        if (byId.TryGetValue(voice, out var v)) v.Stopped = true;
    }

    public void Clear()
    {
        byId.Clear();
        Voices.Clear();
    }
}
