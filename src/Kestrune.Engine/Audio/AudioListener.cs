using System.Numerics;

namespace Kestrune.Engine.Audio;

/// <summary>The ears of the scene, on a movable object: distances and panning are measured from the first enabled listener. Main thread only.</summary>
public sealed class AudioListener : MonoBehaviour
{
    static readonly List<AudioListener> enabledListeners = new();
    static float masterVolume = 1f;

    /// <summary>The listener in use: the first enabled one, or none (every sound is then heard as 2D).</summary>
    public static AudioListener? current
    {
        get
        {
            for (int i = 0; i < enabledListeners.Count; i++)
                if (enabledListeners[i].Exists()) return enabledListeners[i];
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
        if (!enabledListeners.Contains(this)) enabledListeners.Add(this);
    }

    public override void OnDisable() => enabledListeners.Remove(this);

    public override void OnDestroy() => enabledListeners.Remove(this);
}
