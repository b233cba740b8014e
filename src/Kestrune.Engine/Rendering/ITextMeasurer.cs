using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>Measures text as the host's font draws it: width of the widest line and total height, in pixels.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float size);
}
