using System.Text.Json.Serialization;
using Kestrune.Engine.Audio;

namespace Kestrune.Framework.Sound;

/// <summary>Background music: songs played one after the other, from the first again after the last when it loops.</summary>
public sealed class SoundPlaylist
{
    public string name = "";

    /// <summary>The songs' entries in the bundle, in playing order.</summary>
    public List<string> songs = new();

    public float volume = 1f;

    public bool loop = true;

    [JsonIgnore]
    public List<AudioClip> clips = new();
}
