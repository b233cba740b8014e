using Kestrune.Engine.Raylib;

namespace Kestrune.RenderTests;

/// <summary>A table of window tests: skipped where no display can be opened, as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayProbe.IsAvailable(out string reason)) Skip = $"Needs a display ({reason}).";
    }
}
