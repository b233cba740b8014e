using System.Collections;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Battle;

/// <summary>The effect registry (<c>EffectManager</c>) as the round uses it. Main thread only.</summary>
public interface IBattleEffects
{
    IEnumerator Initialize();

    /// <summary>A UI effect of that template name, or none when there is no such effect.</summary>
    IUIEffect? GetUIEffect(string name);

    /// <summary>
    /// Plays the notice effect named by the item at its pose; false when there is no such effect.
    /// <paramref name="onEnd"/> runs when it ends.
    /// </summary>
    bool PlayNotice(NotiQueueItem item, Action<NotiQueueItem> onEnd);

    /// <summary>A free pooled particle effect of that template name, still inactive; none when there is no such effect.</summary>
    IParticleEffect? GetParticleEffect(string name);

    /// <summary>
    /// Draws the pooled shot trail of that name from <paramref name="from"/> (the muzzle) to <paramref name="to"/>
    /// (what the shot hit); false when there is no such trail or it refused the shot (too short, not finite).
    /// </summary>
    bool PlayTrail(string name, Vector3 from, Vector3 to);

    /// <summary>
    /// The pooled screen filter ("CameraFilterEffect") with <paramref name="filter"/> switched on for
    /// <paramref name="seconds"/>; none when there is none. Releasing it early switches the filter off.
    /// </summary>
    IPooledEffect? PlayCameraFilter(string filter, float seconds);

    /// <summary>As <see cref="PlayCameraFilter"/> for a caller that keeps no hold: the filter ends by its time; false when there is none.</summary>
    bool FlashCameraFilter(string filter, float seconds) => PlayCameraFilter(filter, seconds) is not null;
}

/// <summary>A pooled effect; released, it goes back to its pool.</summary>
public interface IPooledEffect
{
    void Release();
}

/// <summary>A pooled particle effect (<c>ParticleEffect</c>).</summary>
public interface IParticleEffect : IPooledEffect
{
    Transform transform { get; }

    /// <summary>Shows it at the pose and plays it for its own play time.</summary>
    void Play(Vector3 position, Quaternion rotation);

    /// <summary>Shows it at the pose and plays it for <paramref name="time"/> seconds (0 or less: until released).</summary>
    void Play(Vector3 position, Quaternion rotation, float time);
}

/// <summary>A pooled UI effect with a text child and a button.</summary>
public interface IUIEffect
{
    /// <summary>Sets the text of the child object <paramref name="child"/>, or of the first text when none is named.</summary>
    void SetText(string? child, string text);

    void OnClick(Action action);

    void Play();

    void Release();
}
