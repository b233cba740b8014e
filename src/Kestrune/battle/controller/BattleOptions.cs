namespace Kestrune.Battle;

/// <summary>Battle settings of the program (read on the main thread).</summary>
public static class BattleOptions
{
    /// <summary>
    /// Real seconds the round waits for every participant to load, and again for the server's start, before
    /// it offers the way back to the lobby. The local server retires a silent loader after 60 s, so it acts first.
    /// </summary>
    public static float LoadingTimeoutSeconds { get; set; } = 90f;
}
