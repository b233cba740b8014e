/*
 * Forwards each sound request of the round straight to the sound manager and keeps no state or
 * queue, so a request made while no manager exists is dropped, not replayed later.
 */
using Kestrune.Engine;
using Kestrune.Framework.Sound;

namespace Kestrune.Battle;

/// <summary>The round's sounds through the sound manager (nothing while it does not exist).</summary>
public sealed class SoundManagerSound : IBattleSound
{
    public void Play(string group)
    {
        if (SoundManager.ExistInstance()) SoundManager.I?.PlaySound(group, null, false);
    }

    public void Play(string group, Transform at)
    {
        if (SoundManager.ExistInstance()) SoundManager.I?.PlaySound(group, at, true);
    }

    /// <summary>
    /// Replaces the interface's default body, which would fall back to the placed Play; only the
    /// last argument, false here and true there, tells the two calls apart for the manager.
    /// </summary>
    public void PlayFollowing(string group, Transform at)
    {
        if (SoundManager.ExistInstance()) SoundManager.I?.PlaySound(group, at, false);
    }

    public void StopGroup(string group)
    {
        if (SoundManager.ExistInstance()) SoundManager.I?.StopAllOfSound(group);
    }

    public void StopAt(Transform at)
    {
        if (SoundManager.ExistInstance()) SoundManager.I?.StopAllSoundsOfTransform(at);
    }

    public void StartPlaylist(string name)
    {
        if (SoundManager.ExistInstance()) SoundManager.I?.StartPlaylist(name);
    }

    public void StopAll()
    {
        if (SoundManager.ExistInstance()) SoundManager.I?.StopAllSounds();
    }
}
