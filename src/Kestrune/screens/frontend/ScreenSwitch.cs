namespace Kestrune.Screens;

/// <summary>
/// One current screen of a switcher. Showing a screen first hides the partner switcher's current
/// screen (a lobby screen and a match-room screen are never shown together), then hides and
/// deactivates this one's, then activates and shows the new one. Showing the current screen again
/// hides it and shows it again. Main thread only.
/// </summary>
public sealed class ScreenSwitch
{
    /// <summary>The other switcher, when it exists; set and cleared by the switcher components.</summary>
    public Func<ScreenSwitch?>? Partner { get; set; }

    public ISwitchedScreen? Current { get; private set; }

    public void ShowUI(ISwitchedScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        Partner?.Invoke()?.HideCurrentUI();
        HideCurrentUI();
        Current = screen;
        screen.Active();
        screen.Show();
    }

    public void HideCurrentUI()
    {
        var current = Current;
        if (current is null) return;
        Current = null;
        current.Hide();
        current.Deactive();
    }
}
