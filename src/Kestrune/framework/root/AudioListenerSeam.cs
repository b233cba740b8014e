using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>Adds the audio-listener component to the root's listener object; tests may replace it.</summary>
public static class AudioListenerSeam
{
    public static Action<GameObject> Attach { get; set; } = static go => go.AddComponent<Kestrune.Engine.Audio.AudioListener>();
}
