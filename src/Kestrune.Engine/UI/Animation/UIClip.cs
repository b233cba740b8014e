using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// A clip of UI properties over normalised time 0..1: tracks on the animated object or on a named descendant,
/// each a list of keys blended linearly (held before the first key and after the last).
/// </summary>
public sealed class UIClip(string name)
{
    readonly List<Track> tracks = [];

    public string name { get; } = name;

    public IReadOnlyList<Track> Tracks => tracks;

    /// <summary>A track on <paramref name="path"/> (a descendant's name; empty for the object itself).</summary>
    public Track Add(UIClipProperty property, string path = "")
    {
        var t = new Track(property, path ?? "");
        tracks.Add(t);
        return t;
    }

    public UIClip Alpha(float from, float to, string path = "") => Add(UIClipProperty.Alpha, path).Key(0f, from).Key(1f, to).Clip(this);

    public UIClip Scale(float from, float to, string path = "") => Add(UIClipProperty.Scale, path).Key(0f, from).Key(1f, to).Clip(this);

    public UIClip Offset(Vector2 from, Vector2 to, string path = "") =>
        Add(UIClipProperty.Offset, path).Key(0f, new Vector4(from, 0f, 0f)).Key(1f, new Vector4(to, 0f, 0f)).Clip(this);

    public UIClip Tint(Color from, Color to, string path = "") =>
        Add(UIClipProperty.Color, path).Key(0f, new Vector4(from.r, from.g, from.b, from.a)).Key(1f, new Vector4(to.r, to.g, to.b, to.a)).Clip(this);

    public UIClip Fill(float from, float to, string path = "") => Add(UIClipProperty.Fill, path).Key(0f, from).Key(1f, to).Clip(this);

    /// <summary>Shows or hides the target from normalised time <paramref name="at"/> on.</summary>
    public UIClip SetActive(bool active, float at = 0f, string path = "") => Add(UIClipProperty.Active, path).Key(at, active ? 1f : 0f).Clip(this);

    public sealed class Track(UIClipProperty property, string path)
    {
        readonly List<(float Time, Vector4 Value)> keys = [];

        public UIClipProperty Property { get; } = property;

        public string Path { get; } = path;

        public int KeyCount => keys.Count;

        /// <summary>The time of the first key; an active track leaves the object alone before it.</summary>
        public float Start => keys.Count == 0 ? float.PositiveInfinity : keys[0].Time;

        public Track Key(float normalizedTime, float value) => Key(normalizedTime, new Vector4(value, 0f, 0f, 0f));

        /// <summary>Adds a key; keys are kept in time order.</summary>
        public Track Key(float normalizedTime, Vector4 value)
        {
            if (!float.IsFinite(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
            int i = keys.Count;
            while (i > 0 && keys[i - 1].Time > normalizedTime) i--;
            keys.Insert(i, (normalizedTime, value));
            return this;
        }

        internal UIClip Clip(UIClip owner) => owner;

        /// <summary>The value at normalised time t; the step tracks (active) take the last key at or before t.</summary>
        public Vector4 Evaluate(float t)
        {
            if (keys.Count == 0) return default;
            if (t <= keys[0].Time) return keys[0].Value;
            for (int i = 1; i < keys.Count; i++)
            {
                var (t1, v1) = keys[i];
                if (t >= t1) continue;
                var (t0, v0) = keys[i - 1];
                if (Property == UIClipProperty.Active || t1 <= t0) return v0;
                return Vector4.Lerp(v0, v1, (t - t0) / (t1 - t0));
            }
            return keys[^1].Value;
        }
    }
}
