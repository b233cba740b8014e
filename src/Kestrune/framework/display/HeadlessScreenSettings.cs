using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>Screen settings with no window: a fixed size that a render-size request changes; the frame rate is the engine's.</summary>
public sealed class HeadlessScreenSettings(int width = 1280, int height = 720) : IScreenSettings
{
    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public int TargetFrameRate
    {
        get => Application.targetFrameRate;
        set => Application.targetFrameRate = value;
    }

    public bool SleepDisabled { get; private set; }

    public (int Width, int Height)? RenderResolution { get; private set; }

    public void NeverSleep() => SleepDisabled = true;

    public void SetRenderResolution(int width, int height) => RenderResolution = (width, height);
}
