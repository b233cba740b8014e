using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;

namespace Kestrune.Crafts;

/// <summary>The pooled effects the crafts play, taken from the battle's effect registry; none where there is no registry.</summary>
public static class CraftEffects
{
    /// <summary>A free effect of that name, still inactive; none for no name or no such effect.</summary>
    public static IParticleEffect? Take(string? name) =>
        string.IsNullOrEmpty(name) ? null : BattleParts.Effects()?.GetParticleEffect(name);

    /// <summary>Takes and plays an effect at the pose, for its own play time unless <paramref name="time"/> is given.</summary>
    public static IParticleEffect? Play(string? name, Vector3 position, Quaternion rotation, float? time = null)
    {
        var e = Take(name);
        if (e is null) return null;
        if (time is { } t) e.Play(position, rotation, t);
        else e.Play(position, rotation);
        return e;
    }

    /// <summary>Takes an effect, puts it under <paramref name="parent"/> turned as the parent is, at <paramref name="position"/>, and plays it there.</summary>
    public static IParticleEffect? PlayUnder(string? name, Transform parent, Vector3 position, float? time = null)
    {
        var e = Take(name);
        if (e is null) return null;
        e.transform.SetParent(parent, false);
        e.transform.localRotation = Quaternion.Identity;
        e.transform.position = position;
        if (time is { } t) e.Play(e.transform.position, e.transform.rotation, t);
        else e.Play(e.transform.position, e.transform.rotation);
        return e;
    }

    /// <summary>The screen filter switched on for a time; none where there is none.</summary>
    public static IPooledEffect? CameraFilter(string filter, float seconds) => BattleParts.Effects()?.PlayCameraFilter(filter, seconds);

    /// <summary>The screen filter switched on for a time, held by nobody: it ends by its time.</summary>
    public static void FlashCameraFilter(string filter, float seconds) => BattleParts.Effects()?.FlashCameraFilter(filter, seconds);

    /// <summary>The rotation that faces along <paramref name="normal"/> (identity for none).</summary>
    public static Quaternion Facing(Vector3 normal) => Quat.LookRotation(normal);
}
