using Kestrune.Engine;

namespace Kestrune.Framework.UI;

/// <summary>What <see cref="UIProgressAnimator"/> needs of an animator driven by hand.</summary>
public interface IUIAnimator
{
    GameObject gameObject { get; }

    /// <summary>Stops the animator's own playback; it then moves only by <see cref="Update"/>.</summary>
    void StopPlayback();

    /// <summary>Advances the animation by game seconds (0 evaluates it where it is).</summary>
    void Update(float deltaSeconds);

    /// <summary>The length in seconds of the current state on layer 0.</summary>
    float CurrentStateLength { get; }
}
