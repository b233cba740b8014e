namespace Kestrune.Engine.UI;

public enum UIDrawKind
{
    /// <summary>A textured or plain quad (a triangle when the last two points are equal).</summary>
    Quad,
    /// <summary>One run of text: one size and colour on one line.</summary>
    Text,
    /// <summary>Clip what follows to <see cref="UIDrawCommand.Clip"/> until the matching pop.</summary>
    PushClip,
    PopClip,
}
