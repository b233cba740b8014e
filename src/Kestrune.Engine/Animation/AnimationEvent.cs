namespace Kestrune.Engine.Animation;

/// <summary>A named event on a state's clip at a normalised time (0 = start, 1 = end), fired each pass.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        this.time = time;
        this.functionName = functionName;
    }

    /// <summary>Normalised time within one pass of the clip.</summary>
    public float time { get; }

    public string functionName { get; }

    public string stringParameter { get; set; } = "";

    public float floatParameter { get; set; }

    public int intParameter { get; set; }
}
