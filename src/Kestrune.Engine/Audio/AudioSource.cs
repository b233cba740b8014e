using System.Numerics;

namespace Kestrune.Engine.Audio;

/// <summary>
/// Plays clips at its object's place. Volume and distance fade are applied every frame after LateUpdate:
/// full volume up to <see cref="minDistance"/> from the listener, fading linearly to silence at
/// <see cref="maxDistance"/>, mixed with the plain 2D volume by <see cref="spatialBlend"/>. Delays and
/// lengths run on unscaled time. Disabling or destroying the source stops it. Main thread only.
/// </summary>
public sealed class AudioSource : MonoBehaviour
{
    struct OneShot
    {
        public int Voice;
        public IAudioBackend Backend;
        public float Scale;
        public double End;
    }

    float volumeValue = 1f;
    float pitchValue = 1f;
    float blendValue;
    float minDistanceValue = 1f;
    float maxDistanceValue = 500f;

    int voice;
    IAudioBackend? voiceBackend;
    bool scheduled;
    double startAt;
    double endAt;
    readonly List<OneShot> oneShots = new();
    internal bool listed;

    public AudioClip? clip { get; set; }

    /// <summary>0..1.</summary>
    public float volume { get => volumeValue; set => volumeValue = Clamp01(value); }

    /// <summary>Speed and pitch factor; a clip at pitch 2 ends in half its length. Above 0.</summary>
    public float pitch { get => pitchValue; set => pitchValue = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 8f) : 1f; }

    public bool loop { get; set; }

    /// <summary>0 = heard the same everywhere (2D), 1 = fully placed in the world (3D).</summary>
    public float spatialBlend { get => blendValue; set => blendValue = Clamp01(value); }

    /// <summary>World units within which the sound is at full volume.</summary>
    public float minDistance { get => minDistanceValue; set => minDistanceValue = float.IsFinite(value) ? Math.Max(0f, value) : 1f; }

    /// <summary>World units at and beyond which the sound is silent.</summary>
    public float maxDistance { get => maxDistanceValue; set => maxDistanceValue = float.IsFinite(value) ? Math.Max(0f, value) : 500f; }

    /// <summary>True from Play (or PlayDelayed) until the clip ends or Stop; one-shots do not count.</summary>
    public bool isPlaying => scheduled;

    /// <summary>One-shot voices still sounding.</summary>
    public int oneShotCount => oneShots.Count;

    /// <summary>Plays <see cref="clip"/> from the start now, replacing what it played.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays <see cref="clip"/> after <paramref name="delay"/> seconds (unscaled), replacing what it played.</summary>
    public void PlayDelayed(float delay)
    {
        StopMain();
        if (clip is null || !isActiveAndEnabled) return;
        double now = AudioSystem.Now;
        startAt = now + (float.IsFinite(delay) ? Math.Max(0f, delay) : 0f);
        scheduled = true;
        AudioSystem.Current.Add(this);
        if (startAt <= now) StartMain(now, AudioListener.current);
    }

    /// <summary>Plays a clip once on top of what the source plays, with the source's settings times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (!isActiveAndEnabled) return;
        double now = AudioSystem.Now;
        var backend = AudioSettings.backend;
        var shot = new OneShot { Voice = AudioSystem.NextVoice(), Backend = backend, Scale = Clamp01(volumeScale), End = now + oneShot.length / pitchValue };
        backend.Start(shot.Voice, oneShot, Mix(AudioListener.current, shot.Scale), false);
        oneShots.Add(shot);
        AudioSystem.Current.Add(this);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        for (int i = 0; i < oneShots.Count; i++) oneShots[i].Backend.Stop(oneShots[i].Voice);
        oneShots.Clear();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();

    void StartMain(double now, AudioListener? listener)
    {
        voice = AudioSystem.NextVoice();
        voiceBackend = AudioSettings.backend;
        endAt = loop ? double.PositiveInfinity : startAt + clip!.length / pitchValue;
        voiceBackend.Start(voice, clip!, Mix(listener, 1f), loop);
        if (now >= endAt) StopMain();
    }

    void StopMain()
    {
        if (voice != 0) voiceBackend!.Stop(voice);
        voice = 0;
        voiceBackend = null;
        scheduled = false;
    }

    /// <summary>One frame: false once nothing sounds (the system then forgets the source).</summary>
    internal bool Step(double now, AudioListener? listener)
    {
        if (destroyed) return false;
        if (scheduled)
        {
            if (voice == 0 && now >= startAt) StartMain(now, listener);
            else if (voice != 0 && now >= endAt) StopMain();
            else if (voice != 0) voiceBackend!.Update(voice, Mix(listener, 1f));
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var shot = oneShots[i];
            if (now >= shot.End)
            {
                shot.Backend.Stop(shot.Voice);
                oneShots.RemoveAt(i);
            }
            else
            {
                shot.Backend.Update(shot.Voice, Mix(listener, shot.Scale));
            }
        }
        return scheduled || oneShots.Count > 0;
    }

    /// <summary>The mix heard by <paramref name="listener"/> now.</summary>
    internal AudioVoiceMix Mix(AudioListener? listener, float scale)
    {
        float blend = blendValue, fade = 1f, pan = 0f;
        if (blend > 0f && listener is not null)
        {
            var offset = transform.position - listener.transform.position;
            float distance = offset.Length();
            fade = Fade(distance, minDistanceValue, maxDistanceValue);
            if (distance > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / distance, listener.transform.right), -1f, 1f) * blend;
        }
        float gain = volumeValue * scale * (1f - blend + blend * fade) * AudioListener.volume;
        return new AudioVoiceMix(gain, pitchValue, pan);
    }

    /// <summary>Linear fade: 1 up to <paramref name="min"/>, 0 at and beyond <paramref name="max"/>.</summary>
    internal static float Fade(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return 1f - (distance - min) / (max - min);
    }

    static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
