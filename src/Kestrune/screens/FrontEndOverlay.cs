using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Screens;

/// <summary>
/// Draws the front end's message box above every screen (the busy spinner is the shared
/// <see cref="Kestrune.Framework.UI.UILoadingPopup"/>), after all screens have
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
            if (services.Popups.Current is { } message && ScreenPen.MessageBox(message.Text)) services.Popups.Confirm();
        }
    }
}
