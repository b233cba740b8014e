/*
 * Sets up sound playback that tests can run and inspect without an audio device. Tests add groups
 * and playlists, move time on with Fw.Step, and read the started voices from Output. The audio
 * backend is static state, so Dispose has to put the null one back.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Audio;
using Kestrune.Framework.Sound;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Sound;

/// <summary>A headless host with a recording sound output, a listener at the origin and a live sound manager; groups are built in code.</summary>
public sealed class SoundFixture : IDisposable
{
    public readonly FrameworkHost Fw = new();
    public readonly RecordingAudioBackend Output = new();
    public readonly SoundManager Manager;
    public readonly AudioListener Listener;
    public readonly PlaylistController Playlists;
    readonly SoundGroupController groups;

    public SoundFixture()
    {
        // Set before any sound object exists, so nothing can start on another backend.
        AudioSettings.backend = Output;
        Listener = new GameObject("AudioListener").AddComponent<AudioListener>();
        groups = new GameObject("SoundGroupController").AddComponent<SoundGroupController>();
        Playlists = new GameObject("PlaylistController").AddComponent<PlaylistController>();
        // Comes last, so that the listener and both controllers exist when the manager is added.
        Manager = new GameObject("SoundManager").AddComponent<SoundManager>();
    }

    public static AudioClip Clip(string name, float seconds = 0.5f) => AudioClip.CreateSilent(name, seconds, 8000);

    /// <summary>
    /// Enters the group both in the controller's list and in AudioManager. Each variation gets a
    /// clip of its own name; with no variations the list is empty, not null.
    /// </summary>
    public SoundGroup AddGroup(string name, bool forceTo3D, params (string Name, float MaxDistance)[] variations)
    {
        var group = new SoundGroup
        {
            name = name,
            forceTo3D = forceTo3D,
            variations = [.. variations.Select(static v => new SoundGroupVariation { name = v.Name, maxDistance = v.MaxDistance, audioClip = Clip(v.Name) })],
        };
        groups.groups.Add(group);
        AudioManager.AddGroups([group]);
        return group;
    }

    /// <summary>
    /// Clips are named by index: "LobbyBgm" with 1 and 2 seconds gives LobbyBgm_0 and LobbyBgm_1.
    /// </summary>
    public SoundPlaylist AddPlaylist(string name, params float[] songSeconds)
    {
        var playlist = new SoundPlaylist { name = name, clips = [.. songSeconds.Select((s, i) => Clip(name + "_" + i, s))] };
        Playlists.playlists.Add(playlist);
        return playlist;
    }

    public static Transform Place(Vector3 at)
    {
        var go = new GameObject("emitter");
        go.transform.position = at;
        return go.transform;
    }

    public void Dispose()
    {
        AudioSettings.backend = NullAudioBackend.Instance;
        Fw.Dispose();
    }
}
