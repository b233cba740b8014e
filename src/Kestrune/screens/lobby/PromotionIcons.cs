namespace Kestrune.Screens;

/// <summary>
/// The promotion match's icons: victory icons up to the wins needed, marked for the wins so far; try
/// icons up to the rounds allowed, the current try marked.
/// </summary>
public static class PromotionIcons
{
    /// <param name="shown">Whether each victory icon shows.</param>
    /// <param name="marked">Whether each shown icon carries its victory mark.</param>
    public static void Victories(int winCount, int victory, Span<bool> shown, Span<bool> marked)
    {
        for (int i = 0; i < shown.Length; i++)
        {
            shown[i] = i < winCount;
            marked[i] = shown[i] && i < victory;
        }
    }

    /// <summary>
    /// Try icons: the first <paramref name="rounds"/> show; only the icon of <paramref name="currentTry"/>
    /// carries the current-try mark. A current try outside the icons marks none rather than failing.
    /// </summary>
    public static void Tries(int rounds, int currentTry, Span<bool> shown, Span<bool> current)
    {
        for (int j = 0; j < shown.Length; j++)
        {
            shown[j] = j < rounds;
            current[j] = j == currentTry;
        }
    }
}
