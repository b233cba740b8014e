namespace Kestrune.Screens;

/// <summary>The busy spinner of the front-end screens: shown while a request of a button is on its way. Main thread only.</summary>
public static class BusySpinner
{
    public static bool Showing { get; private set; }

    public static void Show() => Showing = true;

    public static void Hide() => Showing = false;
}
