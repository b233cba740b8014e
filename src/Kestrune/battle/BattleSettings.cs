using System.Globalization;
using Kestrune.Session;

namespace Kestrune.Battle;

/// <summary>
/// The battle's settings, read with the program's other settings (<see cref="ProgramSettings"/>):
/// <c>DebugKeys</c> (true or false, off), <c>ProfilerDisplay</c> (true or false, off), <c>LogView</c> (true or false, off: the engine-log panel from the start) and <c>BattleLoadingTimeOut</c> (real seconds, 90).
/// </summary>
public sealed class BattleSettings
{
    /// <summary>Every setting name.</summary>
    public static readonly string[] Names = [nameof(DebugKeys), nameof(ProfilerDisplay), nameof(LogView), nameof(BattleLoadingTimeOut)];

    /// <summary>The settings the file may give as a number.</summary>
    public static readonly string[] Numbers = [nameof(BattleLoadingTimeOut)];

    public const float DefaultLoadingTimeOut = 90f;

    /// <summary>Every client-side debug key and switch.</summary>
    public bool DebugKeys { get; init; }

    /// <summary>The frame rate and frame time in the bottom left corner from the start.</summary>
    public bool ProfilerDisplay { get; init; }

    /// <summary>The engine-log panel shown from the start.</summary>
    public bool LogView { get; init; }

    /// <summary>Real seconds the round waits for loading, and again for the start, before it offers the lobby.</summary>
    public float BattleLoadingTimeOut { get; init; } = DefaultLoadingTimeOut;

    /// <summary>The settings from name → text; a time-out that is not a positive number of seconds warns and stays 90.</summary>
    public static BattleSettings From(IReadOnlyDictionary<string, string> values, List<string> warnings)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(warnings);
        float timeOut = DefaultLoadingTimeOut;
        if (values.TryGetValue(nameof(BattleLoadingTimeOut), out string? text) && text.Length > 0)
        {
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) && float.IsFinite(seconds) && seconds > 0)
                timeOut = seconds;
            else
                warnings.Add($"Setting {nameof(BattleLoadingTimeOut)} is not a positive number of seconds; it stays {DefaultLoadingTimeOut.ToString(CultureInfo.InvariantCulture)}.");
        }
        return new BattleSettings
        {
            DebugKeys = ProgramSettings.Flag(values, nameof(DebugKeys), warnings),
            ProfilerDisplay = ProgramSettings.Flag(values, nameof(ProfilerDisplay), warnings),
            LogView = ProgramSettings.Flag(values, nameof(LogView), warnings),
            BattleLoadingTimeOut = timeOut,
        };
    }

    /// <summary>Puts the settings into force for every battle from now on.</summary>
    public void Apply()
    {
        Kestrune.Battle.DebugKeys.On = DebugKeys;
        Kestrune.Framework.UI.ProfilerOverlay.ShownAtStart = ProfilerDisplay;
        Kestrune.Framework.UI.DebugLogOverlay.ShowAtStart = LogView;
        BattleOptions.LoadingTimeoutSeconds = BattleLoadingTimeOut;
    }
}
