namespace Kestrune.Engine.Animation;

/// <summary>A key of a curve: time, value and the slopes into and out of it (an infinite slope holds the value as a step).</summary>
public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float time { get; set; } = time;

    public float value { get; set; } = value;

    public float inTangent { get; set; } = inTangent;

    public float outTangent { get; set; } = outTangent;
}
