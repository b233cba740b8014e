using System.Globalization;
using System.Text.Json;

namespace Kestrune.Session;

/// <summary>
/// The one reader of the program's settings: settings.json in the user's configuration folder, then the
/// environment, then the command line (later wins). Each group of settings (diagnostics, battle) names the
/// settings it reads and turns the texts into values; the program reads every group's names at once, so a
/// name no group knows is reported. Warnings name a setting or the file, never a value.
/// </summary>
public static class ProgramSettings
{
    public const string FileName = "settings.json";
    const int MaxFileBytes = 64 * 1024;

    /// <summary>"$XDG_CONFIG_HOME/Kestrune/settings.json", or under "~/.config" when that is unset or relative.</summary>
    public static string DefaultPath() =>
        Path.Combine(Path.GetDirectoryName(Kestrune.Engine.Storage.Preferences.DefaultPath())!, FileName);

    /// <summary>The environment variable of a setting: "KESTRUNE_" and the name in upper case with "_" between words.</summary>
    public static string EnvironmentName(string name)
    {
        var text = new System.Text.StringBuilder("KESTRUNE_");
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) text.Append('_');
            text.Append(char.ToUpperInvariant(name[i]));
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads the texts of the settings <paramref name="names"/> from the file (a missing one is no error),
    /// the environment and the command line. In the file a setting is a text, true or false; those in
    /// <paramref name="numbers"/> may also be a number. Every problem is one line of <paramref name="warnings"/>.
    /// </summary>
    public static Dictionary<string, string> Read(string? filePath, Func<string, string?> environment,
        IReadOnlyDictionary<string, string> commandLine, IReadOnlyCollection<string> names, List<string> warnings,
        IReadOnlyCollection<string>? numbers = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(commandLine);
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(warnings);
        numbers ??= [];
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (filePath is not null) ReadFile(filePath, names, numbers, values, warnings);
        foreach (string name in names)
        {
            string? value = environment(EnvironmentName(name));
            if (value is not null) values[name] = value.Trim();
        }
        foreach (var (name, value) in commandLine)
        {
            if (!names.Contains(name)) warnings.Add($"Unknown setting \"{Shown(name)}\" on the command line is ignored.");
            else values[name] = value.Trim();
        }
        return values;
    }

    /// <summary>A true-or-false setting: "true"/"1" or "false"/"0" (any case), off when unset; anything else warns and stays off.</summary>
    public static bool Flag(IReadOnlyDictionary<string, string> values, string name, List<string> warnings)
    {
        string v = values.TryGetValue(name, out string? s) ? s : "";
        if (v.Length == 0) return false;
        if (v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (v == "0" || v.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        warnings.Add($"Setting {name} is not true or false; it stays off.");
        return false;
    }

    static void ReadFile(string path, IReadOnlyCollection<string> names, IReadOnlyCollection<string> numbers,
        Dictionary<string, string> values, List<string> warnings)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                warnings.Add($"The settings file {FileName} is larger than {MaxFileBytes / 1024} KiB and is ignored.");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"The settings file {FileName} cannot be read ({e.GetType().Name}); it is ignored.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warnings.Add($"The settings file {FileName} does not hold an object; it is ignored.");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!names.Contains(member.Name)) continue;  // the file holds the game's other settings too
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String: values[member.Name] = member.Value.GetString()!.Trim(); break;
                    case JsonValueKind.True: values[member.Name] = "true"; break;
                    case JsonValueKind.False: values[member.Name] = "false"; break;
                    case JsonValueKind.Null: values.Remove(member.Name); break;
                    case JsonValueKind.Number when numbers.Contains(member.Name): values[member.Name] = member.Value.GetRawText(); break;
                    default:
                        warnings.Add($"Setting {member.Name} in {FileName} is not a text; it is ignored.");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            warnings.Add(string.Format(CultureInfo.InvariantCulture, "The settings file {0} is not valid JSON (line {1}); it is ignored.",
                FileName, (e.LineNumber ?? 0) + 1));
        }
    }

    // A mistyped name may be a pasted value: show only its first characters.
    static string Shown(string name) => name.Length <= 24 && name.All(char.IsAsciiLetterOrDigit) ? name : "…";
}
