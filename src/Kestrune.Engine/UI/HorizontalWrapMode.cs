namespace Kestrune.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rectangle's width (at spaces, inside a word only when it alone is too wide).</summary>
    Wrap,
    /// <summary>Lines break at '\n' only.</summary>
    Overflow,
}
