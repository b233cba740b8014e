namespace Kestrune.Engine.Rendering;

/// <summary>
/// A coloured highlight over the mesh renderers under this object, drawn after the opaque and
/// transparent passes; see-through (the default) draws it without the depth test, so it shows through
/// walls. It fades on real time, at a rate of one full fade per fade time, so the kill camera's slow
/// motion does not slow it. Main thread only.
/// </summary>
public sealed class Highlighter : Behaviour
{
    /// <summary>The fade of <see cref="ConstantOn(float)"/> and <see cref="ConstantOff(float)"/> when none is given, in seconds.</summary>
    public const float DefaultFadeTime = 0.25f;

    [NonSerialized] MeshRenderer[]? renderers;
    [NonSerialized] float fromValue;
    [NonSerialized] float fromTime;
    float target;
    float fadeTime = DefaultFadeTime;

    public Highlighter()
    {
        RenderRegistry.Current?.Highlighters.Add(this);
    }

    /// <summary>The highlight's colour; its alpha scales how strongly the colour covers what is beneath.</summary>
    public Color constantColor { get; set; } = new(0.2f, 1f, 0.35f, 0.75f);

    /// <summary>Drawn over everything in front of it (true) or only where the model itself is seen.</summary>
    public bool seeThrough { get; set; } = true;

    /// <summary>Where the highlight is heading: 1 on, 0 off (values between dim it).</summary>
    public float transitionTarget
    {
        get => target;
        set => FadeTo(Math.Clamp(value, 0f, 1f), fadeTime);
    }

    /// <summary>Seconds a full fade takes; 0 or less switches at once.</summary>
    public float transitionTime
    {
        get => fadeTime;
        set => FadeTo(target, value);
    }

    /// <summary>How far the highlight is shown now, 0 to 1, on real time.</summary>
    public float transitionValue
    {
        get
        {
            if (fromValue == target) return target;
            if (fadeTime <= 0f) return target;
            float step = (Now() - fromTime) / fadeTime;
            return target > fromValue ? MathF.Min(target, fromValue + step) : MathF.Max(target, fromValue - step);
        }
    }

    /// <summary>Fades the highlight in over <paramref name="fadeTime"/> seconds.</summary>
    public void ConstantOn(float fadeTime = DefaultFadeTime) => FadeTo(1f, fadeTime);

    /// <summary>Sets the colour and fades the highlight in.</summary>
    public void ConstantOn(Color color, float fadeTime = DefaultFadeTime)
    {
        constantColor = color;
        FadeTo(1f, fadeTime);
    }

    /// <summary>Fades the highlight out over <paramref name="fadeTime"/> seconds.</summary>
    public void ConstantOff(float fadeTime = DefaultFadeTime) => FadeTo(0f, fadeTime);

    /// <summary>Switches the highlight off at once.</summary>
    public void ConstantOffImmediate() => FadeTo(0f, 0f);

    /// <summary>Looks up the mesh renderers under this object again (after the model changed).</summary>
    public void ReinitMaterials() => renderers = gameObject.GetComponentsInChildren<MeshRenderer>(true);

    /// <summary>The renderers highlighted, looked up on first use.</summary>
    internal ReadOnlySpan<MeshRenderer> Renderers
    {
        get => renderers ??= gameObject.GetComponentsInChildren<MeshRenderer>(true);
    }

    internal bool isLive => RenderRegistry.IsLive(this, enabled);

    void FadeTo(float value, float seconds)
    {
        float now = Now();
        fromValue = transitionValue;
        fromTime = now;
        target = value;
        fadeTime = seconds;
    }

    static float Now() => Kestrune.Engine.Core.EngineRuntime.Current is null ? 0f : Time.unscaledTime;
}
