using System.Text.Json.Serialization;
using Kestrune.Engine.Audio;

namespace Kestrune.Framework.Sound;

/// <summary>One way a sound group can sound: a clip of the bundle, its volume and how far it is heard.</summary>
public sealed class SoundGroupVariation
{
    public string name = "";

    /// <summary>The clip's entry in the bundle ("sounds/click.wav").</summary>
    public string clip = "";

    public float volume = 1f;

    /// <summary>World units beyond which the variation is not heard (and a 3D group is not started).</summary>
    public float maxDistance = 500f;

    /// <summary>The clip read from the bundle when the template loaded.</summary>
    [JsonIgnore]
    public AudioClip? audioClip;
}
