using Kestrune.Engine;
using Kestrune.Engine.Audio;

namespace Kestrune.Framework.Sound;

/// <summary>A handle on one play of a followed 3D sound; it goes stale once that play ends (the voice is reused).</summary>
public sealed class PlaySoundResult
{
    readonly SoundVoice voice;
    readonly int playId;

    internal PlaySoundResult(SoundVoice voice)
    {
        this.voice = voice;
        playId = voice.PlayId;
        variation = voice.Variation!;
    }

    /// <summary>The variation that plays.</summary>
    public SoundGroupVariation variation { get; }

    /// <summary>The source while this play lasts, else none.</summary>
    public AudioSource? source => isPlaying ? voice.Source : null;

    public bool isPlaying => voice.PlayId == playId && voice.Source.Exists() && voice.Source.isPlaying;

    public void Stop()
    {
        if (isPlaying) voice.Source.Stop();
    }
}
