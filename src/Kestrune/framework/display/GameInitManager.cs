using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>Fixes the screen's sleep, the target frame rate and the render resolution at start-up.</summary>
public sealed class GameInitManager : MonoBehaviour
{
    public int TargetResolutionWidth = 1280;
    public int TargetResolutionHeight = 800;
    public int targetFrameRate = 30;

    public override void Awake()
    {
        var screen = ScreenSeam.Current;
        screen.NeverSleep();
        screen.TargetFrameRate = targetFrameRate;
        // On the desktop the cap applies to the window's render size; nothing goes full screen.
        if (ResolutionRule.TryCompute(screen.Width, screen.Height, TargetResolutionWidth, TargetResolutionHeight, out int w, out int h))
            screen.SetRenderResolution(w, h);
    }
}
