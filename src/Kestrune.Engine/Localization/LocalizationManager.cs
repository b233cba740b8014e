namespace Kestrune.Engine.Localization;

/// <summary>
/// The game's term tables and the current language. A term is "Category/Key"; a term missing from the
/// current language is looked up in the first loaded language (the complete one), and a term missing
/// there too has no translation. Main thread only.
/// </summary>
public static class LocalizationManager
{
    static readonly List<LanguageData> languages = new();
    static LanguageData? current;

    /// <summary>Raised after the language changes or tables load; localised texts refresh themselves.</summary>
    public static event Action? OnLocalizeEvent;

    public static string CurrentLanguage => current?.name ?? "";

    public static string CurrentLanguageCode => current?.code ?? "";

    /// <summary>The translation, or none when no loaded language has the term.</summary>
    public static string? GetTermTranslation(string? term)
    {
        if (string.IsNullOrEmpty(term)) return null;
        if (current is not null && current.terms.TryGetValue(term, out var text)) return text;
        if (languages.Count > 0 && !ReferenceEquals(languages[0], current) && languages[0].terms.TryGetValue(term, out text)) return text;
        return null;
    }

    public static bool TryGetTranslation(string? term, out string translation)
    {
        translation = GetTermTranslation(term)!;
        return translation is not null;
    }

    public static bool TermExists(string? term) => GetTermTranslation(term) is not null;

    /// <summary>Switches to the language of that name or code; false (and no change) when none is loaded.</summary>
    public static bool SetLanguage(string nameOrCode)
    {
        foreach (var l in languages)
        {
            if (!string.Equals(l.name, nameOrCode, StringComparison.OrdinalIgnoreCase) && !string.Equals(l.code, nameOrCode, StringComparison.OrdinalIgnoreCase)) continue;
            current = l;
            Raise();
            return true;
        }
        return false;
    }

    /// <summary>The names of the loaded languages, in load order.</summary>
    public static List<string> GetAllLanguages()
    {
        var names = new List<string>(languages.Count);
        foreach (var l in languages) names.Add(l.name);
        return names;
    }

    /// <summary>Adds a language (replacing one with the same code); the first becomes current.</summary>
    public static void AddLanguage(LanguageData language)
    {
        ArgumentNullException.ThrowIfNull(language);
        int i = languages.FindIndex(l => string.Equals(l.code, language.code, StringComparison.OrdinalIgnoreCase));
        if (i >= 0)
        {
            if (ReferenceEquals(current, languages[i])) current = language;
            languages[i] = language;
        }
        else languages.Add(language);
        current ??= language;
        Raise();
    }

    /// <summary>Loads every "*.json" table of a folder; English ("en") first when present.</summary>
    /// <exception cref="FormatException">A table is broken; every broken table is named.</exception>
    public static void LoadDirectory(string directory)
    {
        var files = Directory.GetFiles(directory, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var loaded = new List<LanguageData>();
        var problems = new List<string>();
        foreach (var f in files)
        {
            try { loaded.Add(LanguageFile.Parse(File.ReadAllText(f), Path.GetFileName(f))); }
            catch (FormatException e) { problems.Add(e.Message); }
        }
        if (problems.Count > 0) throw new FormatException(string.Join("\n", problems));
        loaded.Sort(static (a, b) => (a.code == "en" ? 0 : 1).CompareTo(b.code == "en" ? 0 : 1));
        foreach (var l in loaded) AddLanguage(l);
    }

    /// <summary>
    /// Loads the game's own tables from the content folder "lang" next to the program (or above it,
    /// as when running from a build folder); false when there is none.
    /// </summary>
    public static bool LoadBuiltIn()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var lang = Path.Combine(dir.FullName, "content", "lang");
            if (!Directory.Exists(lang)) continue;
            LoadDirectory(lang);
            return true;
        }
        return false;
    }

    /// <summary>Forgets every table (tests).</summary>
    public static void Clear()
    {
        languages.Clear();
        current = null;
        Raise();
    }

    static void Raise()
    {
        try { OnLocalizeEvent?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
