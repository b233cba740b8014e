using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Audio;

namespace Kestrune.Framework.Sound;

/// <summary>
/// The one entry point through which the game plays sound. A 3D sound whose listener is out of the
/// group's range is not started at all, and a playlist that is already playing is not restarted.
/// Kept across scene loads. Main thread only.
/// </summary>
public sealed class SoundManager : TPersistentSingleton<SoundManager>
{
    /// <summary>Audio-mix snapshots (editor data); no operation uses them.</summary>
    public string[] audioSnapshotList = [];

    /// <summary>Vibration switch: 0 = off, above 0 = on.</summary>
    public int isOnVibration { get; set; }

    /// <summary>The device's standard vibration; the desktop has none, so it is logged.</summary>
    public static Action Vibrate { get; set; } = static () => CDebug.Log("Vibrate");

    /// <summary>
    /// Plays the group once: in 2D when there is no transform or the group is not forced to 3D; else,
    /// when the listener is in range, in 3D at the transform (<paramref name="isForget"/>) or following
    /// it, and only then with a handle.
    /// </summary>
    public PlaySoundResult? PlaySound(string? groupName, Transform? transform, bool isForget)
    {
        if (string.IsNullOrEmpty(groupName)) return null;
        var group = AudioManager.GrabGroup(groupName);
        if (group is null) return null;
        if (!transform.Exists() || !group.forceTo3D)
        {
            AudioManager.PlaySound2D(groupName, 1f, 1f, 0f);
            return null;
        }
        if (!InRange(transform!.position, group, groupName)) return null;
        if (!isForget) return AudioManager.PlaySound3DFollowTransform(groupName, transform, 1f, 1f, 0f);
        AudioManager.PlaySound3DAtTransform(groupName, transform, 1f, 1f, 0f);
        return null;
    }

    /// <summary>Plays the group once after <paramref name="delay"/> seconds: at the position when forced to 3D and in range, else in 2D.</summary>
    public void PlaySound(string? groupName, Vector3 position, float delay)
    {
        if (string.IsNullOrEmpty(groupName)) return;
        var group = AudioManager.GrabGroup(groupName);
        if (group is null) return;
        if (!group.forceTo3D)
        {
            AudioManager.PlaySound2D(groupName, 1f, 1f, delay);
            return;
        }
        if (InRange(position, group, groupName)) AudioManager.PlaySound3DAtVector3(groupName, position, 1f, 1f, delay);
    }

    public void StopAllSoundsOfTransform(Transform transform)
    {
        if (transform is not null) AudioManager.StopAllSoundsOfTransform(transform);
    }

    public void StopAllOfSound(string? groupName)
    {
        if (!string.IsNullOrEmpty(groupName)) AudioManager.StopAllOfSound(groupName);
    }

    /// <summary>Stops every sound and the playlist.</summary>
    public void StopAllSounds() => AudioManager.StopEverything();

    /// <summary>Starts the playlist unless it is the one playing now.</summary>
    public void StartPlaylist(string name)
    {
        var controller = PlaylistController.Instance;
        if (controller is not null && controller.PlaylistName == name && controller.IsCurrentSourcePlaying) return;
        AudioManager.StartPlaylist(name);
    }

    /// <summary>Music volume 0..100 (clamped); the playlist master volume becomes volume ÷ 100.</summary>
    public void SetBgmVolume(float volume) => AudioManager.PlaylistMasterVolume = ClampVolume(volume) / 100f;

    /// <summary>Sound-effect volume 0..100 (clamped); the master volume of every group becomes volume ÷ 100.</summary>
    public void SetFxVolume(float volume) => AudioManager.MasterVolume = ClampVolume(volume) / 100f;

    /// <summary>One standard vibration when vibration is on; the arguments are not used.</summary>
    public void Vib(float time, float force)
    {
        if (isOnVibration > 0) Vibrate();
    }

    // A volume read from a user-editable file may be anything; outside 0..100 it is pinned to the nearer end.
    static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 100f);

    /// <summary>
    /// Whether the listener hears <paramref name="position"/>: within the reference variation's maximum
    /// distance (equal passes). The reference is the first variation named as the group, else the first.
    /// A group with no reference variation has no range limit.
    /// </summary>
    internal static bool InRange(Vector3 position, SoundGroup group, string groupName)
    {
        var reference = ReferenceVariation(group, groupName);
        if (reference is null) return true;
        return Vector3.Distance(AudioManager.ListenerPosition, position) <= reference.maxDistance;
    }

    internal static SoundGroupVariation? ReferenceVariation(SoundGroup group, string groupName)
    {
        var list = group.variations;
        if (list is null || list.Count == 0) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (v is null) break;
            if (v.name == groupName) return v;
        }
        return list[0];
    }
}
