namespace Kestrune.Engine.Animation;

/// <summary>The kind of an animator parameter (the numbers are those of the stream format's kind byte).</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}
