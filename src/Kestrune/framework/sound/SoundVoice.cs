using Kestrune.Engine;
using Kestrune.Engine.Audio;

namespace Kestrune.Framework.Sound;

/// <summary>One pooled source of the audio manager and what it plays now.</summary>
internal sealed class SoundVoice(GameObject go, AudioSource source)
{
    public readonly GameObject Go = go;
    public readonly AudioSource Source = source;
    public SoundGroup? Group;
    public SoundGroupVariation? Variation;
    public Transform? Owner;
    public bool Follow;
    public float BaseVolume;
    public int PlayId;
}
