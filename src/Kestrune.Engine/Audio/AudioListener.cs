using System.Numerics;

namespace Kestrune.Engine.Audio;

/// <summary>The ears of the scene, on a movable object: distances and panning are measured from the first enabled listener. Main thread only.</summary>
public sealed class AudioListener : MonoBehaviour
{
    static float masterVolume = 1f;

    /// <summary>The listener in use: the first enabled one of the running host, or none (every sound is then heard as 2D).</summary>
    public static AudioListener? current
    {
        get
        {
            if (Core.EngineRuntime.Current is null) return null;
            var listeners = AudioSystem.Current.Listeners;
            for (int i = 0; i < listeners.Count; i++)
                if (listeners[i].Exists()) return listeners[i];
            return null;
        }
    }

    /// <summary>The gain of everything heard, 0..1.</summary>
    public static float volume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The current listener's position, or the origin when there is none.</summary>
    public static Vector3 position => current is { } l ? l.transform.position : Vector3.Zero;

    public override void OnEnable()
    {
        var listeners = AudioSystem.Current.Listeners;
        if (!listeners.Contains(this)) listeners.Add(this);
    }

    public override void OnDisable() => AudioSystem.Current.Listeners.Remove(this);

    public override void OnDestroy() => AudioSystem.Current.Listeners.Remove(this);
}
