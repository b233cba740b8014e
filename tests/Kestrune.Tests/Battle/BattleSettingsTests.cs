/*
 * Feeds GameWiring.ApplySettings a settings file, an environment and a command line, then checks
 * the static DebugKeys and BattleOptions, the warnings and the returned diagnostics settings. Each
 * test instance has its own temporary folder, and Dispose restores the static values before
 * deleting it.
 */
using Kestrune.Battle;
using Kestrune.Session;

namespace Kestrune.Tests.Battle;

/// <summary>The battle's settings come through the program's one settings reader, with the diagnostics' in the same file.</summary>
public sealed class BattleSettingsTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-battle-settings-" + Guid.NewGuid().ToString("N"));

    public BattleSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        DebugKeys.On = false;
        BattleOptions.LoadingTimeoutSeconds = BattleSettings.DefaultLoadingTimeOut;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The command line wins over the environment and the environment over the file: 30, 40 and 12
    /// give 12. A refused value, such as -3, NaN or "soon", leaves the default of 90 and adds one
    /// warning. The number 1 is refused for DebugKeys in the file, while the text "1" from the
    /// environment is accepted.
    /// </summary>
    [Theory]
    // file, environment, command line → debug keys, time-out, warnings
    [InlineData("""{ "DebugKeys": true, "BattleLoadingTimeOut": 30, "StorageRegion": "eu" }""", "", "", true, 30f, 0)]
    [InlineData("""{ "DebugKeys": "false", "BattleLoadingTimeOut": "45.5" }""", "KESTRUNE_DEBUG_KEYS=1", "", true, 45.5f, 0)]
    [InlineData("""{ "BattleLoadingTimeOut": 30 }""", "KESTRUNE_BATTLE_LOADING_TIME_OUT=40", "BattleLoadingTimeOut=12", false, 12f, 0)]
    [InlineData("", "", "DebugKeys=TRUE", true, 90f, 0)]
    [InlineData("""{ "BattleLoadingTimeOut": -3 }""", "", "", false, 90f, 1)]
    [InlineData("""{ "BattleLoadingTimeOut": "soon" }""", "", "DebugKeys=maybe", false, 90f, 2)]
    [InlineData("", "", "BattleLoadingTimeOut=NaN", false, 90f, 1)]
    [InlineData("""{ "DebugKeys": 1 }""", "", "", false, 90f, 1)]
    public void Debug_keys_and_the_loading_time_out_read_from_the_file_the_environment_and_the_command_line(
        string file, string environment, string commandLine, bool debugKeys, float timeOut, int warningCount)
    {
        string path = Path.Combine(folder, ProgramSettings.FileName);
        // An empty text writes no file at all, so those rows also show that a missing file causes
        // no warning.
        if (file.Length > 0) File.WriteAllText(path, file);
        var env = Pairs(environment);
        var warnings = new List<string>();
        // Both settings start at values the row does not expect, so a setting that ApplySettings
        // failed to write would be noticed.
        DebugKeys.On = !debugKeys;
        BattleOptions.LoadingTimeoutSeconds = 1f;

        var diagnostics = GameWiring.ApplySettings(path, n => env.GetValueOrDefault(n), Pairs(commandLine), warnings);

        Assert.Equal(debugKeys, DebugKeys.On);
        Assert.Equal(timeOut, BattleOptions.LoadingTimeoutSeconds);
        Assert.Equal(warningCount, warnings.Count);
        // A warning may name the setting but must not repeat the refused value.
        Assert.DoesNotContain(warnings, w => w.Contains("soon", StringComparison.Ordinal) || w.Contains("maybe", StringComparison.Ordinal));
        Assert.Equal(file.Contains("StorageRegion", StringComparison.Ordinal) ? "eu" : "", diagnostics.StorageRegion);
    }

    [Fact]
    public void A_name_no_group_knows_is_still_reported_and_the_diagnostics_keep_refusing_numbers()
    {
        string path = Path.Combine(folder, ProgramSettings.FileName);
        File.WriteAllText(path, """{ "StorageSecretKey": 12 }""");
        var warnings = new List<string>();

        // "DebugKey" lacks the final s: it must be reported as unknown and not switch the keys on.
        GameWiring.ApplySettings(path, static _ => null, new Dictionary<string, string> { ["DebugKey"] = "true" }, warnings);

        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"DebugKey\"", StringComparison.Ordinal));
        // The refused secret is named in its warning without its value, 12.
        Assert.Contains(warnings, w => w.Contains("StorageSecretKey", StringComparison.Ordinal) && !w.Contains("12", StringComparison.Ordinal));
        Assert.False(DebugKeys.On);
    }

    /// <summary>
    /// Reads at most one name=value pair and splits at the first equals sign, so "A=b=c" gives A
    /// the value "b=c"; a non-empty text without the sign throws.
    /// </summary>
    static Dictionary<string, string> Pairs(string text)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text.Length == 0) return pairs;
        int equals = text.IndexOf('=', StringComparison.Ordinal);
        pairs[text[..equals]] = text[(equals + 1)..];
        return pairs;
    }
}
