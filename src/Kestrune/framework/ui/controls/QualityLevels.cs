namespace Kestrune.Framework.UI;

/// <summary>The game's quality levels; the window host applies a change (anti-aliasing, frame pacing). Main thread only.</summary>
public static class QualityLevels
{
    public static readonly string[] names = ["Low", "Medium", "High"];

    public static int current { get; private set; } = 2;

    /// <summary>Raised with the new level and whether expensive changes are applied too.</summary>
    public static event Action<int, bool>? Changed;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, names.Length);
        if (index == current) return;
        current = index;
        Changed?.Invoke(index, applyExpensiveChanges);
    }
}
