/*
 * Evaluates a colour and an alpha from two independent key arrays, which may differ in length and
 * key times. The setters and SetKeys store sorted copies and the getters return copies, so callers
 * cannot disturb the time order that Sample's forward scan depends on. Evaluate samples both
 * arrays at the same clamped time and joins the results.
 */
namespace Kestrune.Engine.Animation;

/// <summary>Colour over a time of 0 to 1: colour keys and alpha keys, blended or held.</summary>
public sealed class Gradient
{
    GradientColorKey[] colors = [new(Color.white, 0f), new(Color.white, 1f)];
    GradientAlphaKey[] alphas = [new(1f, 0f), new(1f, 1f)];

    public GradientMode mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys in time order.</summary>
    public GradientColorKey[] colorKeys
    {
        get => [.. colors];
        set => colors = Sorted(value);
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => [.. alphas];
        set => alphas = Sorted(value);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        colors = Sorted(colorKeys);
        alphas = Sorted(alphaKeys);
    }

    public Color Evaluate(float time)
    {
        time = Math.Clamp(time, 0f, 1f);
        // The alpha of this result is dropped; only the alpha keys decide it.
        var c = Sample(colors, time, static k => k.time, static (a, b, t) => Color.LerpUnclamped(a.color, b.color, t), static k => k.color, Color.white);
        float alpha = Sample(alphas, time, static k => k.time, static (a, b, t) => a.alpha + (b.alpha - a.alpha) * t, static k => k.alpha, 1f);
        return new Color(c.r, c.g, c.b, alpha);
    }

    /// <summary>
    /// Shared by both key types through the delegates; an empty array yields the fallback value.
    /// </summary>
    T Sample<TKey, T>(TKey[] keys, float time, Func<TKey, float> at, Func<TKey, TKey, float, T> blend, Func<TKey, T> value, T none)
    {
        if (keys.Length == 0) return none;
        if (time <= at(keys[0])) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            float t1 = at(keys[i]);
            // The first key not earlier than the time ends the segment, so the key before it is
            // the start.
            if (time > t1) continue;
            // Fixed mode holds each key's value up to and including its own time.
            if (mode == GradientMode.Fixed) return value(keys[i]);
            float t0 = at(keys[i - 1]);
            // With keys at 0.2 and 0.6, time 0.3 blends by 0.1 / 0.4 = 0.25.
            return t1 > t0 ? blend(keys[i - 1], keys[i], (time - t0) / (t1 - t0)) : value(keys[i]);
        }
        return value(keys[^1]);
    }

    static GradientColorKey[] Sorted(GradientColorKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var copy = (GradientColorKey[])keys.Clone();
        // Sorts the clone, leaving the caller's array in its own order. Array.Sort is not stable,
        // so keys with equal times may swap.
        Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
        return copy;
    }

    static GradientAlphaKey[] Sorted(GradientAlphaKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var copy = (GradientAlphaKey[])keys.Clone();
        Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
        return copy;
    }
}
