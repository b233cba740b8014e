using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Screens;

/// <summary>
/// Draws the shared message popup and the busy spinner above every screen, after all screens have
/// drawn (at the end of the frame), in whichever scene is loaded: a message raised while scenes
/// change is never lost. Lives across scene loads; <see cref="Ensure"/> makes it once.
/// </summary>
public sealed class FrontEndOverlay : MonoBehaviour
{
    static FrontEndOverlay? instance;
    static readonly WaitForEndOfFrame EndOfFrame = new();

    public static void Ensure()
    {
        if (instance.Exists()) return;
        var go = new GameObject("FrontEndOverlay");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<FrontEndOverlay>();
    }

    public override void Start() => StartCoroutine(DrawLoop());

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    IEnumerator DrawLoop()
    {
        while (true)
        {
            yield return EndOfFrame;
            if (FrontEndServices.Current is not { } services) continue;
            if (services.Popups.Current is { } message)
            {
                if (ScreenPen.MessageBox(message.Text)) services.Popups.Confirm();
            }
            else if (BusySpinner.Showing)
            {
                var box = ScreenPen.Centered(0.5f, 0.5f, 220, 60);
                ScreenPen.Panel(box);
                ScreenPen.Label("Loading...", box, 24f, ScreenPen.Text);
            }
        }
    }
}
