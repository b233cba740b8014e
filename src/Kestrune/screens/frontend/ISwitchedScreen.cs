namespace Kestrune.Screens;

/// <summary>What a screen switcher needs of a screen: its name and the four steps of showing and hiding it.</summary>
public interface ISwitchedScreen
{
    string ScreenName { get; }

    /// <summary>The screen's own hide step.</summary>
    void Hide();

    /// <summary>Deactivates the screen's views and its object.</summary>
    void Deactive();

    /// <summary>Activates the screen's object and every view in its view list.</summary>
    void Active();

    /// <summary>The screen's own show step, run after <see cref="Active"/>.</summary>
    void Show();
}
