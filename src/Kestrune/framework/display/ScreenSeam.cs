namespace Kestrune.Framework;

/// <summary>The screen settings in use; the window host sets its own, headless runs keep the default.</summary>
public static class ScreenSeam
{
    public static IScreenSettings Current { get; set; } = new HeadlessScreenSettings();
}
