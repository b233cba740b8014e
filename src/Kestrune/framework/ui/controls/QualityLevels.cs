using Kestrune.Engine.Rendering;

namespace Kestrune.Framework.UI;

/// <summary>
/// The game's quality levels. A level sets what the window host draws with (<see cref="QualitySettings"/>):
/// multisampling, the scale the world is drawn at, the fog distance and the frame cap. Until the player
/// chooses one, the level follows the frame rate (<see cref="AutoQuality"/>). Main thread only.
/// </summary>
public static class QualityLevels
{
    /// <summary>The preference key of the level in use.</summary>
    public const string PrefKey = "kr.option.quality";

    /// <summary>The preference key that is 1 when the player chose the level, 0 while it follows the frame rate.</summary>
    public const string ChosenPrefKey = "kr.option.qualityChosen";

    public static readonly string[] names = ["Low", "Medium", "High"];

    /// <summary>Per level: MSAA samples, world render scale, fog distance factor, frame cap (0 none).</summary>
    static readonly (int antiAliasing, float renderScale, float fogDistanceScale, int maxFrameRate)[] levels =
    [
        (0, 0.5f, 0.6f, 30),
        (0, 0.75f, 0.8f, 60),
        (4, 1f, 1f, 0),
    ];

    public const int Highest = 2;

    public static int current { get; private set; } = Highest;

    /// <summary>The player chose <see cref="current"/>: it is never changed by the frame rate.</summary>
    public static bool chosenByPlayer { get; private set; }

    /// <summary>Raised with the new level and whether expensive changes are applied too.</summary>
    public static event Action<int, bool>? Changed;

    /// <summary>The player's choice of a level: kept, and never changed by the frame rate.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, names.Length);
        if (index == current && chosenByPlayer) return;
        current = index;
        chosenByPlayer = true;
        Changed?.Invoke(index, applyExpensiveChanges);
    }

    /// <summary>The player hands the level back to the frame rate, from the current one on.</summary>
    public static void ChooseAutomatic()
    {
        if (!chosenByPlayer) return;
        chosenByPlayer = false;
        Changed?.Invoke(current, true);
    }

    /// <summary>A step chosen by the frame rate; ignored once the player chose a level.</summary>
    public static bool StepTo(int index)
    {
        if (chosenByPlayer || (uint)index >= (uint)names.Length || index == current) return false;
        current = index;
        Changed?.Invoke(index, true);
        return true;
    }

    /// <summary>Makes <paramref name="index"/> current without raising <see cref="Changed"/> (a stored choice at start-up); an unknown level keeps the current one.</summary>
    public static void Restore(int index, bool chosen = false)
    {
        if ((uint)index >= (uint)names.Length) return;
        current = index;
        chosenByPlayer = chosen;
    }

    /// <summary>Whether the window must open multisampled for <paramref name="index"/> (an unknown level: the highest's).</summary>
    public static bool Multisampled(int index) => levels[(uint)index < (uint)levels.Length ? index : Highest].antiAliasing > 0;

    /// <summary>Gives the window host the settings of the current level.</summary>
    public static void ApplyCurrent()
    {
        var (antiAliasing, scale, fog, cap) = levels[current];
        QualitySettings.antiAliasing = antiAliasing;
        QualitySettings.renderScale = scale;
        QualitySettings.fogDistanceScale = fog;
        QualitySettings.maxFrameRate = cap;
    }
}
