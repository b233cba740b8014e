using Kestrune.Engine;

namespace Kestrune.Screens;

/// <summary>The launcher's progress panel: one message and a bar filled from 0 to 1.</summary>
public sealed class UIDownloadViewModel : MonoBehaviour
{
    /// <summary>The panel's object is active; the screen draws it only then.</summary>
    public bool visible { get; private set; }

    public string message { get; private set; } = "";

    /// <summary>The bar's fill amount, 0 to 1.</summary>
    public float progress { get; private set; }

    public void Show() => visible = true;

    public void Hide() => visible = false;

    public void SetProgress(string text, float p)
    {
        message = text;
        progress = Math.Clamp(p, 0f, 1f);
    }

    public void Clear()
    {
        message = "";
        progress = 0f;
    }
}
