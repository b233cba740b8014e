using Kestrune.Engine.Raylib;

namespace Kestrune.RenderTests;

/// <summary>
/// A test that opens a window: skipped where no display can be opened (raylib would end the whole
/// test run). CI provides one through Xvfb.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayProbe.IsAvailable(out string reason)) Skip = $"Needs a display ({reason}).";
    }
}
