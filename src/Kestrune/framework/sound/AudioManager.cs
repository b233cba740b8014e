using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Audio;
using Object = Kestrune.Engine.Object;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Framework.Sound;

/// <summary>
/// The audio manager the sound manager sits on: named groups brought by the group controllers,
/// pooled voices for 2D and 3D plays (placed, or following a transform), the master volume of every
/// group and the playlist controller. Unknown groups play nothing. Main thread only.
/// </summary>
public static class AudioManager
{
    const int MaxVoices = 64;
    static readonly Dictionary<string, SoundGroup> groups = new(StringComparer.Ordinal);
    static readonly List<SoundVoice> active = new();
    static readonly Stack<SoundVoice> free = new();
    static GameObject? holder;
    static float masterVolume = 1f;

    /// <summary>The volume of every sound group, 0..1; applied to sounds already playing too.</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            for (int i = 0; i < active.Count; i++) ApplyVolume(active[i]);
        }
    }

    /// <summary>The volume of every playlist, 0..1.</summary>
    public static float PlaylistMasterVolume
    {
        get => PlaylistController.PlaylistMasterVolume;
        set => PlaylistController.PlaylistMasterVolume = value;
    }

    /// <summary>Where the listener is (the origin when there is none).</summary>
    public static Vector3 ListenerPosition => AudioListener.position;

    /// <summary>Sounds playing now, delayed ones included.</summary>
    public static int PlayingCount => active.Count;

    public static SoundGroup? GrabGroup(string name) => groups.TryGetValue(name, out var g) ? g : null;

    internal static void AddGroups(List<SoundGroup> list)
    {
        foreach (var group in list)
        {
            if (string.IsNullOrEmpty(group.name)) continue;
            if (groups.ContainsKey(group.name)) CDebug.LogWarning("Sound group '{0}' is defined twice; the later one is used.", group.name);
            groups[group.name] = group;
        }
    }

    internal static void RemoveGroups(List<SoundGroup> list)
    {
        foreach (var group in list)
            if (groups.TryGetValue(group.name, out var known) && ReferenceEquals(known, group)) groups.Remove(group.name);
    }

    /// <summary>Plays the group once, heard the same everywhere, and forgets it.</summary>
    public static bool PlaySound2D(string groupName, float volume = 1f, float pitch = 1f, float delay = 0f) =>
        Play(groupName, volume, pitch, delay, null, false, null) is not null;

    /// <summary>Plays the group once in the world where the transform is now, and forgets it.</summary>
    public static bool PlaySound3DAtTransform(string groupName, Transform at, float volume = 1f, float pitch = 1f, float delay = 0f) =>
        Play(groupName, volume, pitch, delay, at, false, null) is not null;

    /// <summary>Plays the group once in the world, following the transform; the handle lasts as long as the play.</summary>
    public static PlaySoundResult? PlaySound3DFollowTransform(string groupName, Transform follow, float volume = 1f, float pitch = 1f, float delay = 0f) =>
        Play(groupName, volume, pitch, delay, follow, true, null) is { } voice ? new PlaySoundResult(voice) : null;

    /// <summary>Plays the group once in the world at a position, after the delay, and forgets it.</summary>
    public static bool PlaySound3DAtVector3(string groupName, Vector3 position, float volume = 1f, float pitch = 1f, float delay = 0f) =>
        Play(groupName, volume, pitch, delay, null, false, position) is not null;

    /// <summary>Stops every sound placed at or following the transform.</summary>
    public static void StopAllSoundsOfTransform(Transform transform)
    {
        for (int i = active.Count - 1; i >= 0; i--)
            if (ReferenceEquals(active[i].Owner, transform)) Release(i);
    }

    /// <summary>Stops every playing instance of the group.</summary>
    public static void StopAllOfSound(string groupName)
    {
        for (int i = active.Count - 1; i >= 0; i--)
            if (active[i].Group?.name == groupName) Release(i);
    }

    /// <summary>Stops every sound and the playlist.</summary>
    public static void StopEverything()
    {
        for (int i = active.Count - 1; i >= 0; i--) Release(i);
        PlaylistController.Instance?.StopPlaylist();
    }

    /// <summary>Starts the named playlist on the playlist controller; without one it is logged.</summary>
    public static void StartPlaylist(string name)
    {
        if (PlaylistController.Instance is { } controller) controller.StartPlaylist(name);
        else CDebug.LogWarning("No playlist controller to start '{0}'.", name);
    }

    public static void StopPlaylist() => PlaylistController.Instance?.StopPlaylist();

    static SoundVoice? Play(string groupName, float volume, float pitch, float delay, Transform? at, bool follow, Vector3? position)
    {
        if (string.IsNullOrEmpty(groupName) || !groups.TryGetValue(groupName, out var group)) return null;
        if (group.ignoreWhilePlaying && IsPlaying(group, at)) return null;
        var variation = PickVariation(group);
        if (variation?.audioClip is null) return null;
        if (active.Count >= MaxVoices)
        {
            CDebug.LogWarning("Sound '{0}' skipped: {1} sounds already play.", groupName, MaxVoices);
            return null;
        }
        var voice = Rent();
        bool world = at is not null || position is not null;
        voice.Group = group;
        voice.Variation = variation;
        voice.Owner = at;
        voice.Follow = follow;
        voice.BaseVolume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        voice.PlayId++;
        var t = voice.Go.transform;
        t.position = at is not null ? at.position : position ?? Vector3.Zero;
        var source = voice.Source;
        source.clip = variation.audioClip;
        source.loop = false;
        source.pitch = pitch;
        source.spatialBlend = world ? 1f : 0f;
        source.maxDistance = variation.maxDistance;
        source.minDistance = Math.Min(1f, variation.maxDistance);
        ApplyVolume(voice);
        source.PlayDelayed(delay);
        if (!source.isPlaying)
        {
            Return(voice);
            return null;
        }
        active.Add(voice);
        return voice;
    }

    // PERF: a walk over at most 64 voices, asked every frame by the step sounds.
    static bool IsPlaying(SoundGroup group, Transform? owner)
    {
        for (int i = 0; i < active.Count; i++)
            if (ReferenceEquals(active[i].Group, group) && ReferenceEquals(active[i].Owner, owner)) return true;
        return false;
    }

    static SoundGroupVariation? PickVariation(SoundGroup group)
    {
        var list = group.variations;
        if (list is null || list.Count == 0) return null;
        int playable = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i]?.audioClip is not null) playable++;
        if (playable == 0) return null;
        int pick = Random.Range(0, playable);
        for (int i = 0; i < list.Count; i++)
            if (list[i]?.audioClip is not null && pick-- == 0) return list[i];
        return null;
    }

    static void ApplyVolume(SoundVoice voice) =>
        voice.Source.volume = voice.BaseVolume * (voice.Group?.volume ?? 1f) * (voice.Variation?.volume ?? 1f) * masterVolume;

    /// <summary>One frame of the voices: followed ones move, finished ones go back to the pool.</summary>
    internal static void StepVoices()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var voice = active[i];
            if (!voice.Source.Exists() || !voice.Source.isPlaying)
            {
                Release(i);
                continue;
            }
            if (!voice.Follow) continue;
            if (voice.Owner.Exists()) voice.Go.transform.position = voice.Owner!.position;
            else voice.Follow = false;  // the followed object is gone: the sound ends where it last was
        }
    }

    static void Release(int index)
    {
        var voice = active[index];
        active.RemoveAt(index);
        if (voice.Source.Exists()) voice.Source.Stop();
        Return(voice);
    }

    static void Return(SoundVoice voice)
    {
        voice.Group = null;
        voice.Variation = null;
        voice.Owner = null;
        voice.Follow = false;
        voice.PlayId++;
        if (voice.Go.Exists()) free.Push(voice);
    }

    static SoundVoice Rent()
    {
        while (free.Count > 0)
        {
            var voice = free.Pop();
            if (voice.Go.Exists()) return voice;
        }
        if (!holder.Exists())
        {
            holder = new GameObject("AudioVoices");
            holder.AddComponent<AudioVoiceDriver>();
            Object.DontDestroyOnLoad(holder);
        }
        var go = new GameObject("SoundVoice");
        go.transform.SetParent(holder!.transform, false);
        return new SoundVoice(go, go.AddComponent<AudioSource>());
    }

    /// <summary>Forgets every group, voice and volume (tests: a new host each time).</summary>
    internal static void Reset()
    {
        groups.Clear();
        active.Clear();
        free.Clear();
        holder = null;
        masterVolume = 1f;
        PlaylistController.Reset();
    }
}
