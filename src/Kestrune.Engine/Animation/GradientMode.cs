namespace Kestrune.Engine.Animation;

/// <summary>How a gradient goes from one key to the next.</summary>
public enum GradientMode
{
    Blend = 0,
    Fixed = 1,
}
