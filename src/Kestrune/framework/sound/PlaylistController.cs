using Kestrune.Engine;
using Kestrune.Engine.Audio;
using Kestrune.Engine.Content;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework.Sound;

/// <summary>
/// Plays one background playlist at a time through its own 2D source, song after song. The first
/// living controller is the one the sound manager uses; kept across scene loads. Main thread only.
/// </summary>
public sealed class PlaylistController : MonoBehaviour, IContentTemplateReceiver
{
    static readonly List<PlaylistController> live = new();
    static float masterVolume = 1f;

    public List<SoundPlaylist> playlists = new();

    SoundPlaylist? current;
    int song;
    AudioSource? source;

    /// <summary>The controller in use, or none.</summary>
    public static PlaylistController? Instance
    {
        get
        {
            for (int i = 0; i < live.Count; i++)
                if (live[i].Exists()) return live[i];
            return null;
        }
    }

    /// <summary>The volume of every playlist, 0..1.</summary>
    public static float PlaylistMasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            for (int i = 0; i < live.Count; i++) live[i].ApplyVolume();
        }
    }

    /// <summary>The playlist started last (and not stopped), or none.</summary>
    public string? PlaylistName => current?.name;

    /// <summary>Whether the current song's source sounds now.</summary>
    public bool IsCurrentSourcePlaying => source is not null && source.isPlaying;

    /// <summary>Forgets the controllers of earlier hosts (tests).</summary>
    internal static void Reset()
    {
        live.Clear();
        masterVolume = 1f;
    }

    public void OnTemplateLoaded(ContentBundle bundle)
    {
        var errors = new ContentErrors();
        foreach (var playlist in playlists)
        {
            playlist.clips = new List<Engine.Audio.AudioClip>();
            foreach (var entry in playlist.songs)
                if (SoundClips.Read(bundle, entry, $"{bundle.name}: playlist '{playlist.name}'", errors) is { } clip) playlist.clips.Add(clip);
        }
        errors.ThrowIfAny("playlists");
    }

    public override void Awake()
    {
        Object.DontDestroyOnLoad(gameObject);
        source = gameObject.AddComponent<AudioSource>();
        live.Add(this);
    }

    public override void OnDestroy() => live.Remove(this);

    /// <summary>Starts the named playlist from its first song; an unknown name is logged and changes nothing.</summary>
    public bool StartPlaylist(string name)
    {
        SoundPlaylist? found = null;
        foreach (var p in playlists)
            if (p.name == name) { found = p; break; }
        if (found is null)
        {
            CDebug.LogWarning("No playlist '{0}'.", name);
            return false;
        }
        current = found;
        song = 0;
        PlaySong();
        return true;
    }

    public void StopPlaylist()
    {
        current = null;
        source?.Stop();
    }

    public override void Update()
    {
        // The next song follows when one ends; a playlist that does not loop ends after its last.
        if (current is null || source is null || source.isPlaying) return;
        song++;
        if (song >= current.clips.Count)
        {
            if (!current.loop || current.clips.Count == 0)
            {
                current = null;
                return;
            }
            song = 0;
        }
        PlaySong();
    }

    void PlaySong()
    {
        if (source is null || current is null || current.clips.Count == 0) return;
        source.clip = current.clips[song];
        source.loop = false;
        source.spatialBlend = 0f;
        ApplyVolume();
        source.Play();
    }

    void ApplyVolume()
    {
        if (source is not null) source.volume = (current?.volume ?? 1f) * masterVolume;
    }
}
