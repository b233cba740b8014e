using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>Adds the audio-listener component to the root's listener object; set by the audio layer, nothing until then.</summary>
public static class AudioListenerSeam
{
    public static Action<GameObject> Attach { get; set; } = static _ => { };
}
