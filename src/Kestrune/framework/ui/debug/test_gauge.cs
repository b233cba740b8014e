/*
 * Starts the gauge at zero and shifts its target by 0.3 per button call, so a fourth step up, to
 * 1.2, passes a whole.
 */
using Kestrune.Engine;

namespace Kestrune.Framework.UI;

/// <summary>A test panel for the wrapping gauge.</summary>
public sealed class test_gauge : MonoBehaviour
{
    public UIProgressVelueChanger? progressBar;

    public override void Start()
    {
        if (progressBar is null) return;
        progressBar.Init(0, true, false);
        progressBar.OnEmpty += static _ => { };
        progressBar.OnFull += static _ => { };
        progressBar.OnEnd += static _ => { };
    }

    public void ButtonUp() => progressBar?.Play(0.3f, true);

    /// <summary>
    /// Passing false makes a whole value read as full.
    /// </summary>
    public void ButtonDown() => progressBar?.Play(-0.3f, false);
}
