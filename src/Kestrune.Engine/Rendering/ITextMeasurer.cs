using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>Measures text as the host's font draws it: width of the widest line and total height, in pixels.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float size);

    /// <summary>As <see cref="Measure(string, float)"/> for part of a string; a measurer that can should read the span without copying it.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float size) => Measure(text.ToString(), size);
}
