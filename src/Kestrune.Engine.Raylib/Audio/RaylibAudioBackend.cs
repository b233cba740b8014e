using System.Runtime.InteropServices;
using Kestrune.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib's audio device, which must be open and ready. Each clip is decoded once into a
/// sound; each voice plays an alias of it, so one clip can sound several times at once. Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    readonly struct Voice(Sound alias, bool loop)
    {
        public readonly Sound Alias = alias;
        public readonly bool Loop = loop;
    }

    readonly Dictionary<AudioClip, Sound?> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    bool disposed;

    public void Start(int voice, AudioClip clip, in AudioVoiceMix mix, bool loop)
    {
        if (disposed || Decode(clip) is not { } sound) return;
        var alias = Rl.LoadSoundAlias(sound);
        Apply(alias, mix);
        Rl.PlaySound(alias);
        voices[voice] = new Voice(alias, loop);
    }

    public void Update(int voice, in AudioVoiceMix mix)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Apply(v.Alias, mix);
        // raylib sounds play once; the engine keeps a looping voice alive, so it restarts here.
        if (v.Loop && !Rl.IsSoundPlaying(v.Alias)) Rl.PlaySound(v.Alias);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Rl.StopSound(v.Alias);
        Rl.UnloadSoundAlias(v.Alias);
    }

    Sound? Decode(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var known)) return known;
        Sound? sound = null;
        var bytes = MemoryMarshal.TryGetArray(clip.data, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : clip.data.ToArray();
        var wave = Rl.LoadWaveFromMemory(clip.format == AudioClipFormat.Ogg ? ".ogg" : ".wav", bytes);
        if (Rl.IsWaveValid(wave))
        {
            var loaded = Rl.LoadSoundFromWave(wave);
            if (Rl.IsSoundValid(loaded)) sound = loaded;
            Rl.UnloadWave(wave);
        }
        if (sound is null) Debug.LogWarning($"Sound '{clip.name}' could not be decoded; it stays silent.");
        sounds[clip] = sound;
        return sound;
    }

    static void Apply(Sound sound, in AudioVoiceMix mix)
    {
        Rl.SetSoundVolume(sound, mix.Gain);
        Rl.SetSoundPitch(sound, mix.Pitch);
        // raylib's pan runs 0..1 with 0.5 at the centre.
        Rl.SetSoundPan(sound, 0.5f + 0.5f * mix.Pan);
    }

    /// <summary>Frees every voice and decoded sound; call before the audio device closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.Values)
        {
            Rl.StopSound(v.Alias);
            Rl.UnloadSoundAlias(v.Alias);
        }
        voices.Clear();
        foreach (var s in sounds.Values)
            if (s is { } sound) Rl.UnloadSound(sound);
        sounds.Clear();
    }
}
