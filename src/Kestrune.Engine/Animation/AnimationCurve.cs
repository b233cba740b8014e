namespace Kestrune.Engine.Animation;

/// <summary>
/// A value over time through keys joined by cubic Hermite segments with the keys' tangents; outside the
/// keys the wrap modes hold, repeat or mirror it.
/// </summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> keyList = [];

    /// <summary>An empty curve (for loading from data: set <see cref="keys"/> and the wrap modes).</summary>
    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;

    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    public int length => keyList.Count;

    public Keyframe this[int index] => keyList[index];

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get => [.. keyList];
        set
        {
            keyList.Clear();
            foreach (var k in value) AddKey(k);
        }
    }

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float dt = timeEnd - timeStart;
        float slope = dt == 0f ? 0f : (valueEnd - valueStart) / dt;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped ease between two keys (flat tangents).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key in time order; a key already at that time makes this fail (-1).</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < keyList.Count && keyList[i].time < key.time) i++;
        if (i < keyList.Count && keyList[i].time == key.time) return -1;
        keyList.Insert(i, key);
        return i;
    }

    /// <summary>Adds a key with flat tangents.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces key <paramref name="index"/>, keeping the keys in order; returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        keyList.RemoveAt(index);
        int i = AddKey(key);
        return i >= 0 ? i : index;
    }

    public void RemoveKey(int index) => keyList.RemoveAt(index);

    public float Evaluate(float time)
    {
        int n = keyList.Count;
        if (n == 0) return 0f;
        if (n == 1 || !float.IsFinite(time)) return keyList[0].value;
        float first = keyList[0].time, last = keyList[n - 1].time, span = last - first;
        if (time < first) time = Wrap(time, first, span, preWrapMode);
        else if (time > last) time = Wrap(time, first, span, postWrapMode);
        if (time <= first) return keyList[0].value;
        if (time >= last) return keyList[n - 1].value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keyList[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = keyList[lo];
        var b = keyList[hi];
        float dt = b.time - a.time;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * dt * a.outTangent +
               (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * dt * b.inTangent;
    }

    static float Wrap(float time, float first, float span, WrapMode mode)
    {
        if (span <= 0f) return first;
        float t = time - first;
        switch (mode)
        {
            case WrapMode.Loop:
                return first + (t - MathF.Floor(t / span) * span);
            case WrapMode.PingPong:
            {
                float r = t - MathF.Floor(t / (2 * span)) * 2 * span;
                return first + (r <= span ? r : 2 * span - r);
            }
            default:
                return time;
        }
    }
}
