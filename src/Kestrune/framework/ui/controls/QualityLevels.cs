using Kestrune.Engine.Rendering;

namespace Kestrune.Framework.UI;

/// <summary>
/// The game's quality levels. A level sets what the window host draws with (<see cref="QualitySettings"/>):
/// multisampling, the fog distance and the frame cap. Main thread only.
/// </summary>
public static class QualityLevels
{
    /// <summary>The preference key of the chosen level.</summary>
    public const string PrefKey = "kr.option.quality";

    public static readonly string[] names = ["Low", "Medium", "High"];

    /// <summary>Per level: MSAA samples, fog distance factor, frame cap (0 none).</summary>
    static readonly (int antiAliasing, float fogDistanceScale, int maxFrameRate)[] levels =
    [
        (0, 0.6f, 30),
        (0, 0.8f, 60),
        (4, 1f, 0),
    ];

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

    /// <summary>Makes <paramref name="index"/> current without raising <see cref="Changed"/> (a stored choice at start-up); an unknown level keeps the current one.</summary>
    public static void Restore(int index)
    {
        if ((uint)index < (uint)names.Length) current = index;
    }

    /// <summary>Gives the window host the settings of the current level.</summary>
    public static void ApplyCurrent()
    {
        var (antiAliasing, fog, cap) = levels[current];
        QualitySettings.antiAliasing = antiAliasing;
        QualitySettings.fogDistanceScale = fog;
        QualitySettings.maxFrameRate = cap;
    }
}
